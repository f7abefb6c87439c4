namespace MageDuel.Protocol.SocketIo;

/// <summary>
/// Keeps a stream of like warnings (one connection's malformed frames) from flooding a log: the
/// first few are written in full, after that they are only counted, and a line at most once a
/// minute tells how many there were (at once when the last line is a minute old). A peer that
/// sends garbage as fast as it can costs a line a minute.
/// One per connection, used by that connection's reader only, so it takes no lock.
/// </summary>
public sealed class WarningThrottle
{
    public const int DefaultInFull = 5;

    private readonly int _inFull;
    private readonly long _intervalMs;
    private int _written;
    private int _counted;
    private long _lastLine;

    public WarningThrottle(int inFull = DefaultInFull, long intervalMs = 60_000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inFull);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(intervalMs);
        _inFull = inFull;
        _intervalMs = intervalMs;
    }

    /// <summary>
    /// Takes one warning at <paramref name="nowMs"/> (any steady millisecond clock). True when a
    /// line is due: with <paramref name="counted"/> 0 it is this warning in full; otherwise a count
    /// line for <paramref name="counted"/> warnings, this one included, since the last line.
    /// </summary>
    public bool Take(long nowMs, out int counted)
    {
        counted = 0;
        if (_written < _inFull)
        {
            _written++;
            _lastLine = nowMs;
            return true;
        }
        _counted++;
        if (nowMs - _lastLine < _intervalMs)
            return false;
        _lastLine = nowMs;
        counted = TakeCounted();
        return true;
    }

    /// <summary>The warnings counted and not yet told (for a connection's last line), and starts over.</summary>
    public int TakeCounted()
    {
        int n = _counted;
        _counted = 0;
        return n;
    }
}
