using System.Net;

namespace MageDuel.Server.Telemetry;

/// <summary>
/// A token bucket per sender address. Keyed by address, not address and port, because the client
/// opens a new socket (a new port) after every quiet spell. Used only from the receive loop.
/// </summary>
internal sealed class SenderRateLimiter(double perSecond, int burst, int maxSenders, TimeProvider time)
{
    private readonly Dictionary<IPAddress, Bucket> _buckets = new();

    public int TrackedSenders => _buckets.Count;

    public bool TryTake(IPAddress sender)
    {
        long now = time.GetTimestamp();
        if (!_buckets.TryGetValue(sender, out var b))
        {
            if (_buckets.Count >= maxSenders && !ForgetIdle(now))
                return false;
            b = new Bucket { Tokens = burst, Last = now };
            _buckets[sender] = b;
        }
        b.Tokens = Math.Min(burst, b.Tokens + time.GetElapsedTime(b.Last, now).TotalSeconds * perSecond);
        b.Last = now;
        if (b.Tokens < 1)
            return false;
        b.Tokens -= 1;
        return true;
    }

    /// <summary>Drops the senders whose bucket has refilled, as they would start afresh anyway.</summary>
    private bool ForgetIdle(long now)
    {
        foreach (var (address, b) in _buckets)
        {
            if (b.Tokens + time.GetElapsedTime(b.Last, now).TotalSeconds * perSecond >= burst)
                _buckets.Remove(address);
        }
        return _buckets.Count < maxSenders;
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long Last;
    }
}
