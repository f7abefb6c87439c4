using System.Diagnostics;

namespace MageDuel.Server.Monitoring;

/// <summary>
/// Counts of durations in fixed buckets, written from any thread without a lock, for a
/// Prometheus histogram. The bounds run from 50 µs (a call inside one node) to 10 s (a call that
/// waited for a node to be declared dead).
/// </summary>
public sealed class LatencyHistogram
{
    public static readonly double[] Bounds =
        [0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    // One slot past the bounds for what is slower than the last one.
    private readonly long[] _counts = new long[Bounds.Length + 1];
    private long _sumTicks;

    /// <summary>Records the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch.GetTimestamp"/>).</summary>
    public void ObserveSince(long startTimestamp) => Observe(Stopwatch.GetTimestamp() - startTimestamp);

    private void Observe(long elapsedTicks)
    {
        double seconds = elapsedTicks / (double)Stopwatch.Frequency;
        int i = 0;
        while (i < Bounds.Length && seconds > Bounds[i])
            i++;
        Interlocked.Increment(ref _counts[i]);
        Interlocked.Add(ref _sumTicks, elapsedTicks);
    }

    public (long[] Counts, long Count, double SumSeconds) Snapshot()
    {
        var counts = new long[_counts.Length];
        long total = 0;
        for (int i = 0; i < counts.Length; i++)
            total += counts[i] = Interlocked.Read(ref _counts[i]);
        return (counts, total, Interlocked.Read(ref _sumTicks) / (double)Stopwatch.Frequency);
    }
}
