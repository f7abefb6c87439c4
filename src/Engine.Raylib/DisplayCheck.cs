using System.Runtime.InteropServices;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Asks, before the window library starts, whether a window can be opened here. The window
/// library does not fail when it cannot reach a display: it crashes the process (a segfault, exit
/// 139), which is what a stale DISPLAY after an ssh session or a Wayland session without X gave.
/// On Linux and the BSDs the display named by DISPLAY is opened through libX11, the same library
/// the window uses; elsewhere there is always a display. The connection is held until disposed:
/// an X server with no other client (Xvfb as xvfb-run starts it) resets when its last client
/// leaves and refuses connections meanwhile, so closing it before the window library connects
/// would make the very crash this guards against.
/// </summary>
public sealed partial class DisplayCheck : IDisposable
{
    private const string Hint = "Run under a desktop session, under 'xvfb-run -a', or with --headless.";
    private IntPtr _connection;

    private DisplayCheck(IntPtr connection) => _connection = connection;

    /// <summary>Connects to the display; keep the result until the window is open.</summary>
    /// <exception cref="InvalidOperationException">No window can be opened; the message says why.</exception>
    public static DisplayCheck Connect()
    {
        var reason = MissingDisplayReason(out var connection);
        return reason == null ? new DisplayCheck(connection) : throw new InvalidOperationException(reason);
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero) _ = XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    private static string? MissingDisplayReason(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? $"No display: neither DISPLAY nor WAYLAND_DISPLAY is set. {Hint}"
                : $"This Wayland session has no X server (DISPLAY is not set), and the game's window needs one: turn on XWayland, or run with --headless.";
        }
        try
        {
            connection = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library (libX11.so.6, package libx11-6) is missing, so no window can be opened. {Hint}";
        }
        if (connection == IntPtr.Zero)
            return $"cannot open display {display}: no X server answers there (a DISPLAY left over from an ended ssh or desktop session?). {Hint}";
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
