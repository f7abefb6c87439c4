using System.Diagnostics;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// A token bucket over one connection's inbound frames. Used only from that connection's reader,
/// so it needs no locking.
/// </summary>
internal sealed class MessageRateLimiter(int perSecond, int burst)
{
    private double _tokens = burst;
    private long _lastRefill = Stopwatch.GetTimestamp();

    /// <summary>Frames refused since the last one that was let through.</summary>
    public int DroppedInARow { get; private set; }

    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        double elapsed = (now - _lastRefill) / (double)Stopwatch.Frequency;
        _lastRefill = now;
        _tokens = Math.Min(burst, _tokens + elapsed * perSecond);
        if (_tokens >= 1)
        {
            _tokens -= 1;
            DroppedInARow = 0;
            return true;
        }
        DroppedInARow++;
        return false;
    }
}
