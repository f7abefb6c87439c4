using System.Diagnostics;

namespace MageDuel.Server.Monitoring;

/// <summary>
/// Counters of the endpoint, written by every connection and read by /metrics. The per-second
/// rates are sampled once a second so that a scrape reads a stable figure rather than a burst.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    private readonly Timer _sampler;
    private long _connections;
    private readonly StripedCounter _messagesIn = new();
    private readonly StripedCounter _messagesOut = new();
    private long _dropped;
    private long _malformed;
    private long _oversized;
    private long _lastIn;
    private long _lastOut;
    private long _lastSample = Stopwatch.GetTimestamp();

    public ServerMetrics()
    {
        _sampler = new Timer(_ => Sample(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public long Connections => Interlocked.Read(ref _connections);
    public long MessagesIn => _messagesIn.Value;
    public long MessagesOut => _messagesOut.Value;
    public long DroppedMessages => Interlocked.Read(ref _dropped);
    public long MalformedFrames => Interlocked.Read(ref _malformed);
    public long OversizedFrames => Interlocked.Read(ref _oversized);
    public double MessagesInPerSecond { get; private set; }
    public double MessagesOutPerSecond { get; private set; }

    internal void ConnectionOpened() => Interlocked.Increment(ref _connections);
    internal void ConnectionClosed() => Interlocked.Decrement(ref _connections);
    // Every frame in and out counts, on every core: these two are striped.
    internal void MessageIn() => _messagesIn.Increment();
    internal void MessageOut() => _messagesOut.Increment();
    internal void MessageDropped() => Interlocked.Increment(ref _dropped);
    internal void FrameMalformed() => Interlocked.Increment(ref _malformed);
    internal void FrameOversized() => Interlocked.Increment(ref _oversized);

    private void Sample()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _lastSample) / (double)Stopwatch.Frequency;
        if (seconds <= 0)
            return;
        long inNow = MessagesIn, outNow = MessagesOut;
        MessagesInPerSecond = Math.Round((inNow - _lastIn) / seconds, 1);
        MessagesOutPerSecond = Math.Round((outNow - _lastOut) / seconds, 1);
        _lastIn = inNow;
        _lastOut = outNow;
        _lastSample = now;
    }

    public void Dispose() => _sampler.Dispose();
}
