namespace MageDuel.Server.Telemetry;

/// <summary>What the telemetry receiver has seen since the server started. Safe from any thread.</summary>
public sealed class TelemetryMetrics
{
    private long _received, _accepted, _malformed, _oversized, _rateLimited, _writeErrors;
    private volatile bool _listening;
    private volatile int _localPort;

    /// <summary>Every datagram read, whatever became of it.</summary>
    public long Received => Interlocked.Read(ref _received);
    /// <summary>Records written to the records file.</summary>
    public long Accepted => Interlocked.Read(ref _accepted);
    /// <summary>Datagrams that were not one telemetry record.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);
    public long Oversized => Interlocked.Read(ref _oversized);
    /// <summary>Datagrams refused because their sender was over its rate.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);
    /// <summary>Valid records lost because the records file could not be written.</summary>
    public long WriteErrors => Interlocked.Read(ref _writeErrors);

    public bool Listening => _listening;

    /// <summary>The UDP port bound, the real one when 0 was configured; 0 while not listening.</summary>
    public int LocalPort => _localPort;

    public TelemetrySnapshot Snapshot() =>
        new(Listening, LocalPort, Received, Accepted, Malformed, Oversized, RateLimited, WriteErrors);

    internal void CountReceived() => Interlocked.Increment(ref _received);
    internal void CountAccepted() => Interlocked.Increment(ref _accepted);
    internal void CountMalformed() => Interlocked.Increment(ref _malformed);
    internal void CountOversized() => Interlocked.Increment(ref _oversized);
    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);
    internal void CountWriteError() => Interlocked.Increment(ref _writeErrors);

    internal void SetListening(int port)
    {
        _localPort = port;
        _listening = port > 0;
    }
}

public sealed record TelemetrySnapshot(
    bool Listening, int Port, long Received, long Accepted, long Malformed, long Oversized, long RateLimited, long WriteErrors);
