using System.Numerics;
using BenchmarkDotNet.Attributes;
using MageDuel.Client.App;
using MageDuel.Client.Battle;
using MageDuel.Client.Content;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Bench;

/// <summary>The aiming line's prediction: it runs every frame while the finger is held; target under 20 µs.</summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private GameHost _host = null!;
    private TrajectoryBody2D _body;

    [GlobalSetup]
    public void Setup()
    {
        _host = BattleArena.Host(new BattleArena.Tally());
        var aim = _host.Templates.Instantiate("spell_aim", new Vector3(-4.3f, -1.8f, 0), Vector3.Zero);
        _body = SpellPhysics.Snapshot(aim);
    }

    [Benchmark]
    public Vector2[] Prediction() => Trajectory.GetTrajectory(_body, new Vector2(3.2f, 2.4f), ForceMode2D.Impulse, 1f, false);

    [Benchmark]
    public void PredictionIntoBuffers() => Trajectory.GetTrajectory(_body, new Vector2(3.2f, 2.4f), ForceMode2D.Impulse, BattleArena.Path, BattleArena.Velocities, false);

    [GlobalCleanup]
    public void Cleanup() => BattleArena.Close(_host);
}

/// <summary>
/// One battle frame without drawing, with real contacts: two heroes and two pets in arena_0, and a
/// volley of ten spells, each chosen (by flying it alone first) to bounce off the arena's walls and
/// then hit the other side's hero or pet. Every iteration is one volley of 48 frames (1.6 s) after
/// its launch frame, through the bounces and hits to the impacts fading, after the last volley's effects
/// have run out; the figure is the mean frame. Target: under 0.5 ms, and no allocation by the
/// game's own code.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(48, 1)]
public class BattleFrameBenchmark
{
    /// <summary>Continuous: the game's spells. Discrete: the same volley without the physics library's time-of-impact pass, which is where its allocations are.</summary>
    [Params(CollisionDetectionMode2D.Continuous, CollisionDetectionMode2D.Discrete)]
    public CollisionDetectionMode2D Collision { get; set; }

    private GameHost _host = null!;
    private BattleArena.Tally _tally = null!;
    private List<(Vector3 From, Vector2 Impulse)> _volley = null!;

    [GlobalSetup]
    public void Setup()
    {
        _volley = BattleArena.ShotsThatBounceAndHit(10);
        _tally = new BattleArena.Tally();
        _host = BattleArena.Host(_tally);
        // One volley outside the measurement says what a measured one does.
        Volley();
        _host.StepFrames(48, 1f / 30f);
        Console.WriteLine($"// A volley of {_volley.Count} spells: {_tally.Bounces} contacts reported, {_tally.Hits} of them hits on the other side");
    }

    [IterationSetup]
    public void Volley()
    {
        // Six seconds for the last volley's impacts and trails to run out.
        _host.StepFrames(180, 1f / 30f);
        int i = 0;
        foreach (var (from, impulse) in _volley) BattleArena.Fire(_host, ++i, from, impulse).GetComponent<Rigidbody2D>()!.CollisionDetection = Collision;
        // The launch frame builds the spells' effects; the measured frames are the flight.
        _host.Step(1f / 30f);
    }

    [Benchmark]
    public void BattleFrame() => _host.Step(1f / 30f);

    [GlobalCleanup]
    public void Cleanup() => BattleArena.Close(_host);
}

/// <summary>The battle both benchmarks run in: arena_0 with its heroes and pets, and a search for shots that bounce and hit.</summary>
internal static class BattleArena
{
    private const string Battle = """
        {"id":1,"s":"Battle_0","z":"arena_0","tp":0,
         "u0":{"pId":1,"sk":"mage_1","hp":100,"wpn":2,"mana":50,"mnc":10,"pos":{"x":-5.2,"y":-3.6},"ppid":11,"psk":"imp","php":40,"ppos":{"x":-4.6,"y":0.2}},
         "u1":{"pId":2,"sk":"mage_3","hp":100,"wpn":4,"mana":50,"mnc":10,"pos":{"x":5.2,"y":-3.6},"ppid":22,"psk":"bat","php":40,"ppos":{"x":4.6,"y":1.2}}}
        """;

    public static readonly Vector2[] Path = new Vector2[50];
    public static readonly Vector2[] Velocities = new Vector2[50];

    /// <summary>Counts what the shots report instead of sending it: contacts ("bounce") and hits ("dmg").</summary>
    public sealed class Tally : IBattleReporter
    {
        public int Bounces, Hits;
        public void Battle_Bullet(Bullet bullet, string type) { if (type == "bounce") Bounces++; }
        public void Battle_Damage(long target, string bid) => Hits++;
        public void Pet_Pos(UnitPet pet) { }
        public void Battle_Leave() { }
    }

    public static GameHost Host(Tally tally)
    {
        ClientRoot.Reset();
        var host = new GameHost();
        host.Log.WriteToConsole = false;
        ClientRoot.Register(host, new ClientSettings());
        host.Services.Set<IBattleReporter>(tally);
        BattleContent.Register(host.Templates);
        PlayerStatic.ID = 1;
        PlayerStatic.battle = RecordJson.Read<BattleModel>(Battle);
        host.Templates.Instantiate("Battle/arena_0", Vector3.Zero, Vector3.Zero);
        host.StepFrames(2);
        return host;
    }

    public static GameObject Fire(GameHost host, int spell, Vector3 from, Vector2 impulse)
    {
        var shot = host.Templates.Instantiate("spell_" + spell, from, Vector3.Zero);
        shot.GetComponent<Bullet>()!.SpawnMy();
        SpellPhysics.Launch(shot, impulse);
        return shot;
    }

    /// <summary>
    /// Shots from the left heroes' spots whose flight, alone in the arena, touches at least one wall
    /// and then hits the right side's hero or pet within 40 frames; spread over angles and strengths.
    /// </summary>
    public static List<(Vector3, Vector2)> ShotsThatBounceAndHit(int count)
    {
        var tally = new Tally();
        var host = Host(tally);
        var found = new List<(Vector3, Vector2)>();
        try
        {
            foreach (float x in new[] { -7.4f, -5.2f, -2.9f })
            {
                var from = new Vector3(x + 0.9f, -1.8f, 0);
                for (int deg = 20; deg <= 85 && found.Count < count; deg += 3)
                {
                    for (float power = 3f; power <= 9f; power += 0.75f)
                    {
                        float a = deg * MathF.PI / 180;
                        var impulse = new Vector2(MathF.Cos(a), MathF.Sin(a)) * power;
                        (tally.Bounces, tally.Hits) = (0, 0);
                        Fire(host, 1, from, impulse);
                        host.StepFrames(40, 1f / 30f);
                        bool hit = tally.Hits > 0 && tally.Bounces >= 2;
                        host.StepFrames(150, 1f / 30f); // the shot and its effects gone before the next
                        if (!hit) continue;
                        found.Add((from, impulse));
                        break; // one strength per angle, for variety
                    }
                }
            }
        }
        finally
        {
            Close(host);
        }
        if (found.Count < count) throw new InvalidOperationException($"Only {found.Count} shots bounce and hit in arena_0.");
        return found;
    }

    public static void Close(GameHost host)
    {
        host.Dispose();
        ClientRoot.Reset();
    }
}
