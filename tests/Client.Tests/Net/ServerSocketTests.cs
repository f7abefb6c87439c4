using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Net;

// These tests step the game loop on the test's own thread, which the log treats as the main
// thread; awaiting would move the rest of a test to another thread, so they block on purpose.
#pragma warning disable xUnit1031

[Collection(ClientStaticStateCollection.Name)]
public sealed class ServerSocketTests : IAsyncDisposable
{
    private readonly ScriptedSocketServer _server = ScriptedSocketServer.Start();
    private readonly TestClient _client = new();
    private readonly ServerSocket _socket;
    private readonly List<string> _events = new();

    public ServerSocketTests()
    {
        _client.Settings.Server.ServerUrl = _server.BaseUrl;
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
        _socket.responceEvent += (name, data) => { lock (_events) _events.Add(data == null ? name : name + data.ToJsonString()); };
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    private GameHost Host => _client.Host;

    private ServerSocketSettings Settings => _client.Settings.Server;

    private List<string> Events()
    {
        lock (_events) return _events.ToList();
    }

    /// <summary>Steps frames, each with a pass of the deferred actions, until the condition holds.</summary>
    private void StepUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "") =>
        Wait.Stepping(Host, () =>
        {
            EventManager.DelayEvent.Update();
            return condition();
        }, what: what);

    private void Frame()
    {
        Host.Step(1f / 30f);
        EventManager.DelayEvent.Update();
    }

