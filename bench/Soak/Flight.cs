using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Records;

namespace MageDuel.Soak;

/// <summary>What a spell's flight ends on.</summary>
internal enum FlightEnd { Hero, Pet, Arena, Timeout }

/// <summary>
/// One spell's flight as the client's physics flies it: the predicted path at the physics step
/// from the launch point beside the shooter, and where along it the spell first touches the
/// enemy hero, the enemy pet or the arena. The impulse is the arena's recipe for where both
/// heroes stand, with the bot's jitter on every second shot, so some shots miss.
/// </summary>
internal sealed class Flight
{
    public const float Step = 0.02f;
    public const float Lifetime = 5f;

    private static readonly Dictionary<string, List<HelpPosition>> Known = new();

    private Flight(Vector2[] path, int end, FlightEnd kind)
    {
        Path = path;
        EndIndex = end;
        End = kind;
    }

    public Vector2[] Path { get; }

    /// <summary>The index of the path point where the spell touches what ends it.</summary>
    public int EndIndex { get; }

    public FlightEnd End { get; }

    public float Seconds => EndIndex * Step;

    public static Flight Plan(ArenaZone zone, Vector2 me, Vector2 enemy, Vector2 enemyPet, int shot, BattleRandom dice)
    {
        var power = HelpController.RecipeFor(Recipes(zone), new Vector3(me, 0), new Vector3(enemy, 0)) + HelpController.Jitter(shot, dice);
        float strength = power.Length();
        if (strength > BattleBodies.MaxImpulse) power *= BattleBodies.MaxImpulse / strength;
        var body = Body();
        body.Position = BattleBodies.Hand(me);
        var path = Trajectory.GetTrajectory(body, power, ForceMode2D.Impulse, Lifetime, false);
        for (int i = 1; i < path.Length; i++)
        {
            var p = path[i];
            if (BattleBodies.HeroDistance(p, enemy) <= BattleBodies.SpellRadius) return new Flight(path, i, FlightEnd.Hero);
            if (Vector2.Distance(p, enemyPet) <= BattleBodies.PetRadius + BattleBodies.SpellRadius) return new Flight(path, i, FlightEnd.Pet);
            if (!zone.bounds.Contains(p.X, p.Y)) return new Flight(path, i, FlightEnd.Arena);
            foreach (var box in zone.ground)
                if (BattleBodies.BoxDistance(p, box) <= BattleBodies.SpellRadius) return new Flight(path, i, FlightEnd.Arena);
            foreach (var box in zone.reflect)
                if (BattleBodies.BoxDistance(p, box) <= BattleBodies.SpellRadius) return new Flight(path, i, FlightEnd.Arena);
        }
        return new Flight(path, path.Length - 1, FlightEnd.Timeout);
    }

    private static TrajectoryBody2D Body() => new()
    {
        Name = "spell",
        Mass = BattleBodies.SpellMass,
        LinearDrag = BattleBodies.SpellDrag,
        GravityScale = BattleBodies.SpellGravityScale,
        WorldGravity = BattleBodies.WorldGravity,
        FixedDeltaTime = Step,
        MaxTranslation = PhysicsWorld.MaxTranslation,
    };

    /// <summary>The zone's recipes for both sides, as the arena's battle manager holds them.</summary>
    private static List<HelpPosition> Recipes(ArenaZone zone)
    {
        lock (Known)
        {
            if (Known.TryGetValue(zone.zone, out var known)) return known;
            var shapes = new RecipeShapes(Body(), BattleBodies.SpellRadius, BattleBodies.HeroRadius, 0, BattleBodies.HeroHeight, BattleBodies.MaxImpulse);
            var list = HelpRecipes.Build(zone, shapes);
            list.AddRange(list.ToArray().Select(h => new HelpPosition { myPos = h.targetPos, targetPos = h.myPos, power = new Vector2(-h.power.X, h.power.Y) }));
            Known[zone.zone] = list;
            return list;
        }
    }
}
