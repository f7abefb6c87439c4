using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// One Engine.IO connection over an accepted WebSocket. The reader is the request's own task: it
/// parses frames and calls the router one event at a time; the events of the game's traffic are
/// read in place (<see cref="SocketIoEvent"/>), everything else by <see cref="SocketIoFrame"/>.
/// Sends from any thread go through a bounded queue of encoded frames with one writer at a time,
/// so they never interleave on the socket; whoever queues a frame while no one is writing writes
/// it at once on its own thread, which saves the hop to a writer task on every relayed message,
/// and the writing turns asynchronous only when the socket pushes back. The writer takes every
/// frame that is waiting and, over a <see cref="BatchingStream"/>, hands them to the transport
/// with one flush, so a connection that is sent to faster than it drains costs one system call
/// per batch rather than per frame. Server pings come from the server's <see cref="HeartbeatWheel"/>.
/// Everything a peer sends is untrusted: bad frames are counted, logged without their content
/// (the first few in full, then a count a minute) and dropped; a frame too large, a flood, a
/// connection that keeps sending bad frames or a missing pong closes the connection.
/// </summary>
internal sealed class SocketIoConnection : IGameSession, IDisposable
{
    private const int ReceiveChunk = 4096;
    private const long NoPlayer = long.MinValue;
    // A writer with a long backlog hands it over in pieces of about this size.
    private const int FlushBytes = 64 * 1024;

    private static readonly byte[] PingFrame = Encoding.ASCII.GetBytes(SocketIoFrames.Ping);
    private static readonly byte[] PongFrame = Encoding.ASCII.GetBytes(SocketIoFrames.Pong);

    private readonly WebSocket _socket;
    // Null when the socket came ready-made (a WebSocket over HTTP/2): then every send flushes by itself.
    private readonly BatchingStream? _batch;
    private readonly IGameRouter _router;
    private readonly SocketIoOptions _options;
    private readonly ServerMetrics _metrics;
    private readonly ILogger _log;
    private readonly HeartbeatWheel _heartbeat;
    private readonly ConcurrentQueue<OutboundFrame> _outbox = new();
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Cut off the socket: set to fire when a close begins, so a peer that never answers the
    // closing handshake cannot hold the connection open. It aborts the socket rather than being
    // passed to each send and receive: a cancelable token costs ManagedWebSocket a registration
    // and its slow path on every call.
    private readonly CancellationTokenSource _abort = new();
    private readonly MessageRateLimiter _rate;
    private int _queued;
    private int _writing;
    // Touched only by the thread that holds _writing.
    private bool _writerFinished;
    private long _nextPingAt;
    private long _pongDueBy;
    private long _playerId = NoPlayer;
    private int _closing;
    // Set once the close status and reason are written, so the writer never sends a close frame
    // with the status of a close still being begun on another thread.
    private volatile bool _closeQueued;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";
    private long _lastDropLog;
    // Touched only by the reader.
    private readonly WarningThrottle _malformedLog = new();
    private long _malformedSince;
    private int _malformedInWindow;

    /// <summary>A connection over the raw stream of an upgraded HTTP/1.1 request, which it frames as a server WebSocket.</summary>
    /// <param name="abortTransport">Drops the HTTP connection; called when the socket is torn down.</param>
    /// <param name="direct">The connection's socket output, when its frames may go past Kestrel (see <see cref="BatchingStream"/>).</param>
    public SocketIoConnection(Stream upgraded, Action abortTransport, SocketOutput? direct, IGameRouter router, SocketIoOptions options, ServerMetrics metrics, ILogger log)
        : this(null, upgraded, abortTransport, direct, router, options, metrics, log)
    {
    }

    public SocketIoConnection(WebSocket socket, IGameRouter router, SocketIoOptions options, ServerMetrics metrics, ILogger log)
        : this(socket, null, null, null, router, options, metrics, log)
    {
    }

