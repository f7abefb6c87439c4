/*
 * Checks that predicted flight and simulated flight agree, and that the recipes bots shoot with
 * really hit. One test compares a computed path with a launched spell step by step; the other
 * flies each recipe of each catalogue zone between two heroes and uses ContactSpy to see what was
 * touched first.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>Notes the first object a collider of its object touches.</summary>
public sealed class ContactSpy : Component
{
    /// <summary>
    /// Contacts are added in the order they begin, so the first entry is what was hit first and an
    /// empty list means nothing was touched yet.
    /// </summary>
    public readonly List<GameObject> Touched = new();
    protected override void OnCollisionEnter2D(Collision2D collision) => Touched.Add(collision.GameObject);
}

[Collection("Client")]
public class FlightTests
{
    [Fact]
    public void Predicted_path_of_the_aim_body_is_the_flight_of_a_spell_with_the_same_impulse()
    {
        using var f = new BattleFixture();
        var start = new Vector3(-3, 0, 0);
        var force = new Vector2(3.2f, 2.4f);
        var aim = f.Host.Templates.Instantiate("spell_aim", start, Vector3.Zero);
        var path = Trajectory.GetTrajectory(SpellPhysics.Snapshot(aim), force, ForceMode2D.Impulse, 1f, false);
        // The snapshot was taken before this, so the prediction no longer needs the body, and
        // removing it keeps it out of the spell's way.
        GameObject.Destroy(aim);

        var spell = f.Host.Templates.Instantiate("spell_3", start, Vector3.Zero);
        SpellPhysics.Launch(spell, force);
        float dt = f.Host.Time.FixedDeltaTime;
        float worst = 0;
        // path[0] is the start itself, so the comparison begins at 1. Each step lasts one fixed
        // physics step, which keeps path[k] level with the body after k steps.
        for (int k = 1; k < path.Length; k++)
        {
            f.Host.Step(dt);
            var p = spell.Transform.Position;
            worst = MathF.Max(worst, Vector2.Distance(path[k], new Vector2(p.X, p.Y)));
        }
        Assert.Equal(50, path.Length);
        Assert.True(worst < 0.01f, $"path and flight differ by {worst}");
    }

    public static IEnumerable<object[]> Zones() => ArenaCatalogue.Default.Zones.Select(z => new object[] { z.zone });

    [Theory]
    [MemberData(nameof(Zones))]
    public void Every_bot_recipe_flown_by_the_physics_reaches_the_enemy_hero(string zone)
    {
        using var f = new BattleFixture();
        // Without a battle the arena places no heroes of its own, so the pair created for each
        // recipe stands alone.
        PlayerStatic.battle = null;
        var manager = f.StartArena(zone);
        var arena = ArenaCatalogue.Default.Find(zone)!;
        // Each left spot is paired with each right spot, once in each direction: three by three
        // spots would give 18 recipes.
        Assert.Equal(arena.left.Count * arena.right.Count * 2, manager.helpPositions.Count);

        var misses = new List<string>();
        foreach (var recipe in manager.helpPositions)
        {
            var shooter = Hero(f, 1, recipe.myPos);
            var victim = Hero(f, 2, recipe.targetPos);
            var spy = victim.AddComponent<ContactSpy>();
            f.Frames(1);
            var origin = UnitFacing.LaunchPoint(recipe.myPos);
            var spell = f.Host.Templates.Instantiate("spell_1", origin, Vector3.Zero);
            var spellSpy = spell.AddComponent<ContactSpy>();
            SpellPhysics.Launch(spell, recipe.power);
            for (int i = 0; i < 150 && spellSpy.Touched.Count == 0 && !spell.IsDestroying; i++) f.Frames(1);
            // Reaching the hero after touching something else is a miss too, because the first
            // contact could already end a real shot. Misses are collected so that a failure lists
            // all bad recipes at once.
            if (spy.Touched.Count == 0 || spellSpy.Touched.FirstOrDefault() != victim)
                misses.Add($"{recipe.myPos} -> {recipe.targetPos} with {recipe.power}: touched {string.Join(",", spellSpy.Touched.Select(t => t.Name + "/" + t.Tag))}");
            GameObject.Destroy(shooter);
            GameObject.Destroy(victim);
            GameObject.Destroy(spell);
            // The frame completes the removal, so nothing from this recipe stands in the path of
            // the next.
            f.Frames(1);
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>
    /// Uses the scale of 1.25 that heroes have in a battle, so the target has its real size.
    /// SetModel moves the hero from the origin to its spot.
    /// </summary>
    private static GameObject Hero(BattleFixture f, long id, Vector3 at)
    {
        var hero = f.Host.Templates.Instantiate("mage_0", Vector3.Zero, Vector3.Zero);
        hero.Transform.LocalScale = new Vector3(1.25f);
        hero.GetComponent<Unit>()!.SetModel(new UnitModel { pId = id, pos = new Vector2(at.X, at.Y), hp = 100 });
        return hero;
    }
}
