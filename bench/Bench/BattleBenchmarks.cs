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

/// <summary>
/// The battle's hot paths. Targets: one trajectory prediction under 20 µs (it runs every frame
/// while the finger is held), one battle frame under 0.5 ms without drawing (two heroes, two
/// pets, ten projectiles with their effects).
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private const string Battle = """
        {"id":1,"s":"Battle_0","z":"arena_0","tp":0,
         "u0":{"pId":1,"sk":"mage_1","hp":100,"wpn":2,"mana":50,"mnc":10,"pos":{"x":-5.2,"y":-3.6},"ppid":11,"psk":"imp","php":40,"ppos":{"x":-4.6,"y":0.2}},
         "u1":{"pId":2,"sk":"mage_3","hp":100,"wpn":4,"mana":50,"mnc":10,"pos":{"x":5.2,"y":-3.6},"ppid":22,"psk":"bat","php":40,"ppos":{"x":4.6,"y":0.2}}}
        """;

    private sealed class Quiet : IBattleReporter
    {
        public void Battle_Bullet(Bullet bullet, string type) { }
        public void Battle_Damage(long target, string bid) { }
        public void Pet_Pos(UnitPet pet) { }
        public void Battle_Leave() { }
    }

    private GameHost _host = null!;
    private TrajectoryBody2D _body;
    private readonly List<GameObject> _shots = new();

    [GlobalSetup]
    public void Setup()
    {
        ClientRoot.Reset();
        _host = new GameHost();
        _host.Log.WriteToConsole = false;
        ClientRoot.Register(_host, new ClientSettings());
        _host.Services.Set<IBattleReporter>(new Quiet());
        BattleContent.Register(_host.Templates);
        PlayerStatic.ID = 1;
        PlayerStatic.battle = RecordJson.Read<BattleModel>(Battle);
        var aim = _host.Templates.Instantiate("spell_aim", new Vector3(-4.3f, -1.8f, 0), Vector3.Zero);
        _body = SpellPhysics.Snapshot(aim);
        _host.Templates.Instantiate("Battle/arena_0", Vector3.Zero, Vector3.Zero);
        _host.StepFrames(2);
    }

    [Benchmark]
    public Vector2[] Prediction() => Trajectory.GetTrajectory(_body, new Vector2(3.2f, 2.4f), ForceMode2D.Impulse, 1f, false);

    [IterationSetup(Target = nameof(BattleFrame))]
    public void Volley()
    {
        // Ten spells high in the air, where they fly the whole iteration without touching anything.
        foreach (var s in _shots) GameObject.Destroy(s);
        _shots.Clear();
        for (int i = 0; i < 10; i++)
        {
            var shot = _host.Templates.Instantiate("spell_" + (i % 10 + 1), new Vector3(-6 + i * 1.3f, 3f, 0), Vector3.Zero);
            shot.GetComponent<Bullet>()!.SpawnMy();
            SpellPhysics.Launch(shot, new Vector2(0, 1.2f));
            _shots.Add(shot);
        }
        _host.StepFrames(1, 1f / 30f);
    }

    [Benchmark]
    public void BattleFrame() => _host.Step(1f / 30f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        ClientRoot.Reset();
    }
}
