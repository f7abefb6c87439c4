using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// One Engine.IO connection over an accepted WebSocket. Three tasks share it: the reader (the
/// request's own task, which parses frames and calls the router one event at a time), the single
/// writer (the only caller of SendAsync, fed by a bounded channel, so sends from any thread never
/// interleave on the socket) and the heartbeat (server pings, closing on a missing pong).
/// Everything a peer sends is untrusted: bad frames are counted, logged without their content
/// and dropped; only a frame too large, a flood or a missing pong closes the connection.
/// </summary>
internal sealed class SocketIoConnection : IGameSession
{
    private const int ReceiveChunk = 4096;
    private const long NoPlayer = long.MinValue;

    private static readonly byte[] PingFrame = Encoding.ASCII.GetBytes(SocketIoFrames.Ping);
    private static readonly byte[] PongFrame = Encoding.ASCII.GetBytes(SocketIoFrames.Pong);

    private readonly WebSocket _socket;
    private readonly IGameRouter _router;
    private readonly SocketIoOptions _options;
    private readonly ServerMetrics _metrics;
    private readonly ILogger _log;
    private readonly Channel<byte[]> _outbox;
    // Cut off the socket: set to fire when a close begins, so a peer that never answers the
    // closing handshake cannot hold the connection open.
    private readonly CancellationTokenSource _abort = new();
    private readonly CancellationTokenSource _closingStarted = new();
    private readonly MessageRateLimiter _rate;
    private TaskCompletionSource? _pendingPong;
    private long _playerId = NoPlayer;
    private int _closing;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";
    private long _lastDropLog;

    public SocketIoConnection(WebSocket socket, IGameRouter router, SocketIoOptions options, ServerMetrics metrics, ILogger log)
    {
        _socket = socket;
        _router = router;
        _options = options;
        _metrics = metrics;
        _log = log;
        _rate = new MessageRateLimiter(options.MaxMessagesPerSecond, options.MessageBurst);
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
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
        Enqueue(SocketIoFrame.EncodeEventUtf8(eventName, payload));
    }

    public void Close(string reason) => BeginClose(WebSocketCloseStatus.NormalClosure, reason);

    /// <summary>Runs the connection to its end; returns once the socket is closed and the router told.</summary>
    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(() => BeginClose(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));

        Enqueue(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeOpen(
            new EngineIoOpen(SessionId, _options.PingIntervalMs, _options.PingTimeoutMs, _options.MaxFrameBytes))));
        Task writer = Task.Run(WriteLoopAsync);
        Task heartbeat = Task.Run(HeartbeatAsync);

        bool connected = false;
        try
        {
            _router.OnConnected(this);
            connected = true;
            await ReadLoopAsync();
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            _log.LogDebug("Connection {Sid} dropped: {Error}", SessionId, ex.Message);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Connection {Sid} failed", SessionId);
        }
        finally
        {
            BeginClose(WebSocketCloseStatus.NormalClosure, "");
            await Task.WhenAll(writer, heartbeat).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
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

                ValueWebSocketReceiveResult result = await _socket.ReceiveAsync(buffer.AsMemory(count), _abort.Token);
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
                    _metrics.FrameMalformed();
                    _log.LogWarning("Connection {Sid} sent a binary frame of {Length} bytes; dropped", SessionId, count);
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

        if (!SocketIoFrame.TryParse(utf8, out SocketIoFrame? frame, out string? error))
        {
            _metrics.FrameMalformed();
            _log.LogWarning("Connection {Sid} sent a malformed frame of {Length} bytes ({Error}); dropped", SessionId, utf8.Length, error);
            return;
        }

        switch (frame!.Type)
        {
            case EngineIoPacketType.Ping:
                Enqueue(frame.Data.Length == 0 ? PongFrame : Encoding.UTF8.GetBytes(SocketIoFrame.EncodePong(frame.Data)));
                return;
            case EngineIoPacketType.Pong:
                Volatile.Read(ref _pendingPong)?.TrySetResult();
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

    private void HandleMessage(SocketIoFrame frame)
    {
        switch (frame.SocketType)
        {
            case SocketIoPacketType.Connect when frame.IsDefaultNamespace:
                // Standard clients wait for this answer before they emit; the game's client never asks.
                Enqueue(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeConnect(SocketId)));
                return;
            case SocketIoPacketType.Connect:
                Enqueue(Encoding.UTF8.GetBytes(SocketIoFrame.EncodeConnectError(frame.Namespace, "Invalid namespace")));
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

    private void Enqueue(byte[] frame)
    {
        if (_outbox.Writer.TryWrite(frame))
            return;
        if (!IsClosing)
        {
            _log.LogWarning("Connection {Sid} does not read its frames ({Count} waiting); closing it", SessionId, _options.SendQueueCapacity);
            BeginClose(WebSocketCloseStatus.PolicyViolation, "send queue full");
        }
    }

    private void BeginClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        _closeStatus = status;
        _closeReason = reason;
        // Frames already queued still go out before the close frame.
        _outbox.Writer.TryComplete();
        _abort.CancelAfter(_options.CloseTimeoutMs);
        _closingStarted.Cancel();
    }

    private async Task WriteLoopAsync()
    {
        ChannelReader<byte[]> reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_abort.Token))
            {
                while (reader.TryRead(out byte[]? frame))
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, _abort.Token);
                    _metrics.MessageOut();
                }
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, _abort.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log.LogDebug("Writer of {Sid} stopped: {Error}", SessionId, ex.Message);
        }
        finally
        {
            BeginClose(WebSocketCloseStatus.NormalClosure, "");
            if (_socket.State != WebSocketState.Closed && _socket.State != WebSocketState.CloseSent)
                _abort.Cancel();
        }
    }

    private async Task HeartbeatAsync()
    {
        try
        {
            while (!IsClosing)
            {
                await Task.Delay(_options.PingIntervalMs, _closingStarted.Token);
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pendingPong, pong);
                if (IsClosing)
                    return;
                Enqueue(PingFrame);
                try
                {
                    await pong.Task.WaitAsync(TimeSpan.FromMilliseconds(_options.PingTimeoutMs), _closingStarted.Token);
                }
                catch (TimeoutException)
                {
                    _log.LogInformation("Connection {Sid} did not answer a ping within {Timeout} ms; closing it", SessionId, _options.PingTimeoutMs);
                    BeginClose(WebSocketCloseStatus.NormalClosure, "ping timeout");
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
