/*
 * Keeps an object's components and drives their Awake, OnEnable, OnDisable and OnDestroy callbacks
 * as the object is switched on, off or destroyed. A change of active state runs from SetActive
 * through RefreshHierarchyActive to RefreshEnabledState, which compares the state a component
 * should have with the one it was last told of. Destroy only passes a request to the host's
 * registry; MarkDestroyed and RemoveComponentNow do the actual teardown. Callbacks go through
 * Host.SafeCall, so one that throws is logged and the remaining steps still run.
 */
namespace MageDuel.Engine;

/// <summary>
/// A named node of the scene: a <see cref="Transform"/>, components and children. Created on
/// the main loop only, in the host given or else the calling flow's <see cref="GameHost.Current"/>;
/// it belongs to the scene being built or the host's active scene. The static lookups search the
/// calling flow's host too.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors', so reading it needs no
    /// walk up the tree. It is right only if RefreshHierarchyActive runs after either changes.
    /// </summary>
    private bool _activeInHierarchy;
    private static long _nextId;

    /// <summary>
    /// The counter is shared by every host in the process, hence the interlocked increment. Ids
    /// grow with creation, and GameHost uses them to order interface roots of equal sort order, so
    /// the older root is drawn first, underneath.
    /// </summary>
    internal readonly long Id = Interlocked.Increment(ref _nextId);
    internal bool DestroyRequested;
    internal float DestroyAt = -1;
    internal bool Destroyed;
    internal bool PendingAwake = true;

    public GameObject(string name = "GameObject", bool ui = false, GameHost? host = null)
    {
        Host = host ?? GameHost.Current;
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        // The transform bypasses AddComponent: it gets no Awake call and is marked awoken
        // directly, so a later activation does not call it either.
        _components.Add(Transform);
        Transform.Awoken = true;
        Scene = Host.Scenes.SceneForNewObject;
        _activeInHierarchy = true;
        Host.Objects.Register(this);
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    /// <summary>A free label used by lookups ("Reflect", "Pet_Left", ...); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer index, 0 to 31; cameras and lookups may filter by it.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; internal set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !Destroyed;

    public bool IsDestroyed => Destroyed;

    /// <summary>True once destruction has been asked for (it takes effect at the end of the frame).</summary>
    public bool IsDestroying => DestroyRequested || Destroyed;

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.GameObject = this;
        _components.Add(component);
        Host.Objects.RegisterComponent(component);
        // On an inactive object no callback runs here; Awoken stays false and OnBecameActive calls
        // Awake later.
        if (ActiveInHierarchy)
        {
            Host.SafeCall(component, static c => c.Awake());
            component.Awoken = true;
            // Read again after Awake, which may have disabled the component or switched the object
            // off. OnEnable then waits until RefreshEnabledState finds both conditions met.
            if (component.Enabled && ActiveInHierarchy && !component.EnabledCalled)
            {
                component.EnabledCalled = true;
                Host.SafeCall(component, static c => c.OnEnable());
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets CollectInChildren gather a whole subtree into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
    }

    /// <summary>
    /// Searches depth first: this object's components, then each child's whole subtree before the
    /// next child. Unless inactive objects are included, an inactive one ends the search of its
    /// branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Turns the object on or off; OnEnable/OnDisable run at once for every component whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>
    /// Works from parent to child, because each child reads its parent's updated state. With a
    /// parent switched off and a child whose own flag is on, the child computes true &amp;&amp;
    /// false = false and gets OnDisable; its own flag stays true, so it comes back with the parent.
    /// </summary>
    internal void RefreshHierarchyActive()
    {
        var parent = Transform.Parent?.GameObject;
        bool now = _activeSelf && (parent == null || parent.ActiveInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (now) OnBecameActive();
            else OnBecameInactive();
        }
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchyActive();
    }

    private void OnBecameActive()
    {
        // Looped by index because a callback may add components, and changing the list would make
        // a foreach throw.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (!c.Awoken)
            {
                // Set before the call, so that a nested activation from inside Awake does not call
                // Awake again.
                c.Awoken = true;
                Host.SafeCall(c, static x => x.Awake());
            }
            RefreshEnabledState(c);
        }
    }

    private void OnBecameInactive()
    {
        for (int i = 0; i < _components.Count; i++) RefreshEnabledState(_components[i]);
    }

    /// <summary>
    /// Keeps OnEnable and OnDisable strictly alternating: EnabledCalled records which ran last, and
    /// a call that finds no difference does nothing. A component that has not had Awake is left
    /// alone.
    /// </summary>
    internal void RefreshEnabledState(Component c)
    {
        bool shouldBeEnabled = c.Enabled && ActiveInHierarchy && !c.Destroyed && c.Awoken;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            // Flipped before the callback because the callback may re-enter. If OnEnable sets
            // Enabled to false, the setter comes back here, sees EnabledCalled true and runs
            // OnDisable at once.
            c.EnabledCalled = true;
            Host.SafeCall(c, static x => x.OnEnable());
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Host.SafeCall(c, static x => x.OnDisable());
        }
    }

    /// <summary>Marks this object (and its children) for destruction at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0)
    {
        if (obj == null || obj.Destroyed) return;
        obj.Host.Objects.RequestDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        if (component is Transform) throw new InvalidOperationException("A Transform cannot be removed from its object.");
        // From here the frame loop skips the component, though GetComponent still finds it until
        // it is removed.
        component.DestroyRequested = true;
        component.GameObject.Host.Objects.RequestDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive when scenes are replaced.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Host.Scenes.MakePersistent(obj);

    public static GameObject? Find(string name) => GameHost.Current.Objects.FindByName(name);

    public static GameObject? FindWithTag(string tag) => GameHost.Current.Objects.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameHost.Current.Objects.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>() where T : class => GameHost.Current.Objects.FindComponent<T>();

    public static GameObject Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerAngles, Transform? parent = null) =>
        GameHost.Current.Templates.Instantiate(template, position, eulerAngles, parent);

    internal void MarkDestroyed()
    {
        if (Destroyed) return;
        // Children go first, over a copy, since each one detaches its transform while this loop
        // runs.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.MarkDestroyed();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Host.SafeCall(c, static x => x.OnDisable());
            }
        }
        // A second pass, so every OnDisable has run before the first OnDestroy and components can
        // still find their siblings in OnDisable. Components that never had Awake get no
        // OnDestroy.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (c.Awoken) Host.SafeCall(c, static x => x.OnDestroy());
            c.Destroyed = true;
        }
        Destroyed = true;
        _activeInHierarchy = false;
        Transform.DetachForDestroy();
        Host.Objects.Unregister();
    }

    internal void RemoveComponentNow(Component c)
    {
        // Prevents a second round of callbacks when the component was already destroyed along with
        // its object.
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Host.SafeCall(c, static x => x.OnDisable());
        }
        if (c.Awoken) Host.SafeCall(c, static x => x.OnDestroy());
        c.Destroyed = true;
        _components.Remove(c);
        Host.Objects.Unregister();
    }

    public override string ToString() => Name;
}
