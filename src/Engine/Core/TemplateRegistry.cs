using System.Numerics;

namespace MageDuel.Engine;

/// <summary>
/// The resource store: named factories ("spell_3", "Battle/arena_1", "mage_0", ...). A factory
/// fills in a fresh object that is already named, placed and parented, so that components see
/// their final position in Awake.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action<GameObject>> _factories = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameHost host) => _host = host;

    public void Register(string name, Action<GameObject> factory) => _factories[name] = factory;

    public bool Contains(string name) => _factories.ContainsKey(name);

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Creates an object from the template; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public GameObject Instantiate(string name, Vector3 position, Vector3 eulerAngles, Transform? parent = null, bool ui = false)
    {
        if (!_factories.TryGetValue(name, out var factory))
            throw new KeyNotFoundException($"No template named '{name}'.");
        int slash = name.LastIndexOf('/');
        var obj = new GameObject(slash >= 0 ? name[(slash + 1)..] : name, ui, _host);
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = eulerAngles;
        factory(obj);
        return obj;
    }

    public GameObject Instantiate(string name) => Instantiate(name, Vector3.Zero, Vector3.Zero);

    /// <summary>Like <see cref="Instantiate(string, Vector3, Vector3, Transform?, bool)"/> but null for an unknown name.</summary>
    public GameObject? TryInstantiate(string name, Vector3 position, Vector3 eulerAngles, Transform? parent = null) =>
        _factories.ContainsKey(name) ? Instantiate(name, position, eulerAngles, parent) : null;
}
