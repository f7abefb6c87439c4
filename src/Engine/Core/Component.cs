using MageDuel.Engine.Physics;

namespace MageDuel.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. All callbacks run on the main loop.
///
/// Lifecycle, in order:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component is added to an object that is active in the
/// hierarchy, or else the first time that object becomes active.</item>
/// <item><c>OnEnable</c>: right after <c>Awake</c>, and every time the component becomes enabled
/// and its object active in the hierarchy (its own flag or any parent's).</item>
/// <item><c>Start</c>: once, before the first <c>FixedUpdate</c> or <c>Update</c> the component gets.</item>
/// <item>Each frame: <c>FixedUpdate</c> in each fixed step that is due, then <c>Update</c>, in the
/// frame order that <see cref="GameHost"/> states.</item>
/// <item><c>OnDisable</c>: when it stops being enabled and active, and before <c>OnDestroy</c>.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which it (or its object) was destroyed,
/// or of the frame in which a delayed destruction falls due, or when its host is disposed.</item>
/// </list>
/// Components created during a frame get their <c>Start</c> and first <c>Update</c> in the same
/// frame if they were created before the update pass reached its end, otherwise in the next.
/// An exception thrown by a callback is logged as an exception and the loop goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal bool Destroyed;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public GameHost Host => GameObject.Host;

    public GameTime Time => GameObject.Host.Time;

    /// <summary>Disabled components get no Update or FixedUpdate and are not drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject is { ActiveInHierarchy: true };

    public bool IsDestroyed => Destroyed;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called in the fixed step when a collider of this object first touches another one.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>Called in the fixed step when a trigger collider first overlaps another collider.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
