using System.Collections.Concurrent;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Input;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.Tweens;
using MageDuel.Engine.UI;

namespace MageDuel.Engine;

/// <summary>
/// One running game: its objects, scenes, clocks and services, and the frame loop.
///
/// Frame order (<see cref="Step"/>): advance the clocks (the game clock by the frame time times
/// <see cref="GameTime.TimeScale"/>, the unscaled clock by the frame time); run actions posted
/// from other threads and scene-load completions; read input and let the interface take the
/// press; the fixed steps that are due (each: pending <c>Start</c>s, <c>FixedUpdate</c> of every
/// active component, the physics step with its contact callbacks); pending <c>Start</c>s and
/// <c>Update</c>; value animations; drawing (interpolating bodies drawn between their last two
/// steps, by the share of a step the accumulator holds, and put back afterwards); end-of-frame
/// destruction; scene loads asked for during the frame.
///
/// Everything here runs on the thread that calls <see cref="Step"/> (the main loop) except
/// <see cref="Post"/>, which any thread may call. Work that runs elsewhere (a socket's thread, an
/// HTTP completion, a download) keeps the host it was started for and posts to it; it never
/// asks for <see cref="Current"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    // The host of the caller's flow of execution rather than of the process: a test driving one
    // host never sees the host of a test running beside it. An async local follows the caller
    // across awaits, which a thread-bound host would lose whenever a test resumes elsewhere.
    private static readonly AsyncLocal<GameHost?> FlowHost = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Graphic> _worldDraw = new(256);
    private readonly List<GameObject> _roots = new(64);
    private readonly List<Graphic> _uiDrawOrder = new(256);
    private readonly List<Camera> _cameras = new();
    private readonly DrawContext _drawContext;
    private float _accumulator;
    private bool _quitRequested;
    private volatile bool _disposed;

    public GameHost(IRenderer? renderer = null)
    {
        FlowHost.Value = this;
        Log = new AppLog();
        Log.BindMainThread();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Renderer = renderer ?? new NullRenderer();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Audio = new SilentAudioDevice();
        Settings = new MemorySettingsStore();
        Device = new DesktopDeviceInfo(Settings);
        _drawContext = new DrawContext(this);
    }

    /// <summary>
    /// The host of the calling flow: the one it created last or stepped last, carried along into
    /// what it awaits and the tasks it starts. <see cref="GameObject"/>'s constructor and lookups
    /// use it; code with a component or a host at hand uses that instead.
    /// </summary>
    /// <exception cref="InvalidOperationException">This flow has no host (none created, or it was disposed).</exception>
    public static GameHost Current => FlowHost.Value ?? throw new InvalidOperationException("No game host belongs to this thread or task: create one, or pass the host explicitly.");

    public static bool HasCurrent => FlowHost.Value != null;

    /// <summary>True once <see cref="Dispose"/> has begun; posts are dropped from then on.</summary>
    public bool IsDisposed => _disposed;

    public GameTime Time { get; } = new();
    public Screen Screen { get; } = new();
    public AppLog Log { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public IRenderer Renderer { get; set; }
    public IAudioDevice Audio { get; set; }
    public ISettingsStore Settings { get; set; }
    public IDeviceInfo Device { get; set; }

    /// <summary>Feeds input and window size each frame; null for a headless host.</summary>
    public IHostPlatform? Platform { get; set; }

    /// <summary>Other services by interface (analytics, adverts, notifications, web view ...).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The most recently enabled active camera.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[^1] : null;

    /// <summary>Interface graphics in the order the last frame drew them (last = top-most).</summary>
    public IReadOnlyList<Graphic> InterfaceDrawOrder => _uiDrawOrder;

    public bool QuitRequested => _quitRequested || (Platform?.ShouldClose ?? false);

    /// <summary>Raised once when the application is about to quit, on the main loop.</summary>
    public event Action? Quitting;

    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Queues an action for the start of the next frame. Safe from any thread, and never throws:
    /// an action posted to a disposed host is dropped with a line in the log.
    /// </summary>
    public void Post(Action action)
    {
        if (_disposed)
        {
            Log.Log("Dropped an action posted after the game host was disposed.");
            return;
        }
        _posted.Enqueue(action);
    }

    /// <summary>Runs frames until quit or <paramref name="maxFrames"/> frames (0: no limit).</summary>
    public void Run(IFrameClock clock, int maxFrames = 0)
    {
        Log.BindMainThread();
        int frames = 0;
        while (!QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            float dt = clock.WaitNextFrame(Time.TargetFrameRate);
            Step(dt);
            frames++;
        }
        NotifyQuitting();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each, without waiting.</summary>
    public void StepFrames(int frames, float frameTime = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = 1f / 30f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        StepFrames(frames, frameTime);
    }

    public void NotifyQuitting()
    {
        var q = Quitting;
        Quitting = null;
        try { q?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>One frame of <paramref name="frameTime"/> seconds.</summary>
    public void Step(float frameTime)
    {
        if (FlowHost.Value != this) FlowHost.Value = this;
        // Whichever thread steps the host is its main loop (a test may resume on another thread).
        Log.BindMainThread();
        float real = Math.Clamp(frameTime, 0f, Time.MaximumDeltaTime);
        float dt = real * Time.TimeScale;
        Time.UnscaledDeltaTime = real;
        Time.UnscaledTime += real;
        Time.FrameCount++;
        Time.Time += dt;
        Time.DeltaTime = dt;

        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Log.DrainOtherThreads();

        Platform?.BeginFrame(this);
        Ui.ProcessInput();

        float step = Time.FixedDeltaTime;
        _accumulator += dt;
        int steps = 0;
        float fixedStart = Time.Time - _accumulator;
        while (_accumulator >= step - 1e-6f)
        {
            if (steps >= Time.MaxFixedStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            Time.FixedTime = fixedStart + steps * step;
            RunFixedStep();
            _accumulator -= step;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        Time.InFixedStep = false;
        Time.DeltaTime = dt;

        RunUpdate();
        Tweens.Update(dt);
        Physics.BeginInterpolatedDraw(Math.Clamp(_accumulator / step, 0f, 1f));
        try { Draw(); }
        finally { Physics.EndInterpolatedDraw(); }
        Objects.ProcessDestruction();
        Scenes.ProcessPending();
        Input.EndFrame();
    }

    /// <summary>Fixed steps waiting in the accumulator (for tests of the stepping).</summary>
    public float PendingFixedTime => _accumulator;

    private void RunFixedStep()
    {
        RunComponents(fixedStep: true);
        try { Physics.Step(Time.FixedDeltaTime); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunUpdate() => RunComponents(fixedStep: false);

    /// <summary>One pass over every live component; a component added during the pass is reached in it too.</summary>
    private void RunComponents(bool fixedStep)
    {
        var list = Objects.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c.DestroyRequested) continue;
            if (!c.Started)
            {
                c.Started = true;
                SafeCall(c, static x => x.Start());
                if (!c.IsActiveAndEnabled) continue;
            }
            if (fixedStep) SafeCall(c, static x => x.FixedUpdate());
            else SafeCall(c, static x => x.Update());
        }
    }

    private void Draw()
    {
        var r = Renderer;
        Screen.Resize(r.Width, r.Height);
        var cam = MainCamera;
        r.BeginFrame(cam?.Background ?? new Color(24, 26, 38));

        _worldDraw.Clear();
        var graphics = Objects.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.IsInterface || !g.IsActiveAndEnabled) continue;
            if (cam != null && !cam.Shows(g.GameObject.Layer)) continue;
            _worldDraw.Add(g);
        }
        _worldDraw.Sort(WorldOrder);
        for (int i = 0; i < _worldDraw.Count; i++) SafeDraw(_worldDraw[i]);

        _uiDrawOrder.Clear();
        _roots.Clear();
        Objects.CollectRoots(_roots);
        // Only interface roots are drawn here; sorting the world roots too cost more than the rest of the frame.
        _roots.RemoveAll(static root => root.Transform is not RectTransform || !root.ActiveInHierarchy);
        _roots.Sort(RootOrder);
        for (int i = 0; i < _roots.Count; i++) DrawInterface(_roots[i]);
        r.EndFrame();
    }

    private void DrawInterface(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                _uiDrawOrder.Add(g);
                SafeDraw(g);
            }
        }
        bool clipped = obj.GetComponent<UI.RectMask>() is { IsActiveAndEnabled: true } && obj.Transform is RectTransform;
        if (clipped) Renderer.BeginClip(((RectTransform)obj.Transform).ScreenRect);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy) DrawInterface(child);
        }
        if (clipped) Renderer.EndClip();
    }

    private void SafeDraw(Graphic g)
    {
        try { g.Draw(_drawContext); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs a completion or callback, logging what it throws, as the loop does for components.</summary>
    public void SafeInvoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void CameraEnabled(Camera c)
    {
        _cameras.Remove(c);
        _cameras.Add(c);
    }

    internal void CameraDisabled(Camera c) => _cameras.Remove(c);

    /// <summary>
    /// Destroys every object (their <c>OnDisable</c> and <c>OnDestroy</c> run, so connections and
    /// subscriptions end with them), frees the physics world and drops what is still posted.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Objects.DestroyImmediateAll(static _ => true);
        Physics.Dispose();
        _posted.Clear();
        if (FlowHost.Value == this) FlowHost.Value = null;
    }

    // Cached delegates: List.Sort with an IComparer or a fresh lambda would allocate every frame.
    private static readonly Comparison<Graphic> WorldOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    private static readonly Comparison<GameObject> RootOrder = static (a, b) =>
    {
        int c = (a.GetComponent<UI.Canvas>()?.SortOrder ?? 0).CompareTo(b.GetComponent<UI.Canvas>()?.SortOrder ?? 0);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
}

/// <summary>The window side of a host: polls input and the window size at the start of each frame.</summary>
public interface IHostPlatform
{
    bool ShouldClose { get; }

    /// <summary>Called on the main loop at the start of every frame, before input is used.</summary>
    void BeginFrame(GameHost host);
}
