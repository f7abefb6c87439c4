/*
 * Follows one component through its life, from AddComponent to the end of the frame that destroys
 * it, and checks how parents affect the activity and position of their children. Recorder keeps
 * its own list of calls, so the tests compare a single component's sequence without object names.
 */
using System.Numerics;

namespace MageDuel.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(this); }
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_destruction_waits_for_frame_end()
    {
        using var host = new GameHost();
        var obj = new GameObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        host.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, r.Calls);

        r.Calls.Clear();
        // The marker is added right after Destroy returns, so its place in the list shows that
        // OnDisable and OnDestroy are not called from within Destroy.
        r.OnUpdate = self => { GameObject.Destroy(self.GameObject); self.Calls.Add("destroy asked"); };
        host.Step(0.0f);
        Assert.Equal(new[] { "Update", "destroy asked", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_awake_waits_for_activation()
    {
        using var host = new GameHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the component is added, so Awake and OnEnable are held
        // back until the hierarchy becomes active.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        host.Step(0.02f);
        Assert.DoesNotContain("Update", r.Calls);
    }

    [Fact]
    public void World_position_follows_parent_and_yaw_mirrors()
    {
        using var host = new GameHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(2, 1, 0);
        Assert.Equal(new Vector3(12, 1, 0), child.Transform.Position);
        // Yaw does not act as a true rotation here: both angles have the same cosine and would put
        // x near 8.71. Instead -130 flips the child's offset, 10 - 2 = 8, while -230, the same
        // direction as 130, leaves it, 10 + 2 = 12.
        parent.Transform.LocalEulerAngles = new Vector3(0, -130, 0);
        Assert.Equal(8f, child.Transform.Position.X, 4);
        parent.Transform.LocalEulerAngles = new Vector3(0, -230, 0);
        Assert.Equal(12f, child.Transform.Position.X, 4);
    }
}
