using System.Numerics;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Server;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server on a free loopback port with a data folder of its own, and a headless
/// client set to reach it: what the whole-game tests stand on.
/// </summary>
internal sealed class ServerGame : IAsyncDisposable
{
    private readonly string _data;

    private ServerGame(string data, RunningServer server, LobbyFixture client)
    {
        _data = data;
        Server = server;
        Client = client;
    }

    public RunningServer Server { get; }

    public LobbyFixture Client { get; }

    /// <summary>Starts both on the caller's flow, so that the client's host is the test's.</summary>
    /// <param name="settings">Further server settings, as on its command line ("--Battles:DurationSeconds=4").</param>
    public static ServerGame Start(params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("mageduel-game-").FullName;
        RunningServer server;
        try
        {
            server = GameServer.StartAsync(["--urls", "http://127.0.0.1:0", "--Server:DataDir", data, "--Telemetry:Port", "0",
                "--Logging:LogLevel:Default=Warning", .. settings]).GetAwaiter().GetResult();
        }
        catch
        {
            Directory.Delete(data, recursive: true);
            throw;
        }
        var client = new LobbyFixture();
        client.Settings.Server.ServerUrl = $"ws://127.0.0.1:{server.BaseAddress.Port}";
        return new ServerGame(data, server, client);
    }

    /// <summary>Starts at the loader and waits for the home screen the server's "start" opens.</summary>
    public UIController LogInToHome()
    {
        Client.Host.Scenes.LoadNow(LobbyContent.Loader);
        Client.Until(() => UIController.instance is { HomeView.ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
        return UIController.instance!;
    }

    /// <summary>Drags from the middle of the screen down and to the side and lets go, as a player casts.</summary>
    public void CastByDrag()
    {
        var input = Client.Host.Input;
        var start = new Vector2(Client.Host.Screen.Width / 2f, Client.Host.Screen.Height / 2f);
        input.SetPointerPosition(start);
        input.PressPointer();
        Client.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            input.SetPointerPosition(start + new Vector2(-20 * i, 12 * i));
            Client.Frames(1);
        }
        input.ReleasePointer();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Client.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
            Directory.Delete(_data, recursive: true);
        }
    }
}
