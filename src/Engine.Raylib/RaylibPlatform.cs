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
/// Enter also arrive in the typed text as '\b' and '\n', as text fields expect. F11 and Alt+Enter
/// switch between the window and a borderless window covering its monitor; they do not reach the
/// game. The window's place and that choice are kept in the host's settings when the game quits
/// and restored at the next start (<see cref="WindowPlacement"/>). The engine's clock paces
/// frames; Raylib's own frame limiter stays off. Main loop only.
/// </summary>
public sealed unsafe class RaylibPlatform : IHostPlatform, IDisposable
{
    private readonly HashSet<int> _held = new();
    private readonly List<int> _released = new();
    private readonly PointerButtons _buttons = new();
    private readonly GameHost _host;
    private bool _buttonEvents;
    private bool _open;
    private ScreenRect _windowed;

    private RaylibPlatform(GameHost host, RaylibRenderer renderer, RaylibAudioDevice audio)
    {
        _host = host;
        Renderer = renderer;
        Audio = audio;
    }

    public RaylibRenderer Renderer { get; }

    public RaylibAudioDevice Audio { get; }

    public bool ShouldClose => _open && RL.WindowShouldClose();

    /// <summary>True while the window covers its monitor (F11, Alt+Enter).</summary>
    public bool Fullscreen => _open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Opens the window and puts its renderer, sound and input on <paramref name="host"/>. The
    /// window takes the place and size stored in the host's settings when there are any, fitted
    /// to the monitors there are now, else <paramref name="width"/> by <paramref name="height"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public static RaylibPlatform Open(GameHost host, int width = 1280, int height = 720, string title = "MageDuel", bool hidden = false)
    {
        var stored = WindowPlacement.LoadBounds(host.Settings);
        // Without a reachable display the window library crashes the process, so ask first.
        using (DisplayCheck.Connect())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // Hidden until it stands where it was left, so it does not show first in the middle.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            RL.InitWindow(stored?.Width ?? width, stored?.Height ?? height, title);
        }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL?).");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);

        var graphics = GraphicsDevice();
        // Mesa's software rasteriser holds a whole frame's triangles and states until it is shown.
        bool binsFrames = graphics.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);
        var platform = new RaylibPlatform(host, new RaylibRenderer(drawsFrameInParts: binsFrames), RaylibAudioDevice.Open(host.Log)) { _open = true };
        if (stored is { } bounds)
        {
            var fit = WindowPlacement.Fit(bounds, Monitors());
            RL.SetWindowSize(fit.Width, fit.Height);
            RL.SetWindowPosition(fit.X, fit.Y);
        }
        if (!hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        platform._windowed = WindowBounds();
        if (host.Settings.GetInt(WindowPlacement.FullscreenKey) != 0) platform.ToggleFullscreen();

        platform._buttonEvents = GlfwButtonHook.Install(platform._buttons);
        if (!platform._buttonEvents) host.Log.Log("Mouse buttons are read once a frame here: a click shorter than a frame may be missed.");
        host.Renderer = platform.Renderer;
        host.Audio = platform.Audio;
        host.Platform = platform;
        host.Quitting += platform.RememberPlacement;
        if (host.Device is Services.DesktopDeviceInfo info) info.GraphicsDeviceName = graphics;
        return platform;
    }

    /// <summary>Gives the window its icon, largest first; the images are copied.</summary>
    public void SetIcon(IReadOnlyList<IconImage> images)
    {
        var pins = new GCHandle[images.Count];
        var raylibImages = new Image[images.Count];
        try
        {
            for (int i = 0; i < images.Count; i++)
            {
                pins[i] = GCHandle.Alloc(images[i].Rgba, GCHandleType.Pinned);
                raylibImages[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = images[i].Width,
                    Height = images[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* p = raylibImages) RL.SetWindowIcons(p, raylibImages.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>Between the window and a borderless window that covers its monitor.</summary>
    public void ToggleFullscreen()
    {
        if (!_open) return;
        if (!Fullscreen) _windowed = WindowBounds();
        RL.ToggleBorderlessWindowed();
    }

    public void BeginFrame(GameHost host)
    {
        var input = host.Input;
        var pointer = RL.GetMousePosition();
        if (!_buttonEvents)
        {
            _buttons.Follow(PointerButtons.Left, RL.IsMouseButtonDown(MouseButton.Left), pointer);
            _buttons.Follow(PointerButtons.Right, RL.IsMouseButtonDown(MouseButton.Right), pointer);
            _buttons.Follow(PointerButtons.Middle, RL.IsMouseButtonDown(MouseButton.Middle), pointer);
        }
        _buttons.Apply(input, pointer);

        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            // A quick Alt+Enter is over (Alt up again) by the time the frame reads it: the queue tells.
            if (key is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if (key == (int)KeyboardKey.F11 || (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter))
            {
                ToggleFullscreen();
                continue;
            }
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

    /// <summary>Stores where the window is (its windowed place while it covers the monitor).</summary>
    private void RememberPlacement()
    {
        if (!_open) return;
        bool fullscreen = Fullscreen;
        WindowPlacement.Save(_host.Settings, fullscreen ? _windowed : WindowBounds(), fullscreen);
    }

    private static ScreenRect WindowBounds()
    {
        var at = RL.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0, n = RL.GetMonitorCount(); i < n; i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>The engine's key code (the phone's numbering, see <see cref="Keys"/>) for a Raylib key; unmapped keys keep Raylib's code offset past the phone's range.</summary>
    public static int Code(int raylibKey)
    {
        if (KeyMap.TryGetValue(raylibKey, out int code)) return code;
        if (raylibKey >= (int)KeyboardKey.A && raylibKey <= (int)KeyboardKey.Z) return Keys.A + (raylibKey - (int)KeyboardKey.A);
        if (raylibKey >= (int)KeyboardKey.Zero && raylibKey <= (int)KeyboardKey.Nine) return Keys.D0 + (raylibKey - (int)KeyboardKey.Zero);
        if (raylibKey >= (int)KeyboardKey.F1 && raylibKey <= (int)KeyboardKey.F12) return Keys.F1 + (raylibKey - (int)KeyboardKey.F1);
        return 1000 + raylibKey;
    }

    private static readonly Dictionary<int, int> KeyMap = new()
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
        GlfwButtonHook.Remove();
        Renderer.Dispose();
        Audio.Dispose();
        RL.CloseWindow();
    }

    private static string GraphicsDevice()
    {
        try
        {
            const uint glRenderer = 0x1F01;
            var p = Gl.GetString(glRenderer);
            return p == IntPtr.Zero ? "OpenGL" : Marshal.PtrToStringUTF8(p) ?? "OpenGL";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL";
        }
    }
}
