using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Client.Tests.Net;

/// <summary>
/// A bare Engine.IO endpoint on a loopback port whose every frame a test controls: it sends the
/// open packet, records what the client sends, and answers pings only while told to.
/// </summary>
public sealed class ScriptedSocketServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Peer> _peers = new();

    /// <summary>The event name of <see cref="Peer.UntilMarker"/>'s marker unless a test picks another.</summary>
    public const string Marker = "test_marker";

    public sealed class Peer
    {
        public required WebSocket Socket { get; init; }
        public BlockingCollection<string> Received { get; } = new();
        public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task SendAsync(string frame) =>
            Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

        public string Next(TimeSpan? timeout = null)
        {
            if (!Received.TryTake(out var f, timeout ?? TimeSpan.FromSeconds(10)))
                throw new TimeoutException("The client sent nothing more.");
            return f;
        }

        /// <summary>
        /// The frames before the client's <paramref name="marker"/> event, which the test has the
        /// client send after the sends it checks: one connection's frames arrive in order, so what
        /// came before the marker is everything the client had sent by then. No waiting on a clock
        /// shows that something was not sent.
        /// </summary>
        public List<string> UntilMarker(string marker = Marker)
        {
            string frame = "42[\"" + marker + "\"";
            var before = new List<string>();
            for (string f = Next(); !f.StartsWith(frame, StringComparison.Ordinal); f = Next())
                before.Add(f);
            return before;
        }

        /// <summary>Every frame the client sent until it closed the connection.</summary>
        public List<string> UntilClosed(TimeSpan? timeout = null)
        {
            if (!Closed.Task.Wait(timeout ?? TimeSpan.FromSeconds(10)))
                throw new TimeoutException("The client did not close the connection.");
            return Received.ToList();
        }
    }

    public volatile bool AnswerPings = true;

    public BlockingCollection<Peer> Connections { get; } = new();

    private ScriptedSocketServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts it on the caller's thread, for a test class that builds its host in its constructor.</summary>
    public static ScriptedSocketServer Start() => StartAsync().GetAwaiter().GetResult();

    public static async Task<ScriptedSocketServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new ScriptedSocketServer(app);
        app.UseWebSockets();
        app.Map("/socket.io/", async (HttpContext ctx) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var peer = new Peer { Socket = ws };
            server._peers.Enqueue(peer);
            await peer.SendAsync("0{\"sid\":\"test-sid\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}");
            server.Connections.Add(peer);
            var buffer = new byte[64 * 1024];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    var text = Encoding.UTF8.GetString(buffer, 0, r.Count);
                    if (text == "2" && server.AnswerPings) await peer.SendAsync("3");
                    peer.Received.Add(text);
                }
            }
            catch (Exception) { }
            peer.Closed.TrySetResult();
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("http://", "ws://");
        return server;
    }

    public Peer NextConnection(TimeSpan? timeout = null)
    {
        if (!Connections.TryTake(out var p, timeout ?? TimeSpan.FromSeconds(10)))
            throw new TimeoutException("No client connected.");
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _peers) p.Socket.Abort();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
