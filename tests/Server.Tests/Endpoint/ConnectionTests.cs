/*
 * Runs a real server on a loopback port and talks to it as a client would, checking the open
 * packet, pings, quits, refusals and health reports. InitializeAsync must finish before a test
 * body runs, since it fills in the server that each test connects to. The echo handler is shared
 * between test and server: the server calls it, and the test then reads its per-session counts and
 * disconnect queue. Tests find their own entries there by the session id from the open packet.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>The handshake, keep-alive and quit behaviour the game client and standard clients rely on.</summary>
public sealed class ConnectionTests : IAsyncLifetime
{
    /// <summary>
    /// Created before the server because InitializeAsync hands it over as the event handler. xUnit
    /// builds a new instance of the class for each test case, so counts and disconnects never carry
    /// over from one test to another.
    /// </summary>
    private readonly EchoHandler _handler = new();
    private RunningServer _server = null!;

    /// <summary>
    /// The 300 ms interval lets the ping tests see several pings within a second or two, and the
    /// 3000 ms timeout leaves a slow test machine room to answer. The open packet test asserts both
    /// numbers, so they must change together.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServers.StartAsync(_handler, "--SocketIo:PingIntervalMs=300", "--SocketIo:PingTimeoutMs=3000");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Open_packet_comes_first_with_a_session_id_and_the_ping_settings()
    {
        await using var a = await TestSocket.ConnectAsync(_server);
        await using var b = await TestSocket.ConnectAsync(_server);

        // Two connections are needed because one id alone could not show that ids differ.
        Assert.Equal(20, a.Open.Sid.Length);
        Assert.NotEqual(a.Open.Sid, b.Open.Sid);
        Assert.Equal(300, a.Open.PingInterval);
        Assert.Equal(3000, a.Open.PingTimeout);
        Assert.Equal(1024 * 1024, a.Open.MaxPayload);
        Assert.Empty(a.Open.Upgrades);
    }

    [Fact]
    public async Task Game_client_events_are_accepted_right_after_the_open_packet()
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        // No "40" connect packet is sent first, which a standard Socket.IO client would do. The
        // keys run zeta before alpha and y before x, so the exact string comparison below fails if
        // the server sorts or reorders the payload.
        await client.SendAsync("42[\"echo\",{\"zeta\":1,\"alpha\":{\"y\":2,\"x\":3}}]");
        await client.SendAsync("42[\"echo\"]");

        Assert.Equal("42[\"echoed\",{\"zeta\":1,\"alpha\":{\"y\":2,\"x\":3}}]", await client.ReceiveDataAsync());
        Assert.Equal("42[\"echoed\",null]", await client.ReceiveDataAsync());
    }

    [Fact]
    public async Task Standard_client_connect_is_answered_with_its_socket_id()
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        await client.SendAsync(SocketIoFrames.Connect);
        var answer = SocketIoFrame.Parse(await client.ReceiveDataAsync() ?? "");
        // A connect to a namespace other than the default one must be refused with a "44" error
        // packet naming that namespace. The echo at the end then shows that the refusal did not
        // cost the client its connection.
        await client.SendAsync("40/admin,");
        string refused = await client.ReceiveDataAsync() ?? "";

        Assert.Equal(SocketIoPacketType.Connect, answer.SocketType);
        string sid = answer.Payload!.Value.GetProperty("sid").GetString()!;
        Assert.False(string.IsNullOrEmpty(sid));
        Assert.NotEqual(client.Open.Sid, sid);
        Assert.StartsWith("44/admin,{\"message\":", refused);
        await client.EchoAsync("after-connect");
    }

    [Theory]
    [InlineData("2", "3")]
    [InlineData("2probe", "3probe")]
    public async Task Client_ping_is_answered_with_a_pong(string ping, string pong)
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        await client.SendAsync(ping);

        Assert.Equal(pong, await client.ReceiveDataAsync());
    }

    [Fact]
    public async Task Server_pings_and_a_client_that_answers_stays_connected()
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        // ReceiveAsync hands the ping to the test instead of answering it, so the loop must send
        // the pong itself. The echo after four rounds shows that the connection is still served.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(SocketIoFrames.Ping, await client.ReceiveAsync());
            await client.SendAsync(SocketIoFrames.Pong);
        }

        await client.EchoAsync("still-here");
    }

    [Fact]
    public async Task Client_that_misses_a_pong_is_closed_and_others_are_not()
    {
        await using var silent = await TestSocket.ConnectAsync(_server);
        await using var bystander = await TestSocket.ConnectAsync(_server);

        // The silent client reads the pings but never answers them.
        var closed = Task.Run(async () =>
        {
            // A null from ReceiveAsync means that the socket has ended, which is the only way out
            // of this loop.
            while (await silent.ReceiveAsync() is not null) { }
        });
        // Meanwhile the bystander talks, answering its pings as it reads.
        int echoes = 0;
        // The bystander keeps reading for as long as the silent client lives, because it would
        // miss its own pongs if it stopped. The growing number gives each echo its own text, and
        // the delay keeps the rate below 20 messages a second.
        while (!closed.IsCompleted)
        {
            await bystander.EchoAsync("bystander " + echoes++);
            await Task.Delay(50);
        }
        // Already complete here, but awaiting it rethrows a failure of the reading task that would
        // otherwise go unnoticed.
        await closed;

        Assert.Equal(WebSocketState.Closed, silent.Socket.State);
        // The client can see the close before the server has told its handler, so the queue is
        // polled instead of checked once.
        await TestServers.WaitUntilAsync(() => _handler.Disconnected.Contains(silent.Open.Sid), "the disconnect of the silent client");
        await bystander.EchoAsync("bystander after");
        Assert.DoesNotContain(bystander.Open.Sid, _handler.Disconnected);
    }

    [Theory]
    [InlineData("41")]
    [InlineData("1")]
    public async Task Quit_packets_end_the_connection_and_the_services_hear_of_it(string quit)
    {
        await using var client = await TestSocket.ConnectAsync(_server);
        // A completed echo proves that the session was live before the quit, so the disconnect
        // awaited below belongs to a working connection.
        await client.EchoAsync("before-quit");

        await client.SendAsync(quit);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await client.WaitClosedAsync());
        await TestServers.WaitUntilAsync(() => _handler.Disconnected.Contains(client.Open.Sid), "the disconnect");
    }

    [Fact]
    public async Task A_failing_handler_loses_only_its_own_event()
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        await client.SendAsync("42[\"boom\",{}]");
        await client.SendAsync("42[\"nobody_handles_this\",{\"a\":1}]");

        await client.EchoAsync("after-boom");
        // The two are "boom", counted before it throws, and the closing echo. The event without a
        // handler adds nothing.
        Assert.Equal(2, _handler.EventsBySession[client.Open.Sid]);
    }

    /// <summary>
    /// The first row is a plain GET to an otherwise valid address, without a WebSocket upgrade. The
    /// second changes only the protocol version and the third only the transport, and each has its
    /// own error code.
    /// </summary>
    [Theory]
    [InlineData("/socket.io/?EIO=4&transport=websocket", 3)]
    [InlineData("/socket.io/?EIO=3&transport=websocket", 5)]
    [InlineData("/socket.io/?EIO=4&transport=polling", 0)]
    public async Task Plain_http_and_other_protocols_are_refused_with_an_engine_io_error(string path, int code)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };

        var response = await http.GetAsync(path);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, body.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Health_and_metrics_report_the_open_connections_and_players()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        await using var a = await TestSocket.ConnectAsync(_server);
        await using var b = await TestSocket.ConnectAsync(_server);
        var registry = (MageDuel.Server.Endpoint.ConnectionRegistry)_server.Services.GetService(typeof(MageDuel.Server.Endpoint.ConnectionRegistry))!;
        // The echo handler has no login, so the player id is set straight on the registered
        // connection to make the player count at least one.
        registry.Find(a.Open.Sid)!.PlayerId = 42;
        // Waiting for the answer ensures that at least one inbound message is counted before the
        // metrics are read.
        await a.EchoAsync("counted");

        var health = await http.GetAsync("/health");
        var metrics = await http.GetFromJsonAsync<JsonElement>("/metrics.json");

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.True(metrics.GetProperty("connections").GetInt64() >= 2);
        Assert.True(metrics.GetProperty("players").GetInt64() >= 1);
        Assert.True(metrics.GetProperty("messagesIn").GetInt64() >= 1);
        Assert.True(metrics.TryGetProperty("messagesInPerSecond", out _));

        // The scrape format: a TYPE line per metric and one sample each, here the two connections at least.
        var text = await http.GetStringAsync("/metrics");
        Assert.Contains("# TYPE mageduel_connections gauge", text);
        // The trailing space in the prefix skips the "# TYPE" line and any metric whose name
        // merely begins the same. Single fails on a missing or repeated sample, and the value is
        // the second field of the line.
        var sample = text.Split('\n').Single(l => l.StartsWith("mageduel_connections ", StringComparison.Ordinal));
        Assert.True(double.Parse(sample.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) >= 2);
        Assert.Equal("Healthy", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }
}
