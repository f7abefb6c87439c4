/*
 * Tests loading scenes by name and creating objects from templates. HostWithScenes registers three
 * scenes whose builders note their name and create one root object, so a test can tell from
 * GameObject.Find which scenes are present. LoadNow builds at once and sets the stage; Load and
 * LoadAsync only queue the work, so a test has to step a frame before it sees the result.
 */
namespace MageDuel.Engine.Tests.Core;

public class SceneTests
{
    private static GameHost HostWithScenes(List<string> built)
    {
        var host = new GameHost();
        host.Log.WriteToConsole = false;
        foreach (var name in new[] { "Lobby", "Battle_0", "Overlay" })
            host.Scenes.Register(name, scene =>
            {
                built.Add(scene.Name);
                _ = new GameObject(name + "_root");
            });
        return host;
    }

    [Fact]
    public void Single_replaces_every_loaded_scene_at_the_end_of_the_frame_and_persistent_objects_survive()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Scenes.LoadNow("Lobby");
        host.Scenes.LoadNow("Overlay", LoadSceneMode.Additive);
        var lobbyRoot = GameObject.Find("Lobby_root")!;
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper_child");
        keeperChild.Transform.SetParent(keeper.Transform);
        // Takes the child along, so both outlive the replacement. The persistent scene they end up
        // in is not listed in Scenes.Loaded, which holds just Battle_0 afterwards.
        GameObject.DontDestroyOnLoad(keeper);
        var journal = new List<string>();
        Probe.On(lobbyRoot, journal);

        host.Scenes.Load("Battle_0");
        Assert.NotNull(GameObject.Find("Lobby_root")); // not before the frame ends
        host.Step(0.02f);

        Assert.True(lobbyRoot.IsDestroyed);
        Assert.Contains("Lobby_root.OnDestroy", journal);
        Assert.Null(GameObject.Find("Overlay_root"));
        Assert.NotNull(GameObject.Find("Battle_0_root"));
        Assert.Equal(new[] { "Battle_0" }, host.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Battle_0", host.Scenes.ActiveScene!.Name);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.True(keeper.Scene!.IsPersistent);
    }

    private sealed class Ballast : Component
    {
        /// <summary>
        /// 4 &lt;&lt; 20 is 4 MiB, far above the 85,000 bytes at which .NET uses the large object
        /// heap, so the array is freed only by a full collection.
        /// </summary>
        public byte[] Bytes = new byte[4 << 20];
    }

    [Fact]
    public void A_load_that_replaces_the_scenes_gives_the_old_scene_back_to_the_system_when_asked()
    {
        using var host = new GameHost();
        host.Log.WriteToConsole = false;
        host.Scenes.CompactAfterLoad = true;
        WeakReference? old = null;
        // Only a weak reference leaves the builder. A strong one held by the test would keep the
        // array alive and the later check would fail.
        host.Scenes.Register("Lobby", _ => old = new WeakReference(new GameObject("lobby").AddComponent<Ballast>().Bytes));
        host.Scenes.Register("Battle_0", scene => { _ = new GameObject("battle"); });
        host.Scenes.LoadNow("Lobby");
        Assert.True(old!.IsAlive);

        host.Scenes.Load("Battle_0");
        // Number of the last full blocking collection, read before the frame that swaps the
        // scenes. A higher number afterwards shows that such a collection ran during the step.
        var before = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        host.Step(0.02f);

        Assert.False(old.IsAlive);
        Assert.True(GC.GetGCMemoryInfo(GCKind.FullBlocking).Index > before);
    }

    [Fact]
    public void Additive_adds_a_scene_beside_the_loaded_ones()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Scenes.LoadNow("Battle_0");
        host.Scenes.Load("Overlay", LoadSceneMode.Additive);
        host.Step(0.02f);

        Assert.NotNull(GameObject.Find("Battle_0_root"));
        Assert.Equal("Overlay", GameObject.Find("Overlay_root")!.Scene!.Name);
        Assert.Equal(new[] { "Battle_0", "Overlay" }, host.Scenes.Loaded.Select(s => s.Name));
        // An added scene comes last in the list and does not become the active one.
        Assert.Equal("Battle_0", host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_background_load_completes_on_a_later_frame_once_the_scene_is_built()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.Scenes.LoadNow("Lobby");
        int completedFrame = -1;
        bool rootExisted = false;
        Scene? completedScene = null;

        host.Scenes.LoadAsync("Battle_0", LoadSceneMode.Single, scene =>
        {
            completedFrame = host.Time.FrameCount;
            completedScene = scene;
            // Looked up inside the callback, because a check after the step could not tell whether
            // the root existed when completion was reported.
            rootExisted = GameObject.Find("Battle_0_root") != null;
        });
        // The scene is built in this frame, but the callback waits for the next one, so
        // completedFrame is still -1.
        host.Step(0.02f);
        int loadFrame = host.Time.FrameCount;
        Assert.Equal(-1, completedFrame);
        Assert.Contains("Battle_0", built);

        host.Step(0.02f);
        Assert.Equal(loadFrame + 1, completedFrame);
        Assert.True(rootExisted);
        Assert.Equal("Battle_0", completedScene!.Name);

        // A repeated callback in these frames would overwrite completedFrame with a higher number.
        host.StepFrames(3);
        Assert.Equal(loadFrame + 1, completedFrame); // once
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_refused_at_once()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        Assert.Throws<ArgumentException>(() => host.Scenes.Load("Nowhere"));
        // Assert.Throws demands the exact type, so an ArgumentNullException about the missing
        // callback would not pass; the scene name has to be what is refused.
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadAsync("Nowhere", LoadSceneMode.Additive, null));
    }

    [Fact]
    public void Templates_instantiate_by_name_in_place_under_a_parent()
    {
        using var host = new GameHost();
        System.Numerics.Vector3 seenInAwake = default;
        host.Templates.Register("Battle/arena_1", obj => obj.AddComponent(new AwakeSpy(p => seenInAwake = p)));
        var parent = new GameObject("holder");
        parent.Transform.Position = new System.Numerics.Vector3(1, 0, 0);

        // The position is in world space: with the holder at x = 1, the arena sits 2 to its right
        // and still reports (3, 2, 0). The name is the part of the key after the slash.
        var arena = GameObject.Instantiate("Battle/arena_1", new System.Numerics.Vector3(3, 2, 0), default, parent.Transform);

        Assert.Equal("arena_1", arena.Name);
        Assert.Same(parent.Transform, arena.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 2, 0), arena.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(3, 2, 0), seenInAwake);
        Assert.Throws<KeyNotFoundException>(() => host.Templates.Instantiate("missing"));
    }

    /// <summary>
    /// Reports the position as Awake sees it, which shows that an instance is placed before its
    /// components wake up.
    /// </summary>
    private sealed class AwakeSpy(Action<System.Numerics.Vector3> seen) : Component
    {
        protected internal override void Awake() => seen(Transform.Position);
    }
}
