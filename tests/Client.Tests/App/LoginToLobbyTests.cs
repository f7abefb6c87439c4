/*
 * Takes the client through a whole login against a real game server running in the same process.
 * InitializeAsync starts the server over a temporary data folder and points the client's static
 * socket settings at it. The test then loads the loader scene, steps the client until the home
 * screen is active and compares what the screen shows with the player held in PlayerStatic.
 */
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Server;

namespace MageDuel.Client.Tests.App;

/// <summary>The reference game server and a headless client, from the loader to the lobby's home screen.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class LoginToLobbyTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("mageduel-lobby-").FullName;
    private RunningServer _server = null!;
    private LobbyFixture _f = null!;

    public async Task InitializeAsync()
    {
        // Port 0 has the system pick a free port, so the client's address can be built only once
        // the server is running.
        _server = await GameServer.StartAsync(["--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Telemetry:Port", "0", "--Logging:LogLevel:Default=Warning"]);
        _f = new LobbyFixture();
        ServerSocket.Settings = new ServerSocketSettings { ServerUrl = $"ws://127.0.0.1:{_server.BaseAddress.Port}" };
    }

    public async Task DisposeAsync()
    {
        // The server works in the data folder, so it has to stop before the folder is deleted.
        _f.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_loader_logs_in_and_start_opens_the_home_screen_with_the_servers_player()
    {
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);

        // The server answers in real time while the client runs on stepped frames, hence a short
        // real sleep beside the limit in game seconds.
        _f.Until(() => UIController.instance is { HomeView.ActiveSelf: true }, gameSeconds: 30, realSleepMs: 5);
        _f.Frames(2);

        var nav = UIController.instance!;
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Lobby));
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.MainScene));
        Assert.NotNull(PlayerStatic.config);
        var player = PlayerStatic.player!;
        var home = nav.HomeView!.GetComponent<HomeViewControllerUI>()!;
        Assert.Equal(player.Nickname, home._playerNameText!.Text);
        Assert.True(nav.TopView!.ActiveSelf);
        Assert.Equal(player.CoinSoft.ToString(), nav.TopView.GetComponent<TopBarContollerUI>()!._softCoinsText!.Text);
        Assert.Contains(_f.Host.Objects.All, o => o.Name == player.mage && !o.IsDestroying);
        Assert.False(nav.InBattle);
    }
}