    [Fact]
    public void Open_callbacks_send_login_first_and_each_registration_runs_once_per_opening()
    {
        PlayerStatic.deviceID = "dev-1";
        Action login = () => EventManager.Requests.Login("none");
        _socket.OnSocketOpenAction += login;
        _socket.OnSocketOpenAction += login;
        _socket.OnSocketOpenAction += login;
        // Registered last, so it runs after every login of this opening.
        _socket.OnSocketOpenAction += () => _socket.SendEvent(ScriptedSocketServer.Marker, null);

        _socket.Connect();
        var frames = _server.NextConnection().UntilMarker();

        const string expected = "42[\"login\",{\"ver\":2,\"device\":\"dev-1\",\"social\":\"none\",\"push\":\"\"}]";
        Assert.Equal(new[] { expected, expected, expected }, frames);
        Assert.StartsWith("open", Events()[0]);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_later_ones_from_running()
    {
        var socket = new GameObject("socket2").AddComponent<ServerSocket>();
        var seen = new List<string>();
        socket.responceEvent += (_, _) => throw new InvalidOperationException("broken view");
        socket.responceEvent += (name, _) => { lock (seen) seen.Add(name); };
        socket.OnSocketOpenAction += () => throw new InvalidOperationException("broken open callback");
        socket.OnSocketOpenAction += () => EventManager.Requests.Login("none");

        socket.Connect();
        var peer = _server.NextConnection();

        Assert.StartsWith("42[\"login\"", peer.Next());
        lock (seen) Assert.Contains("open", seen);
    }

    [Fact]
    public void Server_events_reach_the_callback_in_order_only_in_the_fixed_step()
    {
        _socket.Connect();
        var peer = _server.NextConnection();
        StepUntil(() => Events().Count(e => e == "open") == 2);
        peer.SendAsync("42[\"a\",{\"n\":1}]").Wait();
        peer.SendAsync("42[\"b\"]").Wait();
        peer.SendAsync("42[\"c\",{\"n\":3}]").Wait();
        peer.SendAsync("42[\"bad\",1,2]").Wait();
        peer.SendAsync("42[\"not-an-object\",5]").Wait();
        peer.SendAsync("42[\"d\",{\"n\":4}]").Wait();

        // All four read from the socket (the malformed two never queued), and no frame has run yet.
        Wait.Until(() => _socket.QueuedServerEvents == 4);
        Assert.DoesNotContain(Events(), e => e.StartsWith('a'));

        Frame();
        var delivered = Events().Where(e => e is not ("open" or "connect")).ToList();
        Assert.Equal(new[] { "a{\"n\":1}", "b", "c{\"n\":3}", "d{\"n\":4}" }, delivered);
        Assert.Contains("connect", Events());
    }

    [Fact]
    public void A_send_while_the_socket_is_not_open_is_dropped()
    {
        _socket.SendEvent("early", new JsonObject { ["x"] = 1 });
        _socket.Connect();
        var peer = _server.NextConnection();
        StepUntil(() => _socket.IsOpen);
        _socket.SendEvent("late", null);
        _socket.SendEvent(ScriptedSocketServer.Marker, null);
        Assert.Equal(["42[\"late\",null]"], peer.UntilMarker());
    }

    [Fact]
    public void An_error_then_a_close_reconnects_once_1500_ms_after_the_close()
    {
        _socket.Connect();
        _server.NextConnection();
        StepUntil(() => _socket.IsOpen);
        Assert.Equal(1, _socket.ConnectCount);

        _socket.SimulateFailure(isError: true, "broken pipe");
        float errorAt = Host.Time.Time;
        Host.StepSeconds(0.5f);
        EventManager.DelayEvent.Update();
        _socket.SimulateFailure(isError: false, null);
        // The reconnect is posted to the game and scheduled at the start of the next frame.
        Frame();
        float scheduledAt = Host.Time.Time;

        while (Host.Time.Time < scheduledAt + 1.45f) Frame();
        Assert.Equal(1, _socket.ConnectCount);
        Host.StepSeconds(0.1f);
        EventManager.DelayEvent.Update();
        Assert.Equal(2, _socket.ConnectCount);
        Assert.True(Host.Time.Time - errorAt > 1.9f);
        Assert.Contains("error", Events());
        Assert.Contains("close", Events());
        _server.NextConnection();
    }

    [Fact]
    public void A_server_that_stops_answering_pings_is_closed_and_reconnected()
    {
        Settings.PingInterval = TimeSpan.FromMilliseconds(200);
        Settings.PingTimeout = TimeSpan.FromMilliseconds(600);
        _server.AnswerPings = false;
        _socket.Connect();
        var first = _server.NextConnection();
        Assert.Equal("2", first.Next(TimeSpan.FromSeconds(5)));
        StepUntil(() => Events().Contains("close"));
        // The next connection's pongs come back, but on a loaded machine perhaps slowly: give them
        // the full default wait so that only the dead connection can be closed for a missing pong.
        Settings.PingTimeout = TimeSpan.FromSeconds(60);
        _server.AnswerPings = true;
        StepUntil(() => _socket.ConnectCount == 2);
        var second = _server.NextConnection();
        Assert.NotSame(first, second);
        // The reconnect let go of the dead connection, so whatever its reader would still say
        // can no longer arrive: the count is final. It was reported once, not by both the
        // keep-alive and the reader.
        Assert.Equal(1, Events().Count(e => e == "close"));
        Assert.DoesNotContain("error", Events());
    }

    [Fact]
    public void The_servers_close_packet_is_reported_as_a_close_and_reconnected()
    {
        var errors = new List<LogMessage>();
        Host.Log.MessageReceived += m => { if (m.Type == LogType.Error) errors.Add(m); };
        _socket.Connect();
        var first = _server.NextConnection();
        StepUntil(() => _socket.IsOpen);

        first.SendAsync("1").Wait();
        StepUntil(() => Events().Contains("close"));
        Assert.False(_socket.IsOpen);
        StepUntil(() => _socket.ConnectCount == 2);

        Assert.NotSame(first, _server.NextConnection());
        Assert.DoesNotContain("error", Events());
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failed_attempt_is_logged_and_reported_as_an_error_and_retried()
    {
        var errors = new List<string>();
        Host.Log.MessageReceived += m => { if (m.Type == LogType.Error) lock (errors) errors.Add(m.Text); };
        Settings.ServerUrl = "ws://127.0.0.1:" + UnusedPort();

        // The socket's thread starts with no game host of its own flow: all it can reach is the
        // host it was opened for.
        using (ExecutionContext.SuppressFlow()) _socket.Connect();
        Wait.Until(() => Events().Contains("error"));

        // The reconnect and the error window are posted to the game: the next frame schedules
        // them, and neither is due yet.
        Assert.False(EventManager.DelayEvent.IsPending("ReConnect"));
        Frame();
        Assert.True(EventManager.DelayEvent.IsPending("ReConnect"));
        Assert.True(EventManager.DelayEvent.IsPending("OpenErrorWindow"));
        lock (errors) Assert.StartsWith("OnError:: ", Assert.Single(errors));
        Assert.DoesNotContain("open", Events());
        StepUntil(() => _socket.ConnectCount == 2);
    }

    [Fact]
    public void A_connection_still_opening_when_its_game_ends_lets_go_and_reaches_no_later_game()
    {
        // Takes the connection and never answers its handshake, so the attempt would hang until
        // its timeout, and then fail on its own thread.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            Settings.ServerUrl = "ws://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
            Settings.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            _socket.Connect();
            var accepting = silent.AcceptTcpClientAsync();
            Assert.True(accepting.Wait(Wait.Patience), "the socket never tried to connect");
            using var attempt = accepting.Result;

            // The game ends without quitting its socket, and no other game takes its place: the
            // attempt's thread runs to its end with no game to report to, and ends quietly.
            Host.Dispose();
            Assert.True(_socket.ConnectionWork!.Wait(Wait.Patience), "the connection's thread never ended");

            // The next game in this process finds nothing of the old one.
            using var next = new TestClient();
            next.Host.StepFrames(3);
            EventManager.DelayEvent.Update();
            Assert.False(EventManager.DelayEvent.IsPending("ReConnect"));
            Assert.False(EventManager.DelayEvent.IsPending("OpenErrorWindow"));
            lock (ClientHandler.s_lock) Assert.Empty(ClientHandler.responseObjects);
            Assert.DoesNotContain("error", Events());
            Assert.Equal(1, _socket.ConnectCount);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void Quitting_sends_disconnect_then_close_and_closes_the_socket()
    {
        _socket.Connect();
        var peer = _server.NextConnection();
        StepUntil(() => _socket.IsOpen);
        Host.NotifyQuitting();
        Assert.Equal(["41", "1"], peer.UntilClosed());
        _socket.Connect();
        Assert.Equal(1, _socket.ConnectCount);
    }

    [Fact]
    public void The_endpoint_is_the_socket_io_path_with_the_engine_io_query()
    {
        Assert.Equal("ws://example.org:81/socket.io/?EIO=4&transport=websocket",
            ServerSocketSettings.BuildEndpoint("ws://example.org:81").ToString());
        Assert.Equal("wss://example.org/game/socket.io/?EIO=4&transport=websocket",
            ServerSocketSettings.BuildEndpoint("wss://example.org/game/").ToString());
        Assert.Throws<ArgumentException>(() => ServerSocketSettings.BuildEndpoint("http://example.org"));
    }

    /// <summary>A loopback port that was free a moment ago and that nobody listens on now.</summary>
    private static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
