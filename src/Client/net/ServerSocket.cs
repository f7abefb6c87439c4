using System.Diagnostics.CodeAnalysis;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using MageDuel.Client.Core;
using MageDuel.Engine;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Client.Net;

/// <summary>
/// The one Socket.IO connection to the game server (Engine.IO 4 over a WebSocket, text frames).
///
/// Threads: <see cref="Connect"/> and <see cref="SendEvent"/> return at once on the caller's
/// thread. A background worker per connection opens the socket, reads frames, answers pings and
/// runs the keep-alive. "open", "close" and "error" reach <see cref="responceEvent"/> on that
/// worker, as do the <see cref="OnSocketOpenAction"/> callbacks; server events are queued under a
/// lock and delivered on the main loop in this component's fixed step, in arrival order, together
/// with "connect" and "disconnect" when the open state has changed.
///
/// What the server sends is not trusted to be well formed: a frame that cannot be read is dropped
/// with a warning (the first few in full, then a count a minute) and the frames after it are read
/// as usual. The queue of events waiting for the fixed step is bounded in bytes: once it is full
/// the reader waits for the main loop to take them, so a server that sends faster than the game
/// handles costs time, not memory.
///
/// A connection knows the host it was opened for and nothing else of the game: what it schedules
/// after a failure (the reconnect and the error window) it posts to that host, and once this
/// component has let go of it (a new <see cref="Connect"/>, the quit, or the component's end with
/// its host) it reports nothing more, so a socket outliving its game can neither reach the next
/// one nor fail on a thread that nobody watches. The settings come from the host's services.
/// </summary>
public sealed class ServerSocket : Component
{
    public static ServerSocket? instance;

    private const int ShrinkAbove = 1024;
    private readonly object _queueLock = new();
    private List<(string name, JsonObject? data)> _inbound = new();
    private List<(string name, JsonObject? data)> _delivering = new();
    // Under _queueLock: the frame bytes of the queued events, and who waits for room.
    private long _queuedBytes;
    private TaskCompletionSource? _roomWaiter;
    private Connection? _connection;
    private bool _wasOpen;
    private bool _quitting;

    /// <summary>Every registered callback gets every server event and connection-state name.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public event Action<string, JsonObject?> responceEvent = static (_, _) => { };

    /// <summary>Callbacks run, in registration order, each time the socket opens (on its worker thread).</summary>
    public event Action OnSocketOpenAction = static () => { };

    /// <summary>The endpoint of the latest <see cref="Connect"/>.</summary>
    public Uri? Endpoint { get; private set; }

    /// <summary>The Engine.IO session id of the current connection, once the server's open packet has come.</summary>
    public string? Sid => _connection?.Sid;

    public bool IsOpen => _connection?.IsOpen ?? false;

    /// <summary>How many times <see cref="Connect"/> has been called (for diagnostics and tests).</summary>
    public int ConnectCount => _connectCount;
    private int _connectCount;

    /// <summary>Completes when the background work of the latest <see cref="Connect"/> has ended (for diagnostics and tests).</summary>
    internal Task? ConnectionWork { get; private set; }

    /// <summary>Attempts in a row that ended before the socket opened, since it was last open; any thread.</summary>
    public int FailedAttempts => Volatile.Read(ref _failedAttempts);
    private int _failedAttempts;

    /// <summary>How the latest connection to fail ended; any thread.</summary>
    public ConnectionLoss LastLoss => (ConnectionLoss)Volatile.Read(ref _lastLoss);
    private int _lastLoss;

    // Attempts that cannot reach the server fail the same way every few seconds for as long as
    // it is away: the first is logged in full, then a count now and then, under _failureLock.
    private readonly object _failureLock = new();
    private WarningThrottle _unreachable = NewUnreachableThrottle();

    private static WarningThrottle NewUnreachableThrottle() => new(inFull: 1);