    private SocketIoConnection(WebSocket? socket, Stream? upgraded, Action? abortTransport, SocketOutput? direct, IGameRouter router, SocketIoOptions options,
        ServerMetrics metrics, ILogger log)
    {
        if (socket is null)
        {
            _batch = new BatchingStream(upgraded!, OnTransportWrite, abortTransport!, direct);
            // No WebSocket keep-alive of its own: Engine.IO's ping and pong keep the connection.
            socket = WebSocket.CreateFromStream(_batch, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        }
        _socket = socket;
        _router = router;
        _options = options;
        _metrics = metrics;
        _log = log;
        _rate = new MessageRateLimiter(options.MaxMessagesPerSecond, options.MessageBurst);
        _heartbeat = HeartbeatWheel.For(options);
        _nextPingAt = Environment.TickCount64 + options.PingIntervalMs;
        SessionId = NewId();
        SocketId = NewId();
    }

    public string SessionId { get; }

    /// <summary>The id a standard client gets in its "40" answer; Socket.IO keeps it apart from the Engine.IO sid.</summary>
    public string SocketId { get; }

    public long? PlayerId
    {
        get { long v = Interlocked.Read(ref _playerId); return v == NoPlayer ? null : v; }
        set => Interlocked.Exchange(ref _playerId, value ?? NoPlayer);
    }

    public IDictionary<string, object> Items { get; } = new ConcurrentDictionary<string, object>();

    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    public void Send(string eventName, JsonNode? payload)
    {
        if (IsClosing)
            return;
        Enqueue(OutboundFrame.Event(eventName, payload));
    }

    public void Send(OutboundFrame frame)
    {
        if (IsClosing)
            return;
        frame.Retain();
        Enqueue(frame);
    }

    public void Close(string reason) => BeginClose(WebSocketCloseStatus.NormalClosure, reason);

    /// <summary>Runs the connection to its end; returns once the socket is closed and the router told.</summary>
    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(() => BeginClose(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));

        Enqueue(OutboundFrame.Raw(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeOpen(
            new EngineIoOpen(SessionId, _options.PingIntervalMs, _options.PingTimeoutMs, _options.MaxFrameBytes)))));
        using var abort = _abort.Token.UnsafeRegister(static s => ((WebSocket)s!).Abort(), _socket);
        _heartbeat.Add(this);

