using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Hears every mouse button event of the window, in order, by putting a callback in front of
/// Raylib's own (which still runs first and keeps Raylib's state as before). Raylib keeps one
/// state per button per frame, so without this a click shorter than a frame is lost. GLFW's
/// functions are not exported by the Raylib library we ship, so the one that installs the
/// callback is found by <see cref="LocalSymbols"/>; where that fails (other systems, another
/// build of the library) <see cref="Install"/> says so and the platform falls back to Raylib's
/// state. The callback runs on the main loop, inside the window's event poll at the end of a frame.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibCallback;
    private static PointerButtons? _buttons;

    /// <summary>Starts reporting the open window's buttons to <paramref name="buttons"/>; false when it cannot.</summary>
    public static bool Install(PointerButtons buttons)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
            return false;
        var found = LocalSymbols.Find(initWindow, "InitWindow", "glfwSetMouseButtonCallback");
        if (found == null) return false;
        var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)found[0];
        var window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        _buttons = buttons;
        _raylibCallback = setCallback(window, &OnButton);
        return true;
    }

    /// <summary>Stops reporting; the window keeps calling Raylib's callback through this one until it closes.</summary>
    public static void Remove() => _buttons = null;

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
        try
        {
            // Raylib has just taken the event, so its pointer position is where the press happened.
            _buttons?.Record(button, action != 0, RL.GetMousePosition());
        }
        catch
        {
            // Nothing may unwind into the window library; a lost event is the worst outcome.
        }
    }
}
