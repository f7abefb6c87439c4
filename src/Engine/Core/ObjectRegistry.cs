using MageDuel.Engine.Rendering;

namespace MageDuel.Engine;

/// <summary>
/// Every live object and component of a host, in creation order. Additions during a pass are
/// appended and removals wait for the end of the frame, so passes walk the lists by index
/// without copying them.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly GameHost _host;
    private readonly List<GameObject> _objects = new(1024);
    internal readonly List<Component> Components = new(2048);
    internal readonly List<Graphic> Graphics = new(512);
    private readonly List<(GameObject obj, float at)> _delayed = new();
    private readonly List<GameObject> _destroyNow = new();
    private readonly List<Component> _componentsToRemove = new();
    private long _graphicIndex;
    // Set when something was destroyed, so that frames without destruction skip the compaction scans.
    private bool _compactDue;

    internal ObjectRegistry(GameHost host) => _host = host;

    public int Count => _objects.Count;

    public IReadOnlyList<GameObject> All => _objects;

    internal void Register(GameObject obj)
    {
        _objects.Add(obj);
        Components.Add(obj.Transform);
    }

    internal void RegisterComponent(Component c)
    {
        Components.Add(c);
        if (c is Graphic g)
        {
            g.CreationIndex = _graphicIndex++;
            Graphics.Add(g);
        }
    }

    /// <summary>An object or a component was destroyed: the lists are compacted at the end of the frame.</summary>
    internal void Unregister() => _compactDue = true;

    internal void RequestDestroy(GameObject obj, float delay)
    {
        if (delay <= 0)
        {
            if (obj.DestroyRequested && obj.DestroyAt < 0) return;
            obj.DestroyRequested = true;
            obj.DestroyAt = -1;
            _destroyNow.Add(obj);
        }
        else
        {
            float at = _host.Time.Time + delay;
            _delayed.Add((obj, at));
        }
    }

    internal void RequestDestroy(Component c) => _componentsToRemove.Add(c);

    /// <summary>Runs at the end of each frame: destroys what was asked for and compacts the lists.</summary>
    internal void ProcessDestruction()
    {
        float now = _host.Time.Time;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayed[i];
            if (obj.Destroyed) { _delayed.RemoveAt(i); continue; }
            if (at <= now + 1e-6f)
            {
                _delayed.RemoveAt(i);
                _destroyNow.Add(obj);
            }
        }
        // Destroying may ask for more destruction (OnDestroy of one object destroying another).
        for (int i = 0; i < _destroyNow.Count; i++)
        {
            var obj = _destroyNow[i];
            if (!obj.Destroyed) obj.MarkDestroyed();
        }
        _destroyNow.Clear();
        for (int i = 0; i < _componentsToRemove.Count; i++)
        {
            var c = _componentsToRemove[i];
            if (!c.Destroyed) c.GameObject.RemoveComponentNow(c);
        }
        _componentsToRemove.Clear();
        Compact();
    }

    internal void DestroyImmediateAll(Func<GameObject, bool> predicate)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.Destroyed && o.Transform.Parent == null && predicate(o)) o.MarkDestroyed();
        }
        Compact();
    }

    private void Compact()
    {
        if (!_compactDue) return;
        _compactDue = false;
        _objects.RemoveAll(static o => o.Destroyed);
        if (Components.RemoveAll(static c => c.Destroyed) > 0)
            Graphics.RemoveAll(static g => g.Destroyed);
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    /// <summary>The first enabled component of type T on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        }
        return list;
    }

    internal void CollectRoots(List<GameObject> into)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.Destroyed && o.Transform.Parent == null) into.Add(o);
        }
    }
}
