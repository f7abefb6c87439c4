/*
 * Logs in to the reference server, run inside the test process with its own temporary data folder.
 * The socket's open callback sends the login, and `ClientHandler` passes the replies on to the
 * store while the test steps frames.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Server;

namespace MageDuel.Client.Tests.Net;

/// <summary>The client's connection against the real reference server on a loopback port.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ServerConnectionTests : IAsyncDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mageduel-conn-" + Guid.NewGuid().ToString("N"));
    private readonly RunningServer _server;
    private readonly TestClient _client = new();

    public ServerConnectionTests()
    {
        // Port 0 lets the system pick a free port, so the client's address must be read from the
        // started server.
        _server = GameServer.StartAsync(["--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Logging:LogLevel:Default", "Warning", "--Telemetry:Port", "0"]).GetAwaiter().GetResult();
        _client.Settings.Server.ServerUrl = "ws://" + _server.Host;
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        // A folder still in use must not fail a finished test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Login_from_the_open_callback_brings_the_catalogue_and_the_player()
    {
        PlayerStatic.deviceID = "device-under-test";
        var socket = new GameObject("socket").AddComponent<ServerSocket>();
        var handler = new GameObject("handler").AddComponent<ClientHandler>();
        int refreshed = 0;
        EventManager.UpdateUI.Subscribe(() => refreshed++);
        socket.OnSocketOpenAction += () => EventManager.Requests.Login("none");
        socket.Connect();

        // Replies are delivered only in game frames, so the wait has to step them. The
        // configuration must already be there once the player is.
        Wait.Stepping(_client.Host, () => PlayerStatic.player != null);

        Assert.NotNull(PlayerStatic.config);
        Assert.True(PlayerStatic.player!.id > 0);
        Assert.NotEmpty(PlayerStatic.config!.spells!);
        Assert.Equal(1, refreshed);
        Assert.True(PlayerStatic.isBuyPet(PlayerStatic.player.curSpell));
    }
}
