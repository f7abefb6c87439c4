namespace MageDuel.Server.Monitoring;

/// <summary>
/// A count that every connection adds to on every message: one cell per processor, each on its
/// own cache line, so threads on different cores do not fight over one line. Reading sums the
/// cells; a reading taken while others add may miss the latest few.
/// </summary>
internal sealed class StripedCounter
{
    // Longs per cache line and then some: cells never share a line, whatever the array's alignment.
    private const int Stride = 16;

    private readonly long[] _cells;
    private readonly int _mask;

    public StripedCounter()
    {
        int stripes = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64));
        _mask = stripes - 1;
        _cells = new long[stripes * Stride];
    }

    public void Increment() => Interlocked.Increment(ref _cells[(Thread.GetCurrentProcessorId() & _mask) * Stride]);

    public long Value
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _cells.Length; i += Stride)
                sum += Interlocked.Read(ref _cells[i]);
            return sum;
        }
    }
}
