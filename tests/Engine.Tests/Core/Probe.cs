/*
 * Records the lifecycle calls of one component into a list that several probes can share, so that
 * the list shows their order relative to each other. Tests attach it through On and may set
 * OnUpdate to act in the middle of a frame.
 */
namespace MageDuel.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name.Callback".</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdate;

    private void Log(string what) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}.{what}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void FixedUpdate() => Log("FixedUpdate");
    /// <summary>
    /// Logged before the hook runs, so whatever the hook causes appears after this probe's own
    /// Update.
    /// </summary>
    protected internal override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");

    public static Probe On(GameObject obj, List<string> journal, string label = "")
    {
        // Journal first, so Awake and OnEnable of AddComponent are recorded.
        var p = new Probe();
        p.Journal = journal;
        p.Label = label;
        obj.AddComponent(p);
        return p;
    }
}
