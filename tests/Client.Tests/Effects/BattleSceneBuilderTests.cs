/*
 * Checks that the scenes registered by BattleSceneBuilder load into a working battle view with
 * camera, aim control and HUD. Each test opens a HudFixture with a battle, registers the battle
 * templates and then the scenes, and loads scenes by name through the host. The "Client"
 * collection keeps xUnit from running these tests in parallel with others of that collection,
 * which matters because they read static state such as PlayerStatic and AimControll.instance.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Content;
using MageDuel.Client.Content.Scenes;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Hud;
using MageDuel.Engine;
using MageDuel.Protocol.Battles;

namespace MageDuel.Client.Tests.Effects;

[Collection("Client")]
public class BattleSceneBuilderTests
{
    [Fact]
    public void Every_scene_a_battle_may_name_has_a_camera_path_and_frames_the_arena_at_its_end()
    {
        using var f = new HudFixture(HudFixture.Battle());
        BattleContent.Register(f.Host.Templates);
        BattleSceneBuilder.Register(f.Host.Scenes);
        // Both sides are sorted and compared whole, so a scene without a camera path fails, and so
        // does a path without a scene.
        Assert.Equal(BattleSceneNames.All.Order(), PlayerStatic.mapPositions.Keys.Order());
        foreach (var name in BattleSceneNames.All)
        {
            var path = PlayerStatic.mapPositions[name];
            Assert.True(f.Host.Scenes.HasScene(name), name);
            f.Host.Scenes.LoadNow(name);
            var mainCam = GameObject.Find("Main Camera")!;
            Assert.Equal(path.toPos, mainCam.Transform.Position);
            f.Host.Templates.Instantiate("Battle/arena_0", Vector3.Zero, Vector3.Zero);
            f.Frames();
            var view = f.Host.MainCamera!;
            Assert.Equal(BattleCameraRig.FrameOffset.X, view.Transform.Position.X, 3);
            Assert.Equal(BattleCameraRig.FrameOffset.Y, view.Transform.Position.Y, 3);

            // During the flight the view is offset by how far the camera still has to go.
            mainCam.Transform.Position = path.fromPos;
            f.Frames();
            // The added term is the distance still to fly. At toPos it is zero, which leaves the
            // bare FrameOffset checked above.
            var expected = BattleCameraRig.FrameOffset + (path.fromPos - path.toPos);
            Assert.Equal(expected.X, view.Transform.Position.X, 2);
            Assert.Equal(expected.Y, view.Transform.Position.Y, 2);

            var aim = AimControll.instance!;
            Assert.Same(view, aim.rayCamera);
            Assert.NotNull(aim.startPos);
            Assert.False(aim.trajectoryLine!.GameObject.ActiveSelf);
            // The lobby's own hero and pet stay alive through the battle but out of its view.
            Assert.False(view.Shows(MageDuel.Client.Ui.MainSceneController.HeroLayer));
            Assert.True(view.Shows(0));
        }
    }

    [Fact]
    public void A_scene_builds_its_own_hud_only_when_the_lobby_has_none()
    {
        using var f = new HudFixture(HudFixture.Battle());
        BattleContent.Register(f.Host.Templates);
        BattleSceneBuilder.Register(f.Host.Scenes);
        f.Host.Scenes.LoadNow("Battle_3");
        Assert.Single(f.Host.Objects.All, o => o.GetComponent<BattleUI>() != null);

        // The lobby's view survives the next load only because of DontDestroyOnLoad. Single then
        // proves two things: Battle_5 built no second HUD, and the one made for Battle_3 is gone.
        var lobbyView = BattleUI.Build(null).GameObject;
        GameObject.DontDestroyOnLoad(lobbyView);
        f.Host.Scenes.LoadNow("Battle_5");
        Assert.Same(lobbyView, f.Host.Objects.All.Single(o => o.GetComponent<BattleUI>() != null));
    }
}
