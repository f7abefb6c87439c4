/*
 * Checks the hero and pet models that MainSceneController keeps in the lobby scene. Building the
 * controller spawns the models named by the player record, and later calls replace or clear them.
 * Templates must be registered and the player set before the build. Tests step a frame before
 * checking destruction, and WindowFixture resets the host after each test.
 */
using System.Numerics;
using MageDuel.Client.Content;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class LobbyModelsTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    [Fact]
    public void The_player_models_stand_at_their_points_on_the_hero_layer_and_are_replaced_and_cleared()
    {
        BattleContent.Register(_f.Host.Templates);
        WindowFixture.Player(p => { p.mage = "mage_3"; p.pet = "bat"; });
        var scene = MainSceneController.Build(new Vector3(-3, -2, 0));
        _f.Host.StepFrames(1);

        Assert.Same(scene, MainSceneController.instance);
        Assert.Equal("mage_3", scene.hero!.Name);
        Assert.Equal("bat", scene.pet!.Name);
        Assert.Same(scene.heroPoint, scene.hero.Transform.Parent);
        Assert.Equal(new Vector3(-3, -2, 0), scene.hero.Transform.Position);
        // The true argument includes inactive children, so a hidden part on the wrong layer fails
        // too.
        Assert.All(scene.hero.GetComponentsInChildren<Transform>(true), t => Assert.Equal(MainSceneController.HeroLayer, t.GameObject.Layer));
        // The models stay, unseen, through a battle in the arena's space: no spell may touch them.
        Assert.All([scene.hero, scene.pet], m => Assert.DoesNotContain(m.GetComponentsInChildren<Collider2D>(true), c => c.Enabled));
        Assert.True(scene.auraGo!.ActiveSelf);

        // The reference is kept because the spawn below replaces scene.hero, and the old model
        // must be shown to be destroyed, not just dropped.
        var old = scene.hero;
        scene.SpawnHeroSkin("mage_5");
        // An unknown name still removes the current pet and leaves the field null, without an
        // exception.
        scene.SpawnPet("no_such_pet");
        _f.Host.StepFrames(1);
        Assert.True(old.IsDestroyed);
        Assert.Equal("mage_5", scene.hero!.Name);
        Assert.Null(scene.pet);

        var last = scene.hero;
        scene.ClearSkins();
        _f.Host.StepFrames(1);
        Assert.True(last.IsDestroyed);
        Assert.Null(scene.hero);
        Assert.False(scene.auraGo.ActiveSelf);

        // The pet window clears the hero: the pet shown alone stands on the hero's podium.
        scene.SpawnPet("imp");
        Assert.Equal(scene.heroPoint!.Position + MainSceneController.PodiumLift, scene.pet!.Transform.Position);
        scene.SpawnHeroSkin("mage_0");
        // The place is chosen when the pet is spawned. With a hero present, the pet goes to its
        // own point, without the podium lift.
        scene.SpawnPet("imp");
        Assert.Equal(scene.petPoint!.Position, scene.pet!.Transform.Position);
    }

    [Fact]
    public void A_second_controller_is_refused()
    {
        WindowFixture.Player();
        var first = MainSceneController.Build(Vector3.Zero);
        var second = MainSceneController.Build(Vector3.One);
        // The second controller is destroyed within a frame, while the first keeps the static
        // instance and its object.
        _f.Host.StepFrames(1);
        Assert.Same(first, MainSceneController.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }
}
