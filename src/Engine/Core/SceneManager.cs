namespace MageDuel.Engine;

/// <summary>
/// Scenes are builder functions registered by name. Loads take effect at the end of the frame
/// in which they are asked for, after destruction; a background load's completion action runs
/// at the start of a later frame, when the scene's objects have had their Awake.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingLoad> _pending = new();
    private readonly List<string> _pendingUnloads = new();
    private Scene? _building;
    private Scene? _default;

    private readonly record struct PendingLoad(string Name, LoadSceneMode Mode, Action<Scene>? Completion);

    internal SceneManager(GameHost host)
    {
        _host = host;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
    }

    /// <summary>The scene that objects marked to survive scene changes move to.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new objects go to outside a builder: the last scene loaded alone.</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public bool IsLoaded(string name) => _loaded.Exists(s => s.Name == name);

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>
    /// After a load that replaces every scene (at the end of its frame), a full compacting
    /// collection that hands the freed memory back to the system. The change of scene is a
    /// hitch anyway, and the old scene's garbage (or what a burst of messages left behind) would
    /// otherwise stay committed for a long while. Off by default; the game turns it on.
    /// </summary>
    public bool CompactAfterLoad { get; set; }

    /// <summary>Replaces all loaded scenes (Single) or adds one (Additive), at the end of this frame.</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, mode, null);

    /// <summary>Loads in the background; <paramref name="completed"/> runs on the main loop in a later frame.</summary>
    public void LoadAsync(string name, LoadSceneMode mode, Action<Scene>? completed) =>
        Enqueue(name, mode, completed ?? (_ => { }));

    public void Unload(string name) => _pendingUnloads.Add(name);

    private void Enqueue(string name, LoadSceneMode mode, Action<Scene>? completion)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        _pending.Add(new PendingLoad(name, mode, completion));
    }

    internal Scene SceneForNewObject => _building ?? ActiveScene ?? (_default ??= AddDefault());

    private Scene AddDefault()
    {
        var s = new Scene("Untitled");
        _loaded.Add(s);
        ActiveScene = s;
        return s;
    }

    internal void MakePersistent(GameObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        SetSceneRecursive(obj, Persistent);
    }

    private static void SetSceneRecursive(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Builds a scene at once; for the host's start and for tests.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        if (mode == LoadSceneMode.Single)
        {
            var old = _loaded.ToArray();
            _host.Objects.DestroyImmediateAll(o => o.Scene is { IsPersistent: false });
            foreach (var s in old) s.IsLoaded = false;
            _loaded.Clear();
            _default = null;
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null || !ActiveScene.IsLoaded) ActiveScene = scene;
        var previous = _building;
        _building = scene;
        try { builder(scene); }
        catch (Exception e) { _host.Log.Exception(e); }
        finally { _building = previous; }
        return scene;
    }

    internal void ProcessPending()
    {
        for (int i = 0; i < _pendingUnloads.Count; i++) UnloadNow(_pendingUnloads[i]);
        _pendingUnloads.Clear();
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        bool replaced = false;
        foreach (var p in batch)
        {
            var scene = LoadNow(p.Name, p.Mode);
            replaced |= p.Mode == LoadSceneMode.Single;
            if (p.Completion != null)
            {
                var done = p.Completion;
                _host.Post(() => done(scene));
            }
        }
        if (replaced && CompactAfterLoad)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void UnloadNow(string name)
    {
        var scene = _loaded.Find(s => s.Name == name);
        if (scene == null) return;
        _host.Objects.DestroyImmediateAll(o => o.Scene == scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
    }
}
