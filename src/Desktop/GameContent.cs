using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Net;
using MageDuel.Client.PlatformApi;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using Veldmark.LogClient;

namespace MageDuel.Desktop;

/// <summary>
/// The game as the desktop runs it, and its composition root: the server to talk to (the one
/// given, the configured one, or the reference server started here), the client's services with
/// the addresses that follow from it, the phone's services by their desktop stand-ins, and the
/// game's scenes, starting at the first-run comic (which hands over to "Loader" at once once read).
/// </summary>
public sealed class GameContent : IGameContent, IDisposable
{
    private readonly DataPaths _paths;
    private readonly ClientConfig _config;
    private EmbeddedServer? _server;
    private readonly Task<EmbeddedServer>? _serverStart;

    /// <summary>The name the desktop's second advert network reports its rewards under.</summary>
    public const string SecondAdvertNetwork = "desktop_video_2";

    /// <param name="server">The command line's server; with neither it nor a configured one, the
    /// embedded server starts here, on a worker, while the window opens and the fonts load.</param>
    /// <exception cref="FormatException">A settings file is broken (read here, before any window opens).</exception>
    public GameContent(DataPaths paths, Uri? server = null)
    {
        _paths = paths;
        _config = ClientConfig.Load(paths.DataDirectory);
        if (server == null && _config.ServerUrl == null) _serverStart = Task.Run(() => EmbeddedServer.Start(paths.DataDirectory));
    }

    public string FirstScene { get; private set; } = LobbyContent.Comics;

    /// <summary>The server the client connects to, once registered.</summary>
    public Uri? ServerAddress { get; private set; }

    public bool Embedded => _server != null;

    public void Register(GameHost host, DesktopOptions options)
    {
        var config = _config;
        var telemetry = new TelemetrySettings { Port = config.TelemetryPort ?? TelemetrySettings.DefaultPort };
        if (options.Server != null || config.ServerUrl != null)
        {
            ServerAddress = ClientConfig.ToSocketAddress(options.Server?.ToString() ?? config.ServerUrl!);
            telemetry.Host = config.TelemetryHost ?? ServerAddress.Host;
            host.Log.Log($"Game server {ServerAddress}");
        }
        else
        {
            _server = _serverStart?.GetAwaiter().GetResult() ?? EmbeddedServer.Start(_paths.DataDirectory);
            ServerAddress = _server.SocketAddress;
            // Its own receiver takes the records unless the settings send them elsewhere.
            telemetry.Host = config.TelemetryHost ?? TelemetrySettings.DefaultHost;
            if (config.TelemetryHost == null && config.TelemetryPort == null && _server.TelemetryPort > 0) telemetry.Port = _server.TelemetryPort;
            host.Log.Log($"Embedded game server on {ServerAddress}, data in {Path.Combine(_paths.DataDirectory, "server")}");
        }
        // The reference server serves the tournament platform beside the game.
        var platform = config.PlatformUrl ?? new UriBuilder(ServerAddress) { Scheme = ServerAddress.Scheme == "wss" ? "https" : "http", Path = "/game/api" }.Uri.ToString().TrimEnd('/');
        ClientRoot.Register(host, new ClientSettings
        {
            Server = new ServerSocketSettings { ServerUrl = ServerAddress.ToString().TrimEnd('/') },
            Telemetry = telemetry,
            Platform = new ApiServiceSettings { Uri = platform },
        });

        var adverts = new AdvertNetworks(new DesktopAdvertService(host), new DesktopAdvertService(host, SecondAdvertNetwork));
        host.Services.Set(adverts);
        host.Services.Set<IRewardedAdverts>(new RewardedAdverts(adverts));
        host.Services.Set<IGameServicesSignIn>(new ConfiguredSignIn(host, config.SignInUser));
        host.Services.Set<IPushService>(new NoPushService());
        host.Services.Set<IPictureDownload>(new PictureDownload(Path.Combine(_paths.CacheDirectory, "pictures")));

        LobbyContent.Register(host);
        // Nobody is there to click through the comic for an autoplay.
        FirstScene = options.SkipComic || options.AutoPlay ? LobbyContent.Loader : LobbyContent.Comics;
        var timer = new GameObject("StartupTime");
        GameObject.DontDestroyOnLoad(timer);
        timer.AddComponent<StartupTime>();
        if (options.AutoPlay)
        {
            var auto = new GameObject("AutoPlay").AddComponent<AutoPlay>();
            auto.Settings = new AutoPlaySettings(options.Battles, options.SingleLevel);
            auto.Output = Console.Out;
            host.Services.Set(auto);
        }
        else if (options.Battle)
        {
            var go = new GameObject("BattleOnStart");
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<BattleOnStart>();
        }
    }

    /// <summary>Presses the battle button once, the first time the home view shows.</summary>
    private sealed class BattleOnStart : Component
    {
        protected override void Update()
        {
            if (UIController.instance is not { HomeView.ActiveSelf: true } nav) return;
            nav.OpenBattle();
            GameObject.Destroy(GameObject);
        }
    }

    public void Dispose()
    {
        // Started but never taken (the window failed to open): it still has to stop.
        if (_server == null && _serverStart != null)
        {
            try { _server = _serverStart.GetAwaiter().GetResult(); }
            catch (Exception) { }
        }
        _server?.Dispose();
        _server = null;
    }
}
