using System.Globalization;
using MageDuel.Engine.Services;

namespace MageDuel.Engine.Raylib;

/// <summary>A rectangle of the desktop in screen pixels: a window's content area or a monitor.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public long Overlap(ScreenRect other)
    {
        long w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        long h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and whether it filled its monitor, kept in the stored settings between
/// runs ("window_bounds" as "x,y,width,height", "window_fullscreen" as 0 or 1) and brought back
/// onto a monitor that is there now: monitors get unplugged and rearranged between runs.
/// </summary>
public static class WindowPlacement
{
    public const string BoundsKey = "window_bounds";
    public const string FullscreenKey = "window_fullscreen";

    /// <summary>The smallest window the interface still fits in.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    public static ScreenRect? LoadBounds(ISettingsStore settings)
    {
        var parts = settings.GetString(BoundsKey).Split(',');
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        }
        return n[2] > 0 && n[3] > 0 ? new ScreenRect(n[0], n[1], n[2], n[3]) : null;
    }

    /// <summary>Stores the window's place, touching the settings only when it changed.</summary>
    public static void Save(ISettingsStore settings, ScreenRect windowed, bool fullscreen)
    {
        string bounds = string.Create(CultureInfo.InvariantCulture, $"{windowed.X},{windowed.Y},{windowed.Width},{windowed.Height}");
        if (settings.GetString(BoundsKey) != bounds) settings.SetString(BoundsKey, bounds);
        int full = fullscreen ? 1 : 0;
        if (!settings.HasKey(FullscreenKey) || settings.GetInt(FullscreenKey) != full) settings.SetInt(FullscreenKey, full);
    }

    /// <summary>
    /// <paramref name="stored"/> moved and shrunk as little as needed to lie whole on the monitor
    /// it overlaps most; a window on no monitor at all goes to the middle of the first one.
    /// </summary>
    public static ScreenRect Fit(ScreenRect stored, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return stored;
        var monitor = monitors[0];
        long best = 0;
        foreach (var m in monitors)
        {
            long overlap = stored.Overlap(m);
            if (overlap > best) (best, monitor) = (overlap, m);
        }
        int width = Math.Clamp(stored.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        int height = Math.Clamp(stored.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        if (best == 0)
            return new ScreenRect(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
        int x = Math.Clamp(stored.X, monitor.X, monitor.Right - width);
        int y = Math.Clamp(stored.Y, monitor.Y, monitor.Bottom - height);
        return new ScreenRect(x, y, width, height);
    }
}
