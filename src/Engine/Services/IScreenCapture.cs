namespace MageDuel.Engine.Services;

/// <summary>Saves what the window shows as a PNG file. Called on the main loop.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the last finished frame; false when there is no picture (headless) or the file cannot be written.</summary>
    bool CaptureScreenshot(string path);
}

/// <summary>Screen capture through the host's renderer.</summary>
public sealed class RendererScreenCapture(GameHost host) : IScreenCapture
{
    public bool CaptureScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return host.Renderer.SaveScreenshot(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            host.Log.Warning($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }
}
