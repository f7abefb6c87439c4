/*
 * Runs a small web application on the loopback address that a game client can log in to. Each
 * WebSocket it accepts becomes a Link, which is sent the open packet and then queued for the
 * driver to collect with NextLinkAsync. AcceptAsync stays in that link's read loop to answer pings
 * and logins while the driver sends its own frames over the same link. The login count and the
 * PlatformSignIn task tell the driver how far the client has come.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using MageDuel.Protocol.SocketIo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.HostileServer;

/// <summary>
/// A Socket.IO endpoint on 127.0.0.1 that plays the game server only as far as the client needs
/// to reach its lobby (the open packet, pongs, "cfg" and "start" for every login, the platform's
/// sign-in), and otherwise sends whatever the driver tells it.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Corpus _corpus;
    /// <summary>
    /// Holds accepted links in order of arrival until the driver takes them. It is unbounded, so
    /// TryWrite does not fail for lack of room; a link may have closed by the time it is taken.
    /// </summary>
    private readonly Channel<Link> _links = Channel.CreateUnbounded<Link>();
    private readonly TaskCompletionSource _platformSignIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Changed and read from different threads, hence the Interlocked and Volatile access.
    /// </summary>
    private int _logins;

    private ScriptedServer(WebApplication app, Corpus corpus)
    {
        _app = app;
        _corpus = corpus;
    }

    /// <summary>
    /// Null until StartAsync has the application listening.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>Completes with the client's first sign-in to the platform, which it makes once its lobby is up.</summary>
    public Task PlatformSignIn => _platformSignIn.Task;

    /// <summary>
    /// Counts login events rather than connections, so a client that reconnects and logs in again
    /// raises it again.
    /// </summary>
    public int Logins => Volatile.Read(ref _logins);

    public static async Task<ScriptedServer> StartAsync(Corpus corpus)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, which is known only once the application has
        // started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new ScriptedServer(app, corpus);
        // Must run ahead of the endpoint: without it IsWebSocketRequest is false and AcceptAsync
        // answers 400.
        app.UseWebSockets();
        app.Map("/socket.io/", server.AcceptAsync);
        app.MapPost("/game/api/{name}", (string name) =>
        {
            if (name != "login")
                return Results.Text("{}", "application/json");
            // Later logins come through here too, so this must be the Try form, which does nothing
            // once the task is complete.
            server._platformSignIn.TrySetResult();
            return Results.Text("{\"platform_token\":\"hostile-platform-token\",\"update_time\":30}", "application/json");
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = new Uri(address.Replace("http://", "ws://"));
        return server;
    }

    /// <summary>The next connection the client opens.</summary>
    public async Task<Link> NextLinkAsync(TimeSpan timeout)
    {
        // A link already queued is returned at once. If none arrives in time, the read ends in an
        // OperationCanceledException.
        using var cts = new CancellationTokenSource(timeout);
        return await _links.Reader.ReadAsync(cts.Token);
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        // Disposed when this method returns, so the read loop below is also what keeps the
        // connection alive.
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var link = new Link(socket);
        // Sent before the link is queued, so that no frame of the driver's can go out ahead of the
        // open packet.
        await link.SendAsync(new HostileFrame("0{\"sid\":\"hostile\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}"));
        _links.Writer.TryWrite(link);
        await link.ReadAsync(async frame =>
        {
            if (frame == SocketIoFrames.Ping)
                await link.SendAsync(new HostileFrame(SocketIoFrames.Pong));
            else if (frame.StartsWith("42[\"login\"", StringComparison.Ordinal))
            {
                // Counted before the replies go out: whoever sees the new count can't assume that
                // "cfg" and "start" have been sent.
                Interlocked.Increment(ref _logins);
                await link.SendAsync(new HostileFrame(SocketIoFrame.EncodeEvent("cfg", _corpus.Config)));
                await link.SendAsync(new HostileFrame(SocketIoFrame.EncodeEvent("start", _corpus.Start)));
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>One client connection. Sends are serialised: the reader's pongs and the driver's frames share the socket.</summary>
    internal sealed class Link(WebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send at a time.
        /// </summary>
        private readonly SemaphoreSlim _send = new(1, 1);
        private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Completes without an error however the read loop ends, so it can be polled or awaited
        /// without a catch.
        /// </summary>
        public Task Closed => _closed.Task;

        public bool IsOpen => socket.State == WebSocketState.Open;

        /// <summary>False once the socket is gone; the driver then moves on to the client's next connection.</summary>
        public async Task<bool> SendAsync(HostileFrame frame)
        {
            // Waits outside the try, so that the finally releases only a semaphore that was really
            // entered.
            await _send.WaitAsync();
            try
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(frame.Text),
                    frame.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, CancellationToken.None);
                return true;
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                return false;
            }
            finally
            {
                _send.Release();
            }
        }

        /// <summary>
        /// Awaits onFrame before receiving again: frames are handled in order, and a slow handler
        /// holds up reading.
        /// </summary>
        public async Task ReadAsync(Func<string, Task> onFrame)
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                        break;
                    message.Write(buffer, 0, r.Count);
                    // A message longer than the buffer, or sent in fragments, arrives over several
                    // receives and is gathered until its last part.
                    if (!r.EndOfMessage)
                        continue;
                    // GetBuffer returns the whole backing array, which may be longer than the
                    // message, hence the explicit length.
                    await onFrame(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                    // Also moves the position back to 0, so the next message overwrites this one.
                    message.SetLength(0);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }
            finally
            {
                _closed.TrySetResult();
            }
        }
    }
}
