using System.Runtime.CompilerServices;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// One timer for the pings of every connection of a server, in place of a delay task and a
/// timeout timer per connection: each tick walks the open connections and lets each one send
/// its due ping or notice its missing pong. A ping therefore goes out up to one tick late; the
/// tick is a tenth of the shorter of the two ping settings (at most a second), so that is well
/// inside what an Engine.IO client tolerates. The timer exists only while there are connections.
/// </summary>
internal sealed class HeartbeatWheel
{
    // One wheel per server: its settings are one options instance, and a process may host
    // several servers (the tests do) with different ping settings.
    private static readonly ConditionalWeakTable<SocketIoOptions, HeartbeatWheel> Wheels = new();

    private readonly HashSet<SocketIoConnection> _connections = [];
    private readonly TimeSpan _tick;
    private SocketIoConnection[] _snapshot = [];
    private Timer? _timer;
    private int _ticking;

    private HeartbeatWheel(SocketIoOptions options) =>
        _tick = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(options.PingIntervalMs, options.PingTimeoutMs) / 10, 5, 1000));

    public static HeartbeatWheel For(SocketIoOptions options) => Wheels.GetValue(options, o => new HeartbeatWheel(o));

    public void Add(SocketIoConnection connection)
    {
        lock (_connections)
        {
            _connections.Add(connection);
            _timer ??= new Timer(_ => Tick(), null, _tick, _tick);
        }
    }

    public void Remove(SocketIoConnection connection)
    {
        lock (_connections)
        {
            if (!_connections.Remove(connection) || _connections.Count > 0)
                return;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void Tick()
    {
        // A tick that outlasts its period (a stalled machine) is not run twice at once.
        if (Interlocked.Exchange(ref _ticking, 1) != 0)
            return;
        try
        {
            int count;
            lock (_connections)
            {
                count = _connections.Count;
                if (_snapshot.Length < count)
                    _snapshot = new SocketIoConnection[Math.Max(count, _snapshot.Length * 2)];
                _connections.CopyTo(_snapshot);
            }
            long now = Environment.TickCount64;
            for (int i = 0; i < count; i++)
            {
                _snapshot[i].OnHeartbeat(now);
                _snapshot[i] = null!;
            }
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }
}
