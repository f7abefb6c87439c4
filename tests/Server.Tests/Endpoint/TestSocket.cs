using System.Net.WebSockets;
using System.Text;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>A raw WebSocket client speaking frames by hand, so tests can send what no real client would.</summary>
internal sealed class TestSocket : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly byte[] _buffer = new byte[2 * 1024 * 1024];

    private TestSocket(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    public EngineIoOpen Open { get; private set; } = null!;

    /// <summary>Connects and reads the open packet, which the server always sends first.</summary>
    public static Task<TestSocket> ConnectAsync(RunningServer server) => ConnectAsync(server.SocketIoUri);

    public static async Task<TestSocket> ConnectAsync(Uri socketIoUri)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(socketIoUri, CancellationToken.None);
        var socket = new TestSocket(ws);
        string first = await socket.ReceiveAsync() ?? throw new InvalidOperationException("closed before the open packet");
        socket.Open = SocketIoFrame.Parse(first).Open ?? throw new InvalidOperationException("first frame was " + first);
        return socket;
    }

    public Task SendAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        Socket.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>The next text frame, or null once the server has closed the socket.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? Patience);
        int count = 0;
        while (true)
        {
            var result = await Socket.ReceiveAsync(_buffer.AsMemory(count), cts.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (Socket.State == WebSocketState.CloseReceived)
                    await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return null;
            }
            count += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, count);
        }
    }

    /// <summary>The next frame that is not a server ping (pings are answered, as any client does).</summary>
    public async Task<string?> ReceiveDataAsync(TimeSpan? timeout = null)
    {
        while (true)
        {
            string? frame = await ReceiveAsync(timeout);
            if (frame != SocketIoFrames.Ping)
                return frame;
            await SendAsync(SocketIoFrames.Pong);
        }
    }

    /// <summary>Reads (and discards) until the server closes, and gives the close status.</summary>
    public async Task<WebSocketCloseStatus?> WaitClosedAsync()
    {
        using var cts = new CancellationTokenSource(Patience);
        while (!cts.IsCancellationRequested)
        {
            try
            {
                if (await ReceiveAsync(Patience) is null)
                    return Socket.CloseStatus;
            }
            catch (WebSocketException)
            {
                return Socket.CloseStatus;
            }
        }
        throw new TimeoutException("server did not close the connection");
    }

    /// <summary>Sends an echo and waits for its answer, skipping anything else queued before it.</summary>
    public async Task<string> EchoAsync(string marker)
    {
        await SendAsync(SocketIoFrame.EncodeEvent("echo", $"{{\"m\":\"{marker}\"}}"));
        string expected = SocketIoFrame.EncodeEvent("echoed", $"{{\"m\":\"{marker}\"}}");
        while (true)
        {
            string frame = await ReceiveDataAsync() ?? throw new InvalidOperationException("closed while waiting for the echo");
            if (frame == expected)
                return frame;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        Socket.Dispose();
    }
}