    protected override void Awake()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Host.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        Host.Quitting -= OnApplicationQuit;
        Interlocked.Exchange(ref _connection, null)?.Detach();
        if (instance == this) instance = null;
    }

    /// <summary>Starts over: drops the previous socket and opens a new one in the background. Any thread.</summary>
    public void Connect()
    {
        if (_quitting || IsDestroyed) return;
        var settings = Host.Services.Require<ServerSocketSettings>();
        Interlocked.Increment(ref _connectCount);
        Endpoint = ServerSocketSettings.BuildEndpoint(settings.ServerUrl);
        var old = Interlocked.Exchange(ref _connection, null);
        old?.Detach();
        var conn = new Connection(this, Host, Endpoint, settings);
        _connection = conn;
        ConnectionWork = conn.Ended;
        conn.Start();
    }

    /// <summary>Sends <c>42["ev",data]</c> when the socket is open; otherwise drops it silently.</summary>
    public void SendEvent(string ev, JsonObject? data)
    {
        var conn = _connection;
        if (conn == null || !conn.IsOpen) return;
        conn.Enqueue(SocketIoFrame.EncodeEvent(ev, data));
        Interlocked.Increment(ref _eventsSent);
    }

    private long _eventsSent;

    /// <summary>Events handed to an open connection so far, over every connection of this run.</summary>
    public long EventsSent => Interlocked.Read(ref _eventsSent);

    protected override void FixedUpdate()
    {
        TaskCompletionSource? waiter;
        lock (_queueLock)
        {
            (_inbound, _delivering) = (_delivering, _inbound);
            _queuedBytes = 0;
            waiter = _roomWaiter;
            _roomWaiter = null;
        }
        waiter?.TrySetResult();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var (name, data) = _delivering[i];
            Report(name, data);
        }
        _delivering.Clear();
        // A backlog's list must not keep its size for the rest of the run.
        if (_delivering.Capacity > ShrinkAbove) _delivering.Capacity = ShrinkAbove;

        bool open = IsOpen;
        if (open != _wasOpen)
        {
            _wasOpen = open;
            Report(open ? "connect" : "disconnect", null);
        }
    }

    /// <summary>Sends the disconnect and close packets, closes the socket and stops for good.</summary>
    public void OnApplicationQuit()
    {
        if (_quitting) return;
        _quitting = true;
        var conn = Interlocked.Exchange(ref _connection, null);
        conn?.Quit();
    }

    /// <summary>Makes the current connection fail as a socket error or close would (tests only).</summary>
    internal void SimulateFailure(bool isError, string? errorText) => _connection?.Fail(isError, errorText);

    /// <summary>Stops the current connection without the goodbye of a quit; the component stays usable.</summary>
    internal void Abandon() => Interlocked.Exchange(ref _connection, null)?.Detach();

    /// <summary>Queues an event as if the server had sent it (tests only).</summary>
    internal void SimulateServerEvent(string name, JsonObject? data) => QueueServerEvent(name, data, 0);

    // Each callback on its own: one that fails must not keep the others from their event.
    private void Report(string name, JsonObject? data)
    {
        foreach (var callback in responceEvent.GetInvocationList())
        {
            try { ((Action<string, JsonObject?>)callback)(name, data); }
            catch (Exception e) { LogException(e); }
        }
    }

    /// <summary>Server events read from the socket and not yet delivered by the fixed step (for tests).</summary>
    internal int QueuedServerEvents
    {
        get { lock (_queueLock) return _inbound.Count; }
    }

    private void QueueServerEvent(string name, JsonObject? data, int bytes)
    {
        lock (_queueLock)
        {
            _inbound.Add((name, data));
            _queuedBytes += bytes;
        }
    }

    /// <summary>Completes once the queue is under its bound again (at once while it is).</summary>
    private Task RoomAsync(long limit)
    {
        lock (_queueLock)
        {
            if (_queuedBytes < limit) return Task.CompletedTask;
            return (_roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private void RunOpenCallbacks()
    {
        foreach (var callback in OnSocketOpenAction.GetInvocationList())
        {
            try { ((Action)callback)(); }
            catch (Exception e) { LogException(e); }
        }
    }

    private void LogException(Exception e) => Host.Log.Exception(e);

    /// <summary>
    /// What a connection does when its socket fails or closes: tell, stop, and have its host
    /// reconnect later. Runs on the connection's thread (or a test's) under the connection's gate.
    /// </summary>
    private void HandleFailure(Connection conn, GameHost host, bool isError, string? errorText)
    {
        if (_connection != conn || _quitting) return;
        Volatile.Write(ref _lastLoss, (int)(conn.ServerStopping ? ConnectionLoss.ServerStopped : isError ? ConnectionLoss.Error : ConnectionLoss.Closed));
        if (conn.EverOpened)
        {
            if (isError) host.Log.Error("OnError:: " + errorText);
        }
        else
        {
            // Logged before it is counted, so that whoever sees the count finds its line written.
            LogUnreachable(host.Log, errorText ?? "the connection closed");
            Interlocked.Increment(ref _failedAttempts);
        }
        Report(isError ? "error" : "close", null);
        conn.Stop();
        host.Post(() =>
        {
            EventManager.DelayEvent.Add("ReConnect", Connect, 1500, false);
            EventManager.DelayEvent.Add("OpenErrorWindow", ConnectionErrorWindow.Open, 100, false);
        });
    }

    private void LogUnreachable(AppLog log, string why)
    {
        lock (_failureLock)
        {
            if (!_unreachable.Take(Environment.TickCount64, out int counted)) return;
            if (counted == 0) log.Error("OnError:: " + why);
            else log.Warning($"Still cannot reach {Endpoint}: {counted} more attempts failed (the latest: {why})");
        }
    }

    /// <summary>The socket is open: the attempts that failed before it are told, and counting starts over.</summary>
    private void Opened(AppLog log)
    {
        int failed = Interlocked.Exchange(ref _failedAttempts, 0);
        lock (_failureLock) _unreachable = NewUnreachableThrottle();
        if (failed > 0) log.Log($"Connected to {Endpoint} after {failed} failed attempts");
    }

    /// <summary>
    /// One socket and its background work. Everything it tells its owner goes through
    /// <see cref="IfLive"/>, under the gate that <see cref="Detach"/> takes: once its owner has let
    /// go of it, nothing of it reaches the owner again. A connection that stops itself after a
    /// failure stays attached, so that a close following an error is still told.
    /// </summary>
    private sealed class Connection
    {
        private readonly ServerSocket _owner;
        private readonly GameHost _host;
        private readonly Uri _endpoint;
        private readonly ServerSocketSettings _settings;
        private readonly AppLog _log;
        // Touched only by the reader.
        private readonly WarningThrottle _malformed = new();
        private readonly object _gate = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Channel<string> _outbound = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        private ClientWebSocket? _ws;
        private volatile bool _open;
        private volatile bool _stopped;
        private bool _detached;
        private long _pingSentAt;
        private long _lastPingAt;
        private Task? _writer;

        public Connection(ServerSocket owner, GameHost host, Uri endpoint, ServerSocketSettings settings)
        {
            _owner = owner;
            _host = host;
            _endpoint = endpoint;
            _settings = settings;
            _log = host.Log;
        }

        public string? Sid { get; private set; }

        /// <summary>Completes when the connection's thread has finished.</summary>
        public Task Ended => _ended.Task;

        public bool IsOpen => _open && !_stopped;

        /// <summary>Whether this connection's socket opened at all.</summary>
        public bool EverOpened { get; private set; }

        /// <summary>Whether the server closed the socket saying it is stopping.</summary>
        public bool ServerStopping { get; private set; }

        public void Start()
        {
            var thread = new Thread(RunSafely) { IsBackground = true, Name = "ServerSocket" };
            thread.Start();
        }

        public void Enqueue(string frame) => _outbound.Writer.TryWrite(frame);

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            _open = false;
            try { _stop.Cancel(); } catch (ObjectDisposedException) { }
            try { _ws?.Abort(); } catch (Exception) { }
        }

        /// <summary>Stops and lets go of the owner. Taking the gate waits for a report under way: none comes after.</summary>
        public void Detach()
        {
            lock (_gate) _detached = true;
            Stop();
        }

        /// <summary>The socket failed or closed: the owner's failure handling, unless the owner has let go of this connection.</summary>
        public void Fail(bool isError, string? errorText) =>
            IfLive(() => _owner.HandleFailure(this, _host, isError, errorText));

        private void IfLive(Action tell)
        {
            lock (_gate)
            {
                if (!_detached) tell();
            }
        }

        // Whatever goes wrong here ends this connection, never the process: nobody catches an
        // exception on this thread.
        private void RunSafely()
        {
            try { Run(); }
            catch (Exception e)
            {
                try
                {
                    _host.Log.Exception(e);
                    Fail(true, e.Message);
                }
                catch (Exception) { Stop(); }
            }
            finally
            {
                _ended.TrySetResult();
            }
        }

        public void Quit()
        {
            if (_open && _ws != null)
            {
                Enqueue(SocketIoFrames.Disconnect);
                Enqueue(SocketIoFrames.Close);
                _outbound.Writer.TryComplete();
                try { _writer?.Wait(TimeSpan.FromSeconds(1)); } catch (Exception) { }
                try
                {
                    _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "quit", CancellationToken.None)
                        .Wait(TimeSpan.FromSeconds(1));
                }
                catch (Exception) { }
            }
            Detach();
        }

        private void Run()
        {
            while (!_stopped)
            {
                if (!Open()) return;
                // While the socket is open, look at its state now and then; reopen a socket that
                // closed without telling us (the reader reports ordinary closes itself).
                while (!_stopped)
                {
                    if (_stop.Token.WaitHandle.WaitOne(MinInterval())) return;
                    if (_ws == null || _ws.State != WebSocketState.Open)
                    {
                        if (_stopped) return;
                        _open = false;
                        break;
                    }
                    KeepAlive();
                }
            }
        }

        private TimeSpan MinInterval()
        {
            var t = _settings.CheckInterval;
            var ping = TimeSpan.FromMilliseconds(Math.Max(20, Math.Min(_settings.PingInterval.TotalMilliseconds, _settings.PingTimeout.TotalMilliseconds) / 4));
            return ping < t ? ping : t;
        }

        private bool Open()
        {
            var ws = new ClientWebSocket();
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            _ws = ws;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(_settings.ConnectTimeout);
                ws.ConnectAsync(_endpoint, timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Fail(true, e.Message);
                return false;
            }
            if (_stopped) { ws.Abort(); return false; }
            _open = true;
            EverOpened = true;
            _lastPingAt = Environment.TickCount64;
            _pingSentAt = 0;
            _writer = Task.Run(WriteLoop);
            _ = Task.Run(ReadLoop);
            IfLive(() =>
            {
                _owner.Opened(_log);
                _owner.Report("open", null);
                _owner.RunOpenCallbacks();
            });
            return !_stopped;
        }

        private void KeepAlive()
        {
            long now = Environment.TickCount64;
            if (_pingSentAt != 0)
            {
                if (now - _pingSentAt >= (long)_settings.PingTimeout.TotalMilliseconds)
                {
                    // No pong: the server is gone even if the socket looks open. The failure
                    // handling stops this connection before it aborts the socket, so the reader
                    // wakes to a stopped connection and does not report the close a second time.
                    _pingSentAt = 0;
                    Fail(false, null);
                    Stop();
                }
                return;
            }
            if (now - _lastPingAt >= (long)_settings.PingInterval.TotalMilliseconds)
            {
                _lastPingAt = now;
                _pingSentAt = now;
                Enqueue(SocketIoFrames.Ping);
            }
        }

        private async Task WriteLoop()
        {
            var ws = _ws!;
            try
            {
                while (await _outbound.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
                {
                    while (_outbound.Reader.TryRead(out var frame))
                    {
                        var bytes = Encoding.UTF8.GetBytes(frame);
                        await ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception) when (_stopped || ws.State != WebSocketState.Open)
            {
                // The reader reports the close.
            }
            catch (Exception e)
            {
                Fail(true, e.Message);
            }
        }

        private async Task ReadLoop()
        {
            var ws = _ws!;
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            bool oversized = false;
            try
            {
                while (!_stopped)
                {
                    var result = await ws.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        ServerStopping = result.CloseStatus == WebSocketCloseStatus.EndpointUnavailable;
                        _open = false;
                        Fail(false, null);
                        return;
                    }
                    // An oversized frame is read to its end and dropped; the connection goes on.
                    if (!oversized && message.Length + result.Count > _settings.MaxFrameBytes)
                    {
                        oversized = true;
                        message.SetLength(0);
                    }
                    if (!oversized) message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    if (oversized)
                        Malformed($"a frame over {_settings.MaxFrameBytes} bytes");
                    else if (result.MessageType != WebSocketMessageType.Text)
                        Malformed($"a binary frame of {message.Length} bytes");
                    else
                        OnFrame(message.GetBuffer().AsSpan(0, (int)message.Length));
                    oversized = false;
                    if (message.Capacity > 64 * 1024) message = new MemoryStream();
                    else message.SetLength(0);
                    await _owner.RoomAsync(_settings.MaxQueuedBytes).WaitAsync(_stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                if (_stopped) return;
                _open = false;
                if (e is WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely } || ws.State is WebSocketState.Closed or WebSocketState.Aborted or WebSocketState.CloseReceived)
                    Fail(false, null);
                else
                    Fail(true, e.Message);
            }
            finally
            {
                int counted = _malformed.TakeCounted();
                if (counted > 0) _log.Warning("The server sent " + counted + " more frames that were dropped before the connection ended");
            }
        }

        /// <summary>A frame that is dropped: one warning, throttled, never the frame's text.</summary>
        private void Malformed(string what)
        {
            if (!_malformed.Take(Environment.TickCount64, out int counted)) return;
            _log.Warning(counted == 0
                ? "The server sent " + what + "; dropped"
                : "The server sent " + counted + " more frames that were dropped, the latest " + what);
        }

        private void OnFrame(ReadOnlySpan<byte> utf8)
        {
            if (!SocketIoFrame.TryParse(utf8, out var frame, out var error) || frame == null)
            {
                Malformed($"a malformed frame of {utf8.Length} bytes ({error})");
                return;
            }
            switch (frame.Type)
            {
                case EngineIoPacketType.Open:
                    Sid = frame.Open?.Sid;
                    IfLive(() => _owner.Report("open", null));
                    break;
                case EngineIoPacketType.Close:
                    _open = false;
                    Fail(false, null);
                    break;
                case EngineIoPacketType.Ping:
                    Enqueue(SocketIoFrames.Pong);
                    break;
                case EngineIoPacketType.Pong:
                    _pingSentAt = 0;
                    break;
                case EngineIoPacketType.Message when frame.SocketType == SocketIoPacketType.Event && frame.EventName != null:
                    if (frame.Namespace != SocketIoFrames.DefaultNamespace) break;
                    JsonObject? data = null;
                    if (frame.Payload is { } p)
                    {
                        if (p.ValueKind != JsonValueKind.Object)
                        {
                            Malformed($"an event whose argument is not an object ({p.ValueKind})");
                            break;
                        }
                        data = JsonObject.Create(p);
                    }
                    lock (_gate)
                    {
                        if (!_detached) _owner.QueueServerEvent(frame.EventName, data, utf8.Length);
                    }
                    break;
            }
        }
    }
}
