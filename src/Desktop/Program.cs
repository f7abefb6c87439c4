/*
 * Parses the options, starts the game, runs its loop and turns the outcome into the exit code: 2
 * for unusable options, 1 for a failed start, run or screenshot, otherwise the autoplay's code or
 * 0.
 */
using MageDuel.Client.App;
using MageDuel.Desktop;
using MageDuel.Engine;
using MageDuel.Engine.Services;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

GameBootstrap app;
try
{
    app = GameBootstrap.Start(options, GameBootstrap.CreateContent(options));
}
catch (Exception e) when (e is InvalidOperationException or IOException or FormatException)
{
    // When the window or the first scene fails, Start has already disposed the host and content,
    // so only the message remains.
    Console.Error.WriteLine($"MageDuel cannot start: {e.Message}");
    return 1;
}

using (app)
{
    var host = app.Host;
    // Disposed before app, so the handlers are gone before the host they post to.
    using var signals = new QuitOnSignal(host);
    try
    {
        host.Run(new RealFrameClock(), options.Frames);
        if (options.ScreenshotPath != null)
        {
            var capture = host.Services.Require<IScreenCapture>();
            if (!capture.CaptureScreenshot(options.ScreenshotPath))
            {
                host.Log.Error($"The screenshot '{options.ScreenshotPath}' could not be saved.");
                return 1;
            }
            host.Log.Log($"Screenshot saved to {options.ScreenshotPath}");
        }
        host.Settings.Save();
        host.Log.Log($"MageDuel stopped after {host.Time.FrameCount} frames.");
        // Read before leaving the block disposes the host; without an autoplay it is 0.
        return host.Services.Get<AutoPlay>()?.ExitCode ?? 0;
    }
    catch (Exception e)
    {
        host.Log.Exception(e);
        return 1;
    }
}
