using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MageDuel.Client.Core;
using MageDuel.Protocol.Records;

namespace MageDuel.Bench;

/// <summary>
/// Publish on the channel shapes the battle uses most, with a handful of subscribers each.
/// The Allocated column must read "-" (zero bytes) for every case.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private readonly EventTrigger _none = new();
    private readonly EventTrigger<UnitModel> _unit = new();
    private readonly EventTrigger<string, Vector2> _die = new();
    private readonly EventTrigger<long, string> _trigger = new();
    private readonly UnitModel _model = new() { hp = 10 };
    // The subscribers' work: a field they write, which the compiler cannot drop; nothing reads it.
    [SuppressMessage("Style", "IDE0052", Justification = "Written so that the subscribers do observable work.")]
    private long _sum;

    [Params(1, 8)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Subscribers; i++)
        {
            _none.Subscribe(OnNone);
            _unit.Subscribe(OnUnit);
            _die.Subscribe(OnDie);
            _trigger.Subscribe(OnTrigger);
        }
    }

    private void OnNone() => _sum++;
    private void OnUnit(UnitModel unit) => _sum += unit.hp;
    private void OnDie(string id, Vector2 pos) => _sum += id.Length + (long)pos.X;
    private void OnTrigger(long id, string name) => _sum += id + name.Length;

    [Benchmark(Baseline = true)]
    public void PublishNoPayload() => _none.Publish();

    [Benchmark]
    public void PublishUnit() => _unit.Publish(_model);

    [Benchmark]
    public void PublishIdAndVector() => _die.Publish("bulletid", new Vector2(1, 2));

    [Benchmark]
    public void PublishLongAndString() => _trigger.Publish(7, "cast");
}
