using System.Numerics;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server on a free loopback port with a data folder of its own, and a headless
/// client set to reach it: what the whole-game tests stand on. The server runs on the real clock,
/// or on one that stands still until the test runs it, so that a battle's wait for a bot and its
/// end by the clock come when the test has done what it came for, however loaded the machine is.
/// </summary>
internal sealed class ServerGame : IAsyncDisposable
{
    // How far the clock moves in one step: half a battle's tick at the server's default rate.
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);
    private readonly string _data;
    private readonly FakeTimeProvider? _clock;

    private readonly string[] _settings;
    private bool _serverStopped;

    private ServerGame(string data, RunningServer server, LobbyFixture client, FakeTimeProvider? clock, string[] settings)
    {
        _data = data;
        Server = server;
        Client = client;
        _clock = clock;
        _settings = settings;
    }

    public RunningServer Server { get; private set; }

    public LobbyFixture Client { get; }

    /// <summary>Starts both on the caller's flow, so that the client's host is the test's.</summary>
    /// <param name="settings">Further server settings, as on its command line ("--Battles:DurationSeconds=4").</param>
    public static ServerGame Start(params string[] settings) => Start(null, settings);

    /// <summary>As <see cref="Start(string[])"/>, with the server's clock moved only by <see cref="RunServerClock"/>.</summary>
    public static ServerGame StartOnTestClock(params string[] settings) => Start(new FakeTimeProvider(DateTimeOffset.UtcNow), settings);

    /// <summary>
    /// Runs the server's clock on by whole ticks (the rest in one step), so each battle steps as
    /// its own loop would. Each step also tells the battles' clock, which ticks whatever is due
    /// by the time: the test clock's own timer can leave a firing out when another timer changes
    /// at the same moment, and the battle's last tick must not wait for a step that never comes.
    /// </summary>
    public void RunServerClock(TimeSpan time)
    {
        var clock = _clock ?? throw new InvalidOperationException("This server runs on the real clock.");
        var battles = Server.Services.GetRequiredService<MageDuel.Server.Battles.BattleClock>();
        for (var passed = TimeSpan.Zero; passed < time; passed += Tick)
        {
            clock.Advance(time - passed < Tick ? time - passed : Tick);
            battles.FireNow();
        }
    }

    /// <summary>
    /// Runs the server's clock through a battle's whole length and one period of its loop more.
    /// A battle ends at its first tick at or after its length, and each battle ticks in a slot of
    /// its own within the period, so a battle's last tick can come up to one period after the
    /// length (on the real clock just as here). Only a tick already queued when the clock moved
    /// on sees the later time, which hides this on a loaded machine and shows it on a quiet one.
    /// </summary>
    public void RunServerClockThrough(TimeSpan battleLength)
    {
        var tickHz = Server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<MageDuel.Server.Battles.BattleOptions>>().Value.TickHz;
        RunServerClock(battleLength + TimeSpan.FromSeconds(1 / tickHz));
    }

    private static ServerGame Start(FakeTimeProvider? clock, string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("mageduel-game-").FullName;
        RunningServer server;
        try
        {
            server = StartServer(data, 0, clock, settings);
        }
        catch
        {
            Directory.Delete(data, recursive: true);
            throw;
        }
        var client = new LobbyFixture();
        client.Settings.Server.ServerUrl = $"ws://127.0.0.1:{server.BaseAddress.Port}";
        return new ServerGame(data, server, client, clock, settings);
    }

    private static RunningServer StartServer(string data, int port, FakeTimeProvider? clock, string[] settings)
    {
        string[] args = ["--urls", $"http://127.0.0.1:{port}", "--Server:DataDir", data, "--Telemetry:Port", "0",
            "--Logging:LogLevel:Default=Warning", .. settings];
        return ServerHost.StartAsync(args, (services, config) =>
        {
            if (clock != null) services.AddSingleton<TimeProvider>(clock);
            GameServer.AddGameServices(services, config);
        }, GameServer.MapGameEndpoints).GetAwaiter().GetResult();
    }

    /// <summary>Stops the server as its operator would: it closes every connection, saying it is stopping.</summary>
    public void StopServer()
    {
        _serverStopped = true;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Starts the server again on its port, with the data it had.</summary>
    public void StartServerAgain()
    {
        Server = StartServer(_data, Server.BaseAddress.Port, _clock, _settings);
        _serverStopped = false;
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
            if (!_serverStopped) await Server.DisposeAsync();
            Directory.Delete(_data, recursive: true);
        }
    }
}
