/*
 * Checks how the host starts and stops: the order of its settings sources, the address it reports,
 * the refusal of bad settings, a router swapped in by the caller, and the close sent to clients at
 * shutdown. Each test starts its own server, because the start or the stop is the thing under
 * test. One test sets environment variables that any server started in the same process would
 * read, which is why the class belongs to a collection that does not run in parallel.
 */
using System.Net.WebSockets;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>Touches process environment variables, so it runs alone.</summary>
[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

[Collection(nameof(ProcessEnvironment))]
public sealed class ServerHostTests
{
    [Fact]
    public async Task Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        // The double underscore stands for the colon between section and key, so this sets
        // SocketIo:PingTimeoutMs. One setting is given only here and the other also on the command
        // line, which shows both the environment's effect and its limit.
        Environment.SetEnvironmentVariable("SocketIo__PingTimeoutMs", "7777");
        Environment.SetEnvironmentVariable("SocketIo__MessageBurst", "55");
        try
        {
            await using var server = await TestServers.StartAsync(new EchoHandler(), "--SocketIo:MessageBurst=66");
            var options = server.Services.GetRequiredService<IOptions<SocketIoOptions>>().Value;

            Assert.Equal(25000, options.PingIntervalMs);  // appsettings.json
            Assert.Equal(7777, options.PingTimeoutMs);    // environment
            Assert.Equal(66, options.MessageBurst);       // command line over environment
        }
        finally
        {
            // Setting null removes the variable. Without this, servers started by later tests in
            // the process would pick up 7777 and 55.
            Environment.SetEnvironmentVariable("SocketIo__PingTimeoutMs", null);
            Environment.SetEnvironmentVariable("SocketIo__MessageBurst", null);
        }
    }

    [Fact]
    public async Task Port_zero_binds_a_free_loopback_port_that_is_reported()
    {
        // Both servers are up at once, so they can only have different ports if each took a free
        // one.
        await using var a = await TestServers.StartAsync(new EchoHandler());
        await using var b = await TestServers.StartAsync(new EchoHandler());

        Assert.Equal("127.0.0.1", a.BaseAddress.Host);
        Assert.NotEqual(0, a.BaseAddress.Port);
        Assert.NotEqual(a.BaseAddress.Port, b.BaseAddress.Port);
        Assert.Equal($"ws://127.0.0.1:{a.BaseAddress.Port}/socket.io/?EIO=4&transport=websocket", a.SocketIoUri.ToString());
        Assert.Equal($"127.0.0.1:{a.BaseAddress.Port}", a.Host);
    }

    [Fact]
    public async Task Invalid_settings_fail_the_start_with_the_setting_named()
    {
        // The exception must come out of the start itself, before any client could connect to a
        // server with a ping interval of zero.
        var ex = await Assert.ThrowsAsync<OptionsValidationException>(() =>
            TestServers.StartAsync(new EchoHandler(), "--SocketIo:PingIntervalMs=0"));

        Assert.Contains("PingIntervalMs", ex.Message);
    }

    [Fact]
    public async Task A_replaced_router_takes_the_events()
    {
        var router = new CountingRouter();
        // No event handler is registered here, so the count can rise only if the host uses the
        // given router instead of its own.
        await using var server = await ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"],
            services => services.AddSingleton<IGameRouter>(router));
        // The inner block disposes the client before the wait for the disconnect, which would
        // otherwise never come while the client stayed open.
        await using (var client = await TestSocket.ConnectAsync(server))
        {
            await client.SendAsync("42[\"anything\",{}]");
            // Waits inside the block, so that closing the client cannot overtake the event.
            await TestServers.WaitUntilAsync(() => router.Events == 1, "the event at the replaced router");
        }

        await TestServers.WaitUntilAsync(() => router.Disconnects == 1, "the disconnect");
        Assert.Equal(1, router.Connects);
    }

    [Fact]
    public async Task Stopping_the_server_closes_open_connections()
    {
        var server = await TestServers.StartAsync(new EchoHandler());
        await using var client = await TestSocket.ConnectAsync(server);
        await client.EchoAsync("before-stop");

        // Started but not awaited yet: the client has to read its close frame while the server is
        // still shutting down.
        var stop = server.DisposeAsync().AsTask();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await client.WaitClosedAsync());
        // Bounds the wait, so a shutdown that hangs fails the test instead of blocking the run.
        await stop.WaitAsync(TestSocket.Patience);
    }

    private sealed class CountingRouter : IGameRouter
    {
        /// <summary>
        /// The server's threads raise these counts while the test thread polls them. Interlocked
        /// keeps increments from getting lost, and volatile makes each poll read the current value.
        /// </summary>
        public volatile int Connects, Events, Disconnects;
        public void OnConnected(IGameSession session) => Interlocked.Increment(ref Connects);
        public void OnEvent(IGameSession session, string eventName, System.Text.Json.JsonElement? payload) => Interlocked.Increment(ref Events);
        public void OnDisconnected(IGameSession session) => Interlocked.Increment(ref Disconnects);
    }
}
