using MageDuel.Desktop.Demo;
using MageDuel.Engine;
using MageDuel.Engine.Raylib;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;
using MageDuel.Engine.Services;
using MageDuel.Protocol;

namespace MageDuel.Desktop;

/// <summary>
/// Builds a ready host from the command line: data folder and log file, stored settings and device
/// information, the window (or none when headless), fonts, screen capture, then the content's
/// scenes and templates with its first scene loaded.
/// </summary>
public sealed class GameBootstrap : IDisposable
{
    private GameBootstrap(GameHost host, DesktopOptions options, DataPaths paths, RaylibPlatform? platform, IGameContent content)
    {
        Host = host;
        Content = content;
        Options = options;
        Paths = paths;
        Platform = platform;
    }

    public GameHost Host { get; }
    public DesktopOptions Options { get; }
    public DataPaths Paths { get; }
    public RaylibPlatform? Platform { get; }
    public IGameContent Content { get; }

    /// <summary>The content the desktop runs: the game, or with --demo the engine demo.</summary>
    public static IGameContent CreateContent(DesktopOptions options) =>
        options.Demo ? new DemoContent() : new GameContent(DataPaths.For(options.DataDirectory), options.Server);

    /// <exception cref="InvalidOperationException">A window was asked for and cannot be opened.</exception>
    public static GameBootstrap Start(DesktopOptions options, IGameContent content)
    {
        var paths = DataPaths.For(options.DataDirectory);
        Directory.CreateDirectory(paths.DataDirectory);
        var config = ClientConfig.Load(paths.DataDirectory);
        var host = new GameHost();
        host.Scenes.CompactAfterLoad = true;
        // An autoplay's standard output is its battle lines; the log file keeps the rest.
        host.Log.WriteToConsole = !options.AutoPlay;
        host.Log.DebugEnabled = config.LogDebug;
        host.Log.AddFile(paths.LogFile, config.LogMaxFileBytes, config.LogMaxFiles);
        host.Settings = new JsonSettingsStore(paths.SettingsFile, host.Log);
        var device = new DesktopDeviceInfo(host.Settings);
        host.Device = device;

        RaylibPlatform? platform = null;
        if (!options.Headless)
        {
            // Painted pixel by pixel, which takes a while: on a worker, set once done, so that
            // neither the window nor the lobby waits for the task bar's picture.
            var icons = Task.Run(WindowIcon.All);
            var (width, height) = options.WindowSize ?? (1280, 720);
            // A size asked for on the command line wins over the one the window was left at; it keeps its place.
            if (options.WindowSize != null && WindowPlacement.LoadBounds(host.Settings) is { } left)
                WindowPlacement.Save(host.Settings, left with { Width = width, Height = height }, fullscreen: false);
            try { platform = RaylibPlatform.Open(host, width, height); }
            catch
            {
                host.Dispose();
                (content as IDisposable)?.Dispose();
                throw;
            }
            var window = platform;
            icons.ContinueWith(t => host.Post(() => window.SetIcon(t.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        if (platform == null && options.WindowSize is { } headless && host.Renderer is NullRenderer blind)
            (blind.Width, blind.Height) = headless;
        host.Screen.Resize(host.Renderer.Width, host.Renderer.Height);
        host.Services.Set<IScreenCapture>(new RendererScreenCapture(host));
        // Without a window nothing is drawn, so no font is looked for (the renderer could load none).
        if (platform != null)
        {
            var fonts = new FontLibrary(host.Renderer, new FontLibraryOptions { CacheDirectory = Path.Combine(paths.CacheDirectory, "fonts") }, host.Log);
            host.Services.Set(fonts);
            host.Ui.DefaultFont = fonts.Default;
            host.Ui.FontForText = fonts.ForText;
        }
        host.Quitting += host.Settings.Save;
        var events = new JsonLinesEventLog(Path.Combine(paths.DataDirectory, "logs", "events.jsonl"));
        host.Services.Set<IAnalyticsService>(events);
        host.Services.Set<IAppEventService>(events);

        host.Log.Log($"MageDuel starting: {(options.Headless ? "headless, no sound" : "window")}, data in {paths.DataDirectory}, settings in {paths.SettingsFile}");
        // The device id logs its player in: the log names it by its tag only.
        host.Log.Log($"Device {IdentityTag.Of(device.DeviceUniqueIdentifier)}: {device.OperatingSystem}; {device.DeviceModel}; graphics {device.GraphicsDeviceName}; language {device.SystemLanguage}");

        try
        {
            content.Register(host, options);
            host.Scenes.LoadNow(content.FirstScene);
        }
        catch
        {
            host.Dispose();
            platform?.Dispose();
            (content as IDisposable)?.Dispose();
            throw;
        }
        return new GameBootstrap(host, options, paths, platform, content);
    }

    // The host first: its objects' last callbacks may still free pictures in the window.
    public void Dispose()
    {
        Host.Dispose();
        Platform?.Dispose();
        (Content as IDisposable)?.Dispose();
    }
}
