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
public sealed class ServerSocketTests : IAsyncLifetime
{
    private ScriptedSocketServer _server = null!;
    private GameHost _host = null!;
    private ServerSocket _socket = null!;
    private readonly List<string> _events = new();

    public async Task InitializeAsync()
    {
        EventManager.ResetForTests();
        PlayerStatic.ResetForTests();
        ClientHandler.ResetForTests();
        _server = await ScriptedSocketServer.StartAsync();
        _host = new GameHost();
        ServerSocket.Settings = new ServerSocketSettings { ServerUrl = _server.BaseUrl };
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
        _socket.responceEvent += (name, data) => { lock (_events) _events.Add(data == null ? name : name + data.ToJsonString()); };
    }

    public async Task DisposeAsync()
    {
        _socket.OnApplicationQuit();
        _host.Dispose();
        await _server.DisposeAsync();
        ServerSocket.Settings = new ServerSocketSettings();
    }

    private List<string> Events()
    {
        lock (_events) return _events.ToList();
    }

    /// <summary>Steps frames until the condition holds; the game clock runs at the frame time, not the wall clock.</summary>
    private void StepUntil(Func<bool> condition, float timeoutSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Condition not reached.");
            _host.Step(1f / 30f);
            EventManager.DelayEvent.Update();
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits for what another thread does, without running frames.</summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Condition not reached.");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Open_callbacks_send_login_first_and_each_registration_runs_once_per_opening()
    {
        PlayerStatic.deviceID = "dev-1";
        Action login = () => EventManager.Requests.Login("none");
        _socket.OnSocketOpenAction += login;
        _socket.OnSocketOpenAction += login;
        _socket.OnSocketOpenAction += login;

        _socket.Connect();
        var peer = _server.NextConnection();
        // The first three frames, however long a loaded machine takes to send them; then nothing more.
        var frames = new List<string> { peer.Next(), peer.Next(), peer.Next() };
        frames.AddRange(peer.Drain(TimeSpan.FromMilliseconds(300)));

        const string expected = "42[\"login\",{\"ver\":2,\"device\":\"dev-1\",\"social\":\"none\",\"push\":\"\"}]";
        Assert.Equal(new[] { expected, expected, expected }, frames);
        Assert.StartsWith("open", Events()[0]);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_later_ones_from_running()
    {
        _host.Log.WriteToConsole = false;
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
        socket.OnApplicationQuit();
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
        // Sent last, so once it is delivered the malformed ones before it have surely been read.
        peer.SendAsync("42[\"d\",{\"n\":4}]").Wait();
        Thread.Sleep(300);
        Assert.DoesNotContain(Events(), e => e.StartsWith("a"));

        StepUntil(() => Events().Any(e => e.StartsWith("d{")));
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
        Assert.Equal("42[\"late\",null]", peer.Next());
        Assert.Empty(peer.Drain(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void An_error_then_a_close_reconnects_once_1500_ms_after_the_close()
    {
        _socket.Connect();
        _server.NextConnection();
        StepUntil(() => _socket.IsOpen);
        Assert.Equal(1, _socket.ConnectCount);

        _socket.SimulateFailure(isError: true, "broken pipe");
        float errorAt = _host.Time.Time;
        _host.StepSeconds(0.5f);
        EventManager.DelayEvent.Update();
        _socket.SimulateFailure(isError: false, null);
        float closeAt = _host.Time.Time;

        while (_host.Time.Time < closeAt + 1.45f)
        {
            _host.Step(1f / 30f);
            EventManager.DelayEvent.Update();
        }
        Assert.Equal(1, _socket.ConnectCount);
        _host.StepSeconds(0.1f);
        EventManager.DelayEvent.Update();
        Assert.Equal(2, _socket.ConnectCount);
        Assert.True(_host.Time.Time - errorAt > 1.9f);
        Assert.Contains("error", Events());
        Assert.Contains("close", Events());
        _server.NextConnection();
    }

    [Fact]
    public void A_server_that_stops_answering_pings_is_closed_and_reconnected()
    {
        ServerSocket.Settings.PingInterval = TimeSpan.FromMilliseconds(200);
        ServerSocket.Settings.PingTimeout = TimeSpan.FromMilliseconds(600);
        _server.AnswerPings = false;
        _socket.Connect();
        var first = _server.NextConnection();
        Assert.Equal("2", first.Next(TimeSpan.FromSeconds(5)));
        StepUntil(() => Events().Contains("close"));
        // The next connection's pongs come back, but on a loaded machine perhaps slowly: give them
        // the full default wait so that only the dead connection can be closed for a missing pong.
        ServerSocket.Settings.PingTimeout = TimeSpan.FromSeconds(60);
        _server.AnswerPings = true;
        StepUntil(() => _socket.ConnectCount == 2);
        var second = _server.NextConnection();
        Assert.NotSame(first, second);
        // The dead connection is reported once, not once by the keep-alive and again by its reader.
        Thread.Sleep(200);
        Assert.Equal(1, Events().Count(e => e == "close"));
        Assert.DoesNotContain("error", Events());
    }

    [Fact]
    public void The_servers_close_packet_is_reported_as_a_close_and_reconnected()
    {
        var errors = new List<LogMessage>();
        _host.Log.WriteToConsole = false;
        _host.Log.MessageReceived += m => { if (m.Type == LogType.Error) errors.Add(m); };
        _socket.Connect();
        var first = _server.NextConnection();
        StepUntil(() => _socket.IsOpen);

        first.SendAsync("1").Wait();
        StepUntil(() => Events().Contains("close"));
        Assert.False(_socket.IsOpen);
        // The reconnect is scheduled just after the close is reported, on the socket's thread.
        WaitFor(() => EventManager.DelayEvent.IsPending("ReConnect"));
        StepUntil(() => _socket.ConnectCount == 2);

        Assert.NotSame(first, _server.NextConnection());
        Assert.DoesNotContain("error", Events());
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failed_attempt_is_logged_and_reported_as_an_error_and_retried()
    {
        var errors = new List<string>();
        _host.Log.WriteToConsole = false;
        _host.Log.MessageReceived += m => { if (m.Type == LogType.Error) lock (errors) errors.Add(m.Text); };
        // A loopback port that was free a moment ago and that nobody listens on now.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        ServerSocket.Settings.ServerUrl = "ws://127.0.0.1:" + port;

        _socket.Connect();
        StepUntil(() => Events().Contains("error"));

        // Scheduled on the socket's thread just after the report; no frame runs meanwhile, so neither fires yet.
        WaitFor(() => EventManager.DelayEvent.IsPending("ReConnect") && EventManager.DelayEvent.IsPending("OpenErrorWindow"));
        StepUntil(() => { lock (errors) return errors.Count > 0; });
        lock (errors) Assert.StartsWith("OnError:: ", errors[0]);
        Assert.DoesNotContain("open", Events());
        StepUntil(() => _socket.ConnectCount == 2);
    }

    [Fact]
    public void Quitting_sends_disconnect_then_close_and_closes_the_socket()
    {
        _socket.Connect();
        var peer = _server.NextConnection();
        StepUntil(() => _socket.IsOpen);
        _host.NotifyQuitting();
        Assert.Equal("41", peer.Next());
        Assert.Equal("1", peer.Next());
        Assert.True(peer.Closed.Task.Wait(TimeSpan.FromSeconds(5)));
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
}
