using System.Text;
using System.Runtime.InteropServices;
using MageDuel.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, installs its renderer and sound on a host, and feeds the host's
/// input at the start of every frame. The left mouse button is the primary pointer and Escape the
/// back key (<see cref="InputState.BackKey"/>); other keys map onto <see cref="Keys"/>. Backspace and
/// Enter also arrive in the typed text as '\b' and '\n', as text fields expect. The engine's clock
/// paces frames; Raylib's own frame limiter stays off. Main loop only.
/// </summary>
public sealed class RaylibPlatform : IHostPlatform, IDisposable
{
    private readonly HashSet<int> _held = new();
    private readonly HashSet<int> _buttonsHeld = new();
    private readonly List<int> _released = new();
    private bool _open;

    private RaylibPlatform(RaylibRenderer renderer, RaylibAudioDevice audio)
    {
        Renderer = renderer;
        Audio = audio;
    }

    public RaylibRenderer Renderer { get; }

    public RaylibAudioDevice Audio { get; }

    public bool ShouldClose => _open && RL.WindowShouldClose();

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null
            : "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, under 'xvfb-run -a', or with --headless.";
    }

    /// <summary>Opens the window and puts its renderer, sound and input on <paramref name="host"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public static RaylibPlatform Open(GameHost host, int width = 1280, int height = 720, string title = "MageDuel", bool hidden = false)
    {
        // Without a display GLFW fails and Raylib then crashes the process, so ask first.
        var reason = MissingDisplayReason();
        if (reason != null) throw new InvalidOperationException(reason);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL?).");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);

        var platform = new RaylibPlatform(new RaylibRenderer(), RaylibAudioDevice.Open(host.Log)) { _open = true };
        host.Renderer = platform.Renderer;
        host.Audio = platform.Audio;
        host.Platform = platform;
        if (host.Device is Services.DesktopDeviceInfo info) info.GraphicsDeviceName = GraphicsDevice();
        return platform;
    }

    public void BeginFrame(GameHost host)
    {
        var input = host.Input;
        input.SetPointerPosition(RL.GetMousePosition());
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame is both pressed and released in one frame rather than lost.
        if (down || RL.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer();
        if (!down) input.ReleasePointer();
        FollowButton(input, MouseButton.Right, Keys.MouseRight);
        FollowButton(input, MouseButton.Middle, Keys.MouseMiddle);

        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (_held.Add(key)) input.PressKey(Code(key));
            // From the queue, not IsKeyPressed: a tap shorter than a frame is only seen here.
            if (key == (int)KeyboardKey.Backspace) input.Type('\b');
            else if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) input.Type('\n');
        }
        _released.Clear();
        foreach (int key in _held) if (RL.IsKeyUp((KeyboardKey)key)) _released.Add(key);
        foreach (int key in _released)
        {
            _held.Remove(key);
            input.ReleaseKey(Code(key));
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32 && Rune.IsValid(c)) input.Type(new Rune(c).ToString());
        }
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Type('\b');

        host.Audio.Update();
    }

    /// <summary>The engine's key code (the phone's numbering, see <see cref="Keys"/>) for a Raylib key; unmapped keys keep Raylib's code offset past the phone's range.</summary>
    private void FollowButton(InputState input, MouseButton button, int key)
    {
        bool down = RL.IsMouseButtonDown(button) || RL.IsMouseButtonPressed(button);
        if (down && _buttonsHeld.Add(key)) input.PressKey(key);
        else if (!down && _buttonsHeld.Remove(key)) input.ReleaseKey(key);
    }

    public static int Code(int raylibKey)
    {
        if (s_keyMap.TryGetValue(raylibKey, out int code)) return code;
        if (raylibKey >= (int)KeyboardKey.A && raylibKey <= (int)KeyboardKey.Z) return Keys.A + (raylibKey - (int)KeyboardKey.A);
        if (raylibKey >= (int)KeyboardKey.Zero && raylibKey <= (int)KeyboardKey.Nine) return Keys.D0 + (raylibKey - (int)KeyboardKey.Zero);
        if (raylibKey >= (int)KeyboardKey.F1 && raylibKey <= (int)KeyboardKey.F12) return Keys.F1 + (raylibKey - (int)KeyboardKey.F1);
        return 1000 + raylibKey;
    }

    private static readonly Dictionary<int, int> s_keyMap = new()
    {
        [(int)KeyboardKey.Escape] = Keys.Back,
        [(int)KeyboardKey.Up] = Keys.Up,
        [(int)KeyboardKey.Down] = Keys.Down,
        [(int)KeyboardKey.Left] = Keys.Left,
        [(int)KeyboardKey.Right] = Keys.Right,
        [(int)KeyboardKey.Tab] = Keys.Tab,
        [(int)KeyboardKey.Space] = Keys.Space,
        [(int)KeyboardKey.Enter] = Keys.Enter,
        [(int)KeyboardKey.KpEnter] = Keys.KeypadEnter,
        [(int)KeyboardKey.Backspace] = Keys.Backspace,
        [(int)KeyboardKey.Delete] = Keys.Delete,
        [(int)KeyboardKey.Home] = Keys.Home,
        [(int)KeyboardKey.End] = Keys.End,
        [(int)KeyboardKey.PageUp] = Keys.PageUp,
        [(int)KeyboardKey.PageDown] = Keys.PageDown,
        [(int)KeyboardKey.LeftShift] = Keys.LeftShift,
        [(int)KeyboardKey.RightShift] = Keys.RightShift,
        [(int)KeyboardKey.LeftControl] = Keys.LeftControl,
        [(int)KeyboardKey.RightControl] = Keys.RightControl,
    };

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer.Dispose();
        Audio.Dispose();
        RL.CloseWindow();
    }

    private static string GraphicsDevice()
    {
        try
        {
            const uint GL_RENDERER = 0x1F01;
            var p = OperatingSystem.IsWindows() ? GlWindows.glGetString(GL_RENDERER) : GlUnix.glGetString(GL_RENDERER);
            return p == IntPtr.Zero ? "OpenGL" : Marshal.PtrToStringUTF8(p) ?? "OpenGL";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL";
        }
    }

    private static class GlUnix
    {
        [DllImport("libGL.so.1")] public static extern IntPtr glGetString(uint name);
    }

    private static class GlWindows
    {
        [DllImport("opengl32.dll")] public static extern IntPtr glGetString(uint name);
    }
}