        bool connected = false;
        try
        {
            _router.OnConnected(this);
            connected = true;
            await ReadLoopAsync();
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log.LogDebug("Connection {Sid} dropped: {Error}", SessionId, ex.Message);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Connection {Sid} failed", SessionId);
        }
        finally
        {
            _heartbeat.Remove(this);
            int uncounted = _malformedLog.TakeCounted();
            if (uncounted > 0)
                _log.LogWarning("Connection {Sid} sent {Count} more malformed frames before it ended", SessionId, uncounted);
            BeginClose(WebSocketCloseStatus.NormalClosure, "");
            await _writerDone.Task;
            // Our close frame is out; give the peer the close timeout to read it and answer before
            // the socket is torn down, or it sees a reset instead of the reason (1009, 1008 ...).
            if (_socket.State == WebSocketState.CloseSent)
                await DrainUntilPeerClosesAsync();
            _abort.Cancel();
            if (connected)
            {
                try { _router.OnDisconnected(this); }
                catch (Exception ex) { _log.LogError(ex, "Router failed on the disconnect of {Sid}", SessionId); }
            }
        }
    }

    private async Task ReadLoopAsync()
    {
        byte[] buffer = GC.AllocateUninitializedArray<byte>(ReceiveChunk, pinned: true);
        int count = 0;
        try
        {
            // Reading goes on while closing, to take the peer's answer to our close frame.
            while (true)
            {
                if (count == buffer.Length)
                    buffer = Grow(buffer, count);

                ValueWebSocketReceiveResult result = await _socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    BeginClose(WebSocketCloseStatus.NormalClosure, "");
                    return;
                }

                count += result.Count;
                if (count > _options.MaxFrameBytes)
                {
                    _metrics.FrameOversized();
                    _log.LogWarning("Connection {Sid} sent a frame over {Max} bytes; closing it", SessionId, _options.MaxFrameBytes);
                    BeginClose(WebSocketCloseStatus.MessageTooBig, "frame too large");
                    return;
                }
                if (!result.EndOfMessage)
                    continue;

                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    if (!IsClosing)
                        OnMalformed(count, "a binary frame; only text frames are spoken");
                }
                else
                {
                    HandleFrame(buffer.AsSpan(0, count));
                }

                count = 0;
                if (buffer.Length > ReceiveChunk)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = GC.AllocateUninitializedArray<byte>(ReceiveChunk, pinned: true);
                }
            }
        }
        finally
        {
            if (buffer.Length > ReceiveChunk)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private byte[] Grow(byte[] buffer, int used)
    {
        // One byte over the bound is enough to tell an oversized frame from one that just fits.
        int size = (int)Math.Min((long)buffer.Length * 2, _options.MaxFrameBytes + 1L);
        byte[] bigger = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, used).CopyTo(bigger);
        if (buffer.Length > ReceiveChunk)
            ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    private void HandleFrame(ReadOnlySpan<byte> utf8)
    {
        if (IsClosing)
            return;
        if (!_rate.TryTake())
        {
            _metrics.MessageDropped();
            if (_rate.DroppedInARow >= _options.MessageBurst)
            {
                _log.LogWarning("Connection {Sid} floods ({Count} frames dropped in a row); closing it", SessionId, _rate.DroppedInARow);
                BeginClose(WebSocketCloseStatus.PolicyViolation, "message rate exceeded");
            }
            else if (Environment.TickCount64 - _lastDropLog > 1000)
            {
                _lastDropLog = Environment.TickCount64;
                _log.LogWarning("Connection {Sid} is over {Rate} frames per second; dropping frames", SessionId, _options.MaxMessagesPerSecond);
            }
            return;
        }
        _metrics.MessageIn();

        if (SocketIoEvent.TryRead(utf8, out var ev))
        {
            try
            {
                _router.OnEvent(this, ev.Name, ev.Payload);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Event {Event} of connection {Sid} failed", Encoding.UTF8.GetString(ev.Name), SessionId);
            }
            return;
        }

        if (!SocketIoFrame.TryParse(utf8, out SocketIoFrame? frame, out string? error))
        {
            OnMalformed(utf8.Length, error!);
            return;
        }

        switch (frame!.Type)
        {
            case EngineIoPacketType.Ping:
                Enqueue(OutboundFrame.Raw(frame.Data.Length == 0 ? PongFrame : Encoding.UTF8.GetBytes(SocketIoFrame.EncodePong(frame.Data))));
                return;
            case EngineIoPacketType.Pong:
                OnPong();
                return;
            case EngineIoPacketType.Close:
                BeginClose(WebSocketCloseStatus.NormalClosure, "");
                return;
            case EngineIoPacketType.Message:
                HandleMessage(frame);
                return;
            default:
                // Open, upgrade and noop mean nothing coming from a WebSocket client.
                return;
        }
    }

    /// <param name="error">What is wrong, in the parser's words, which never quote the frame.</param>
    private void OnMalformed(int length, string error)
    {
        _metrics.FrameMalformed();
        long now = Environment.TickCount64;
        if (_malformedLog.Take(now, out int counted))
        {
            if (counted == 0)
                _log.LogWarning("Connection {Sid} sent a malformed frame of {Length} bytes ({Error}); dropped", SessionId, length, error);
            else
                _log.LogWarning("Connection {Sid} sent {Count} more malformed frames, the latest of {Length} bytes ({Error}); dropped", SessionId, counted, length, error);
        }
        if (now - _malformedSince >= 60_000 || _malformedInWindow == 0)
        {
            _malformedSince = now;
            _malformedInWindow = 0;
        }
        if (++_malformedInWindow > _options.MaxMalformedFramesPerMinute)
        {
            _log.LogWarning("Connection {Sid} keeps sending malformed frames ({Count} within a minute); closing it", SessionId, _malformedInWindow);
            BeginClose(WebSocketCloseStatus.PolicyViolation, "too many malformed frames");
        }
    }

    private void HandleMessage(SocketIoFrame frame)
    {
        switch (frame.SocketType)
        {
            case SocketIoPacketType.Connect when frame.IsDefaultNamespace:
                // Standard clients wait for this answer before they emit; the game's client never asks.
                Enqueue(OutboundFrame.Raw(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeConnect(SocketId))));
                return;
            case SocketIoPacketType.Connect:
                Enqueue(OutboundFrame.Raw(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeConnectError(frame.Namespace, "Invalid namespace"))));
                return;
            case SocketIoPacketType.Disconnect when frame.IsDefaultNamespace:
                // There is only the one namespace, so leaving it ends the connection.
                BeginClose(WebSocketCloseStatus.NormalClosure, "");
                return;
            case SocketIoPacketType.Event when frame.IsDefaultNamespace:
                try
                {
                    _router.OnEvent(this, frame.EventName!, frame.Payload);
                }
                catch (Exception ex)
                {
                    _log.LogError(ex, "Event {Event} of connection {Sid} failed", frame.EventName, SessionId);
                }
                return;
            default:
                _log.LogDebug("Connection {Sid} sent an unused {Type} packet for {Namespace}; ignored", SessionId, frame.SocketType, frame.Namespace);
                return;
        }
    }

    /// <summary>Queues the frame for the writer, which takes over the caller's reference to it.</summary>
    private void Enqueue(OutboundFrame frame)
    {
        if (IsClosing)
        {
            frame.Dispose();
            return;
        }
        if (Interlocked.Increment(ref _queued) > _options.SendQueueCapacity)
        {
            Interlocked.Decrement(ref _queued);
            frame.Dispose();
            _log.LogWarning("Connection {Sid} does not read its frames ({Count} waiting); closing it", SessionId, _options.SendQueueCapacity);
            BeginClose(WebSocketCloseStatus.PolicyViolation, "send queue full");
            return;
        }
        _outbox.Enqueue(frame);
        Pump();
    }

    /// <summary>Reads and drops what the peer still sends until its close frame; the close timeout aborts a peer that never sends one.</summary>
    private async Task DrainUntilPeerClosesAsync()
    {
        byte[] scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (_socket.State == WebSocketState.CloseSent)
            {
                var r = await _socket.ReceiveAsync(scratch.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // Aborted by the close timeout or dropped by the peer: nothing more to wait for.
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private void BeginClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        _closeStatus = status;
        _closeReason = reason;
        _closeQueued = true;
        _abort.CancelAfter(_options.CloseTimeoutMs);
        // Frames already queued still go out before the close frame.
        Pump();
    }

    /// <summary>Makes this thread the writer unless another one is, and writes what is queued.</summary>
    private void Pump()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            _ = WriteAsync();
    }

    // The WebSocket wrote into the batch: the writer's own frames, or a pong of the read loop's,
    // which needs a writer to send it.
    private void OnTransportWrite()
    {
        if (Volatile.Read(ref _writing) == 0)
            Pump();
    }

    private bool HasUnsentBytes => !_writerFinished && _batch is { PendingLength: > 0 };

    // Runs on the thread that queued the frame for as long as the sends complete at once, which
    // they do while the transport takes the bytes; a send that must wait continues on the pool.
    private async Task WriteAsync()
    {
        try
        {
            while (true)
            {
                while (_outbox.TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _queued);
                    try
                    {
                        if (_writerFinished)
                            continue;
                        // Over the batching stream this only copies the frame into the batch.
                        await _socket.SendAsync(frame.Memory, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                    }
                    finally
                    {
                        frame.Dispose();
                    }
                    _metrics.MessageOut();
                    if (_batch is { PendingLength: > FlushBytes })
                        await _batch.FlushBatchAsync();
                }
                if (HasUnsentBytes)
                    await _batch!.FlushBatchAsync();
                if (_closeQueued && !_writerFinished)
                {
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(_closeStatus, _closeReason, CancellationToken.None);
                    if (_batch is not null)
                        await _batch.FlushBatchAsync();
                    _writerFinished = true;
                    _writerDone.TrySetResult();
                    continue;
                }
                Volatile.Write(ref _writing, 0);
                // A frame queued, a pong written or a close begun after the queue was found empty
                // but before the flag was cleared found the flag still set; this thread takes it on again.
                bool more = !_outbox.IsEmpty || HasUnsentBytes || (_closeQueued && !_writerFinished);
                if (!more || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                    return;
            }
        }
        catch (Exception ex)
        {
            if (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
                _log.LogDebug("Writer of {Sid} stopped: {Error}", SessionId, ex.Message);
            else
                _log.LogError(ex, "Writer of {Sid} failed", SessionId);
            // _writing stays set: nothing more is written to this socket.
            _writerFinished = true;
            BeginClose(WebSocketCloseStatus.NormalClosure, "");
            if (_socket.State != WebSocketState.Closed && _socket.State != WebSocketState.CloseSent)
                _abort.Cancel();
            _writerDone.TrySetResult();
        }
    }

    /// <summary>Called by the heartbeat wheel on each tick: sends the ping that is due, or closes on the pong that is overdue.</summary>
    internal void OnHeartbeat(long now)
    {
        // On the wheel's timer thread a fault would take the process down, and it must not
        // keep the connections after this one from their pings either.
        try
        {
            Heartbeat(now);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Heartbeat of {Sid} failed", SessionId);
        }
    }

    private void Heartbeat(long now)
    {
        if (IsClosing)
            return;
        long pongDue = Volatile.Read(ref _pongDueBy);
        if (pongDue != 0)
        {
            if (now >= pongDue)
            {
                _log.LogInformation("Connection {Sid} did not answer a ping within {Timeout} ms; closing it", SessionId, _options.PingTimeoutMs);
                BeginClose(WebSocketCloseStatus.NormalClosure, "ping timeout");
            }
            return;
        }
        if (now < Volatile.Read(ref _nextPingAt))
            return;
        Volatile.Write(ref _pongDueBy, now + _options.PingTimeoutMs);
        Enqueue(OutboundFrame.Raw(PingFrame));
    }

    private void OnPong()
    {
        // A pong nobody asked for changes nothing. The next ping's time is set before the
        // outstanding ping is cleared, so a tick in between cannot ping at the old time.
        if (Volatile.Read(ref _pongDueBy) == 0)
            return;
        Volatile.Write(ref _nextPingAt, Environment.TickCount64 + _options.PingIntervalMs);
        Volatile.Write(ref _pongDueBy, 0);
    }

    /// <summary>Frees the socket and the stream under it; after <see cref="RunAsync"/> has returned.</summary>
    public void Dispose() => _socket.Dispose();

    private static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
