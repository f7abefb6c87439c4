using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Battle.Effects;
using MageDuel.Client.Content.BattleArt;
using MageDuel.Client.Model;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Protocol.Battles;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Content.Scenes;

/// <summary>
/// Builds the battle scenes that a battle record may name, each with its camera path from the
/// state store. Each holds its backdrop (sky, far to near scenery rows, weather, gliding
/// decorations), the "Main Camera" that the screen navigation flies along the path, and the battle
/// view's world side: the aiming controller with its launch point and dotted path. The arena and the HUD come
/// from the screen navigation; a scene opened on its own (tools, screenshots) builds its own HUD.
/// </summary>
public static class BattleSceneBuilder
{
    public static void Register(SceneManager scenes)
    {
        foreach (var name in BattleSceneNames.All)
        {
            var path = PlayerStatic.mapPositions[name];
            var theme = SceneThemes.All.TryGetValue(name, out var t) ? t : SceneThemes.All["Battle_0"];
            scenes.Register(name, _ => Build(path, theme));
        }
    }

    private static void Build(MapModel path, SceneryTheme theme)
    {
        var scenery = new GameObject("Scenery");
        scenery.Transform.Position = BattleCameraRig.FrameOffset;
        var lend = scenery.AddComponent<SceneArenaTheme>();
        lend.Theme = theme.Arena;
        lend.Flame = theme.Flame;
        var backdrop = Child(scenery, "Backdrop");
        backdrop.AddComponent<CameraParalax>();
        Backdrop(backdrop, theme);

        var camObj = new GameObject("Main Camera");
        camObj.Transform.Position = path.toPos;
        var rig = camObj.AddComponent<BattleCameraRig>();
        rig.pathEnd = path.toPos;
        var viewObj = Child(camObj, "Battle Camera");
        var cam = viewObj.AddComponent<Camera>();
        cam.Background = theme.SkyBottom;
        // The lobby's hero and pet models survive the scene change on their own layer; the battle
        // view must not show them over the arena.
        cam.CullingMask = ~(1 << MainSceneController.HeroLayer);
        rig.view = cam;
        rig.frame = BattleCameraRig.FrameOffset;
        rig.Follow();

        // The HUD first: it must see a press before the aiming controller spends the mana.
        if (!HasBattleView(camObj.Host)) BattleUI.Build(null).GameObject.SetActive(true);
        Aiming(cam);
    }

    private static bool HasBattleView(GameHost host)
    {
        foreach (var o in host.Objects.All)
            if (!o.IsDestroying && o.GetComponent<BattleUI>() != null) return true;
        return false;
    }

    private static void Aiming(Camera cam)
    {
        var aimObj = new GameObject("AimControll");
        var aim = aimObj.AddComponent<AimControll>();
        var start = Child(aimObj, "StartPos");
        aim.startPos = start.Transform;
        aim.rayCamera = cam;
        var lineObj = new GameObject("TrajectoryLine");
        var line = lineObj.AddComponent<LineRenderer>();
        // The beads of the trail graphic are the look; the plain line only carries the points.
        line.Enabled = false;
        lineObj.AddComponent<AimTrailGraphic>().SortingOrder = 25;
        lineObj.SetActive(false);
        aim.trajectoryLine = line;
    }

    private static void Backdrop(GameObject backdrop, SceneryTheme theme)
    {
        var sky = Child(backdrop, "Sky").AddComponent<SkyGraphic>();
        sky.Top = theme.SkyTop; sky.Middle = theme.SkyMiddle; sky.Bottom = theme.SkyBottom;
        sky.Stars = theme.Stars; sky.Body = theme.Body; sky.BodyAt = theme.BodyAt; sky.BodySize = theme.BodySize;
        sky.Aurora = theme.Aurora; sky.Lightning = theme.Lightning;
        sky.SortingOrder = -300;

        for (int i = 0; i < theme.Layers.Length; i++)
        {
            var layer = theme.Layers[i];
            var g = Child(backdrop, "Layer_" + i + "_" + layer.Kind).AddComponent<LayerGraphic>();
            g.Kind = layer.Kind; g.Color = layer.Color; g.Accent = layer.Accent; g.Parallax = layer.Parallax;
            g.BaseY = layer.BaseY; g.Height = layer.Height; g.Seed = layer.Seed; g.Spacing = layer.Spacing; g.Drift = layer.Drift;
            g.SortingOrder = -290 + i * 20;
        }

        foreach (var d in theme.Decor) Decoration(backdrop, d);

        if (theme.Particles != ParticleKind.None)
        {
            var p = Child(backdrop, "Particles").AddComponent<ParticlesGraphic>();
            p.Kind = theme.Particles;
            p.Tint = theme.ParticleTint;
            p.SortingOrder = -120;
        }
    }

    private static void Decoration(GameObject backdrop, DecorSpec d)
    {
        var obj = Child(backdrop, d.Kind.ToString());
        var root = backdrop.Transform.Position;
        obj.Transform.Position = root + new Vector3(d.From, 0);
        ScenicGraphic g;
        switch (d.Kind)
        {
            case DecorKind.Flock:
                g = obj.AddComponent<FlockGraphic>();
                ((FlockGraphic)g).Color = d.Color;
                ((FlockGraphic)g).Size = d.Size;
                break;
            case DecorKind.Island:
                var island = obj.AddComponent<IslandGraphic>();
                island.Rock = d.Color; island.Grass = d.Accent; island.Size = d.Size;
                g = island;
                break;
            default:
                obj.AddComponent<Waterfall>().speed = 0.45f;
                var fall = obj.AddComponent<FallGraphic>();
                fall.Water = d.Color; fall.Foam = d.Accent; fall.Width = d.Size; fall.Drop = 6.5f;
                g = fall;
                break;
        }
        g.Parallax = d.Parallax;
        g.SortingOrder = d.Order;
        if (d.From != d.To)
        {
            var fly = obj.AddComponent<FlyObject>();
            fly.startPos = root + new Vector3(d.From, 0);
            fly.endPos = root + new Vector3(d.To, 0);
            fly.speed = d.Seconds;
        }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name, host: parent.Host);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }
}
