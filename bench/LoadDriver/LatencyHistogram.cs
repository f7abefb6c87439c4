/*
 * Counts latencies in fixed buckets with interlocked operations instead of a lock, so a reader may
 * see a recording half done. Record fills the buckets and PercentileMillis walks them upward to a
 * rank. ToSparse and Add carry the figures between processes.
 */
namespace MageDuel.LoadDriver;

/// <summary>Latencies in 10-microsecond buckets up to one second; safe for concurrent recording.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMicros = 10;
    /// <summary>
    /// The last bucket takes everything from one second up.
    /// </summary>
    private readonly long[] _buckets = new long[100_001];
    private long _count;
    private long _maxMicros;

    public long Count => Interlocked.Read(ref _count);

    public void Record(double micros)
    {
        // 25 microseconds falls in bucket 2; a negative value goes to bucket 0.
        long bucket = Math.Clamp((long)(micros / BucketMicros), 0, _buckets.Length - 1);
        Interlocked.Increment(ref _buckets[bucket]);
        Interlocked.Increment(ref _count);
        long m = (long)micros;
        long seen;
        // Retries when another thread changed the maximum between the read and the swap.
        while (m > (seen = Interlocked.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, m, seen) != seen) { }
    }

    /// <summary>Starts afresh; a value recorded meanwhile may land on either side.</summary>
    public void Reset()
    {
        Array.Clear(_buckets);
        Interlocked.Exchange(ref _count, 0);
        Interlocked.Exchange(ref _maxMicros, 0);
    }

    public double MaxMillis => Interlocked.Read(ref _maxMicros) / 1000.0;

    /// <summary>The buckets that hold anything, for a process that hands its figures to another.</summary>
    public Dictionary<int, long> ToSparse()
    {
        var sparse = new Dictionary<int, long>();
        for (int i = 0; i < _buckets.Length; i++)
            if (Interlocked.Read(ref _buckets[i]) is long n and > 0)
                sparse[i] = n;
        // Key -1 is no bucket index, so it can carry the maximum.
        sparse[-1] = Interlocked.Read(ref _maxMicros);
        return sparse;
    }

    public void Add(Dictionary<int, long> sparse)
    {
        foreach (var (bucket, n) in sparse)
        {
            if (bucket < 0)
                continue;
            Interlocked.Add(ref _buckets[bucket], n);
            Interlocked.Add(ref _count, n);
        }
        long m = sparse.GetValueOrDefault(-1);
        long seen;
        while (m > (seen = Interlocked.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, m, seen) != seen) { }
    }

    /// <summary>
    /// Gives the bucket's upper edge, so bucket 2 reads as 0.03 ms; NaN when nothing is recorded.
    /// </summary>
    public double PercentileMillis(double p)
    {
        long total = Count;
        if (total == 0)
            return double.NaN;
        // With 3 values and p 0.5 this is the 2nd smallest.
        long target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= target)
                return (i + 1) * BucketMicros / 1000.0;
        }
        // Reached, for instance, when a Reset empties the buckets after the total was read.
        return MaxMillis;
    }
}
