using System.Numerics;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>The shapes a recipe search needs: the spell's body and radius, and the hero's hit capsule in world units.</summary>
public readonly record struct RecipeShapes(TrajectoryBody2D Spell, float SpellRadius, float HeroRadius, float HeroBottom, float HeroTop, float MaxPower);

/// <summary>
/// Makes the bot's aiming recipes for an arena: for every left spot shooting at every right spot,
/// the impulse whose predicted flight reaches the enemy's hit capsule before it touches anything
/// else, by searching angles and strengths with the same prediction the aiming line uses.
/// The battle manager's mirroring turns a recipe for A shooting at B into one for B shooting at A
/// with the push reversed; in a mirror-image arena that is the flight of mirror(B) shooting at
/// mirror(A) with the same impulse, so each impulse is kept only when it hits in both flights.
/// </summary>
public static class HelpRecipes
{
    private const float Margin = 0.15f;
    private const float FlightSeconds = 3f;

    public static List<HelpPosition> Build(ArenaZone zone, in RecipeShapes shapes)
    {
        var list = new List<HelpPosition>();
        foreach (var me in zone.left)
            foreach (var enemy in zone.right)
                if (Find(zone, shapes, me.ToVector(), enemy.ToVector(), Mirror(enemy.ToVector()), Mirror(me.ToVector())) is { } power)
                    list.Add(new HelpPosition { myPos = new Vector3(me.x, me.y, 0), targetPos = new Vector3(enemy.x, enemy.y, 0), power = power });
        return list;
    }

    private static Vector2 Mirror(Vector2 p) => new(-p.X, p.Y);

    /// <summary>
    /// The best impulse that carries a shot from a hero standing at <paramref name="me"/> to one at
    /// <paramref name="enemy"/>, and also from <paramref name="me2"/> to <paramref name="enemy2"/>; null when none does.
    /// </summary>
    public static Vector2? Find(ArenaZone zone, in RecipeShapes shapes, Vector2 me, Vector2 enemy, Vector2 me2, Vector2 enemy2)
    {
        float dir = MathF.Sign(enemy.X - me.X);
        var body = Body(shapes, me);
        var body2 = Body(shapes, me2);
        var aimAt = new Vector2(enemy.X, enemy.Y + (shapes.HeroBottom + shapes.HeroTop) / 2);
        var aimAt2 = new Vector2(enemy2.X, enemy2.Y + (shapes.HeroBottom + shapes.HeroTop) / 2);
        // One pair of buffers for the whole search: it predicts some thirty thousand flights.
        int n = Trajectory.PointCount(FlightSeconds, shapes.Spell.FixedDeltaTime);
        var path = new Vector2[n];
        var velocities = new Vector2[n];
        Vector2? best = null;
        float bestScore = float.MaxValue;
        for (int deg = 5; deg <= 85; deg++)
        {
            float a = deg * MathF.PI / 180f;
            var unit = new Vector2(dir * MathF.Cos(a), MathF.Sin(a));
            for (float power = 1.5f; power <= shapes.MaxPower + 1e-4f; power += 0.1f)
            {
                var force = unit * power;
                Trajectory.GetTrajectory(body, force, ForceMode2D.Impulse, path, velocities, false);
                if (Fly(zone, shapes, path, enemy, aimAt) is not { } m) continue;
                Trajectory.GetTrajectory(body2, force, ForceMode2D.Impulse, path, velocities, false);
                if (Fly(zone, shapes, path, enemy2, aimAt2) is not { } m2) continue;
                // Prefer shots through the middle of the hero in both flights, then weaker ones.
                float score = m + m2 + power * 0.01f;
                if (score < bestScore) { bestScore = score; best = force; }
            }
        }
        return best;
    }

    private static TrajectoryBody2D Body(in RecipeShapes shapes, Vector2 feet)
    {
        var body = shapes.Spell;
        body.Position = BattleBodies.Hand(feet);
        body.Velocity = Vector2.Zero;
        return body;
    }

    /// <summary>How far from the hero's middle the path enters the capsule, or null when it touches something else first.</summary>
    private static float? Fly(ArenaZone zone, in RecipeShapes shapes, Vector2[] path, Vector2 enemy, Vector2 aimAt)
    {
        float reach = shapes.HeroRadius + shapes.SpellRadius - Margin;
        float clear = shapes.SpellRadius + Margin;
        for (int i = 1; i < path.Length; i++)
        {
            var p = path[i];
            if (!zone.bounds.Contains(p.X, p.Y)) return null;
            // Grazing the feet is left out: the ground beside them may be touched first.
            if (CapsuleDistance(p, enemy, shapes) <= reach && p.Y > enemy.Y + 0.6f) return Vector2.Distance(p, aimAt);
            foreach (var box in zone.ground)
                if (BoxDistance(p, box) <= clear) return null;
            foreach (var box in zone.reflect)
                if (BoxDistance(p, box) <= clear) return null;
        }
        return null;
    }

    private static float CapsuleDistance(Vector2 p, Vector2 feet, in RecipeShapes s) =>
        BattleBodies.CapsuleDistance(p, feet, s.HeroRadius, s.HeroBottom, s.HeroTop);

    private static float BoxDistance(Vector2 p, ArenaBox b) => BattleBodies.BoxDistance(p, b);
}
