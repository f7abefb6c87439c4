/*
 * Runs the client's socket and dispatcher against a real server started in the same process, with
 * a small handler that records requests and answers a login. The constructor starts the server
 * first, because the client's address needs the port it was given. The test connects, logs in from
 * the open callback and steps the game until the answers are in PlayerStatic, then sends a second
 * request.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Server;
using MageDuel.Server.Routing;

namespace MageDuel.Client.Tests.Net;

/// <summary>The client's connection, dispatcher and handlers against the reference server's own endpoint.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ReferenceEndpointTests : IAsyncDisposable
{
    /// <summary>Records what arrives and answers a login with the catalogue and the player, as a game server does.</summary>
    private sealed class LoginAnswerer : IGameHandler
    {
        /// <summary>
        /// A concurrent queue, because the server adds to it while the test's loop reads it.
        /// </summary>
        public ConcurrentQueue<(string name, string payload)> Received { get; } = new();

        public IReadOnlyCollection<string> Events { get; } = ["login", "findArena"];

        public void Handle(IGameSession session, string eventName, JsonElement? payload)
        {
            // Recorded before any answer goes out, so once the player is in the store the login is
            // already in the queue.
            Received.Enqueue((eventName, payload?.GetRawText() ?? "null"));
            if (eventName != "login") return;
            // Sent before the player, so a test that waits only for the player can also rely on
            // the catalogue.
            session.Send("cfg", new JsonObject { ["speedUpPrice"] = 60 });
            session.Send("start", new JsonObject { ["id"] = 4242, ["Nickname"] = "Ann" });
        }
    }

    private readonly LoginAnswerer _answerer = new();
    private readonly RunningServer _server;
    private readonly TestClient _client = new();
    private readonly ServerSocket _socket;

    public ReferenceEndpointTests()
    {
        // Blocks because a constructor cannot await. Port 0 lets the system pick a free port,
        // which is read back below.
        _server = ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"],
            services => services.AddGameHandler(_answerer)).GetAwaiter().GetResult();
        _client.Settings.Server.ServerUrl = $"ws://127.0.0.1:{_server.BaseAddress.Port}";
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
        new GameObject("handler").AddComponent<ClientHandler>().Init(_socket);
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The compiler passes the condition's source text as the label, so callers need not write one.
    /// </summary>
    private void StepUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "") =>
        Wait.Stepping(_client.Host, condition, what: what);

    [Fact]
    public void The_open_callback_logs_in_first_and_the_answers_reach_the_store_in_the_fixed_step()
    {
        PlayerStatic.deviceID = "dev-9";
        // Attached before Connect so that the opening cannot be missed.
        _socket.OnSocketOpenAction += () => EventManager.Requests.Login("none");

        _socket.Connect();
        StepUntil(() => PlayerStatic.player != null);

        // Peeking leaves the login in the queue, so the count of 2 awaited below is the login plus
        // findArena.
        Assert.True(_answerer.Received.TryPeek(out var first));
        Assert.Equal(("login", """{"ver":2,"device":"dev-9","social":"none","push":""}"""), first);
        Assert.Equal(4242, PlayerStatic.ID);
        Assert.Equal("Ann", PlayerStatic.player!.Nickname);
        Assert.Equal(60, PlayerStatic.config!.speedUpPrice);

        // Outbound requests from the main loop reach the same endpoint.
        EventManager.Requests.FindBattle();
        StepUntil(() => _answerer.Received.Count == 2);
        Assert.Equal(("findArena", """{"battleType":0}"""), _answerer.Received.Last());
    }
}
