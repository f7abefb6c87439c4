/*
 * Registers one battle template per catalogue zone and holds the code that fills it in. Register
 * pairs each zone with a theme and stores a callback; when the template is built, Build adds the
 * backdrop, blocks, torches and pet anchors as children of the root, then puts the battle
 * components on the root itself. The bot's recipes come from a static cache shared by all battles,
 * so each manager receives its own copies.
 */
using System.Collections.Concurrent;
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// The arenas "Battle/" + zone, built from the arena data that the server reads too: backdrop,
/// ground under the hero spots, reflecting surfaces tagged "Reflect", pet anchors tagged
/// "Pet_Left" / "Pet_Right", and the battle manager with the bot's recipes.
/// </summary>
public static class Arenas
{
    /// <summary>
    /// Keyed by zone name and world gravity, as both change where a cast lands. The lists are
    /// shared, so callers must not alter them or their entries.
    /// </summary>
    private static readonly ConcurrentDictionary<string, List<HelpPosition>> Recipes = new();

    public static readonly ArenaTheme[] Themes =
    {
        new(new Color(14, 20, 48), new Color(52, 62, 112), new Color(34, 40, 78), new Color(22, 30, 56), new Color(58, 64, 84), new Color(96, 150, 110), new Color(150, 190, 255), true, new Color(232, 236, 255)),
        new(new Color(40, 12, 10), new Color(128, 46, 22), new Color(72, 26, 18), new Color(46, 18, 14), new Color(62, 44, 40), new Color(206, 96, 40), new Color(255, 140, 60), false, new Color(255, 196, 120)),
        new(new Color(10, 40, 52), new Color(40, 110, 118), new Color(22, 70, 80), new Color(14, 48, 56), new Color(70, 92, 90), new Color(120, 170, 140), new Color(120, 240, 230), false, new Color(220, 255, 246)),
        new(new Color(12, 6, 22), new Color(50, 24, 70), new Color(34, 18, 50), new Color(20, 10, 32), new Color(44, 36, 56), new Color(120, 80, 150), new Color(200, 120, 255), true, new Color(226, 200, 255)),
    };

    public static void Register(TemplateRegistry t, ArenaCatalogue arenas)
    {
        for (int i = 0; i < arenas.Zones.Count; i++)
        {
            var zone = arenas.Zones[i];
            // Themes repeat in catalogue order: with four of them, the zone at index 4 gets theme
            // 0 again. Inserting a zone therefore shifts the look of those after it.
            var theme = Themes[i % Themes.Length];
            t.Register("Battle/" + zone.zone, obj => Build(obj, zone, theme));
        }
    }

    /// <summary>The bot recipes of a zone for this world's physics, searched once per run.</summary>
    public static List<HelpPosition> RecipesFor(ArenaZone zone, PhysicsWorld world) =>
        Recipes.GetOrAdd(zone.zone + "@" + world.Gravity, _ => HelpRecipes.Build(zone, Bodies.Shapes(world)));

    private static void Build(GameObject root, ArenaZone zone, ArenaTheme theme)
    {
        var backdrop = Child(root, "Backdrop", Vector2.Zero);
        var bg = backdrop.AddComponent<BackdropGraphic>();
        bg.Theme = theme;
        // Lowest order in the arena, behind blocks at -10, torches at -5 and heroes at 10.
        bg.SortingOrder = -100;

        foreach (var box in zone.ground) Block(root, box, theme, reflects: false);
        foreach (var box in zone.reflect) Block(root, box, theme, reflects: true);
        foreach (var box in zone.ground) Torches(root, box);
        foreach (var p in zone.petLeft) Child(root, "Pet_Left", p.ToVector()).Tag = "Pet_Left";
        foreach (var p in zone.petRight) Child(root, "Pet_Right", p.ToVector()).Tag = "Pet_Right";

        // Last: the manager builds the battle when it becomes active and needs the anchors in place.
        var manager = root.AddComponent<BattleManager>();
        // Copied because HelpPosition is mutable: a change made through this manager would
        // otherwise reach the cached recipes of later battles.
        manager.helpPositions.AddRange(RecipesFor(zone, root.Host.Physics).Select(Copy));
        manager.AddReversPosition();
        root.AddComponent<DamageNumbers>().SortingOrder = 40;
        var impact = root.AddComponent<BattleImpact>();
        // The methods themselves are assigned, not their results, so no sound is synthesised here.
        impact.heroHitSound = HitSounds.Hero;
        impact.petHitSound = HitSounds.Pet;
    }

    private static void Block(GameObject root, ArenaBox box, ArenaTheme theme, bool reflects)
    {
        var obj = Child(root, reflects ? "Reflect" : "Ground", box.Center);
        obj.Tag = reflects ? "Reflect" : "Ground";
        obj.Transform.EulerAngles = new Vector3(0, 0, box.angle);
        var col = obj.AddComponent<BoxCollider2D>();
        col.Size = box.Size;
        if (reflects)
        {
            // Full bounce without friction, the same values the spell's own collider carries, so a
            // reflected spell keeps its pace.
            col.Restitution = 1;
            col.Friction = 0;
        }
        var g = obj.AddComponent<BlockGraphic>();
        // Matches the collider's size, so the drawn block is the one spells hit.
        g.Size = box.Size;
        g.Reflects = reflects;
        g.Theme = theme;
        g.SortingOrder = -10;
    }

    /// <summary>Torches at the outer ends of the wide ground, clear of the hero spots; drawn only, nothing to hit.</summary>
    private static void Torches(GameObject root, ArenaBox box)
    {
        // Narrow or tilted boxes get none; the positions below assume a level top edge.
        if (box.w < 6 || box.angle != 0) return;
        float end = box.w / 2 - 0.45f;
        foreach (float side in new[] { -1f, 1f })
        {
            // A box off centre is lit only at the end away from the middle: x = 5, w = 8 gives one
            // torch at 5 + 3.55 = 8.55, while a centred box gets both.
            if (box.x != 0 && MathF.Sign(box.x) != side) continue;
            var torch = Child(root, "Torch", new Vector2(box.x + side * end, box.Top));
            torch.AddComponent<TorchGraphic>().SortingOrder = -5;
        }
    }

    private static GameObject Child(GameObject root, string name, Vector2 at)
    {
        var obj = new GameObject(name, host: root.Host);
        // Parented without keeping the world position, so the position set next is relative to the
        // arena root.
        obj.Transform.SetParent(root.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        return obj;
    }

    /// <summary>
    /// A field added to HelpPosition must be added here too, or managers get its default value.
    /// </summary>
    private static HelpPosition Copy(HelpPosition h) => new() { myPos = h.myPos, targetPos = h.targetPos, power = h.power };
}
