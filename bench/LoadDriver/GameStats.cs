using System.Diagnostics;

namespace MageDuel.LoadDriver;

/// <summary>A count that many threads add to.</summary>
internal sealed class Counter
{
    private long _value;

    public long Value => Interlocked.Read(ref _value);

    public void Add(long n) => Interlocked.Add(ref _value, n);
}

/// <summary>What the players of one clients' process saw; relays are timed only inside the measured window.</summary>
internal sealed class GameStats
{
    public LatencyHistogram Latency { get; } = new();
    public LatencyHistogram SendLag { get; } = new();
    public Counter RelayedInWindow { get; } = new();
    public Counter Misdelivered { get; } = new();
    public Counter Duplicated { get; } = new();
    public Counter OutOfOrder { get; } = new();
    public Counter WrongEvent { get; } = new();
    public Counter Late { get; } = new();
    public Counter Skipped { get; } = new();
    public Counter UpdatesInWindow { get; } = new();
    public Counter BattlesEnded { get; } = new();
    public Counter Errors { get; } = new();

    /// <summary>The measured window in <see cref="Stopwatch"/> ticks; empty until the run is told it.</summary>
    public long WindowStart { get; set; } = long.MaxValue;
    public long WindowEnd { get; set; } = long.MinValue;

    public void OnUpdate(long now)
    {
        if (now >= WindowStart && now < WindowEnd)
            UpdatesInWindow.Add(1);
    }

    public void OnRelayed(long now, long latencyTicks)
    {
        if (now < WindowStart || now >= WindowEnd)
            return;
        RelayedInWindow.Add(1);
        Latency.Record(latencyTicks * 1_000_000.0 / Stopwatch.Frequency);
    }
}
