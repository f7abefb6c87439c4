/*
 * Pins down the order in which a frame calls components, and what creating, disabling, destroying
 * or throwing in the middle of a frame does to that order. Most tests attach Probes that share one
 * journal, run a first frame so that Start is out of the way, clear the journal, and then compare
 * the next entries exactly. An OnUpdate hook on one probe makes the change while the frame is
 * running. Times of zero keep fixed steps out of the journal where they would only add noise.
 */
namespace MageDuel.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. Objects created afterwards in the same flow
    /// attach to it without being handed a reference.
    /// </summary>
    private static GameHost NewHost()
    {
        var host = new GameHost();
        host.Log.WriteToConsole = false;
        return host;
    }

    [Fact]
    public void An_object_created_during_update_starts_and_updates_in_the_same_frame()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var spawner = Probe.On(new GameObject("spawner"), journal);
        spawner.OnUpdate = self =>
        {
            // The frame check limits this to one child. The child gets no FixedUpdate because the
            // fixed steps of this frame ran before the updates.
            if (self.Time.FrameCount == 1) Probe.On(new GameObject("child"), journal);
        };

        host.Step(0.02f);

        Assert.Equal(new[]
        {
            "spawner.Awake", "spawner.OnEnable",
            "spawner.Start", "spawner.FixedUpdate", "spawner.Update",
            "child.Awake", "child.OnEnable", "child.Start", "child.Update",
        }, journal);
    }

    [Fact]
    public void Deactivating_a_later_object_during_update_skips_it_at_once_and_reactivating_does_not_start_it_again()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var first = Probe.On(new GameObject("first"), journal);
        var second = Probe.On(new GameObject("second"), journal);
        // A zero-length frame runs Start and Update but makes no fixed step due, so after the
        // clear only the effects under test are recorded.
        host.Step(0f);
        journal.Clear();

        // Updates follow creation order, so first acts before second has had its turn. OnDisable
        // is called during the frame and the pending update is skipped; in the reverse case second
        // still gets its update in that same frame.
        first.OnUpdate = _ => second.GameObject.SetActive(false);
        host.Step(0f);
        Assert.Equal(new[] { "first.Update", "second.OnDisable" }, journal);

        journal.Clear();
        first.OnUpdate = _ => second.GameObject.SetActive(true);
        host.Step(0f);
        Assert.Equal(new[] { "first.Update", "second.OnEnable", "second.Update" }, journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_neighbours()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new GameObject("o");
        var a = Probe.On(obj, journal, "a");
        Probe.On(obj, journal, "b");
        host.Step(0f);
        journal.Clear();

        a.Enabled = false;
        host.Step(0f);
        // Enabling again brings OnEnable but no second Start, and a keeps its place ahead of b in
        // the update order.
        a.Enabled = true;
        host.Step(0f);

        Assert.Equal(new[] { "a.OnDisable", "b.Update", "a.OnEnable", "a.Update", "b.Update" }, journal);
    }

    [Fact]
    public void An_object_destroyed_during_the_frame_runs_to_the_frame_end_then_disables_and_is_destroyed_children_too()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var killer = Probe.On(new GameObject("killer"), journal);
        var victim = new GameObject("victim");
        Probe.On(victim, journal);
        var child = new GameObject("kid");
        child.Transform.SetParent(victim.Transform);
        Probe.On(child, journal);
        host.Step(0f);
        journal.Clear();

        // Destroy on an object only queues it, so victim and kid still update in this frame. At
        // the frame end the child goes first, and each object gets OnDisable and OnDestroy
        // together before the next one is handled.
        killer.OnUpdate = _ => GameObject.Destroy(victim);
        host.Step(0f);

        Assert.Equal(new[]
        {
            "killer.Update", "victim.Update", "kid.Update",
            "kid.OnDisable", "kid.OnDestroy", "victim.OnDisable", "victim.OnDestroy",
        }, journal);
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        Assert.Null(GameObject.Find("kid"));

        journal.Clear();
        // The hook is removed so that it does not ask again for an object already destroyed; the
        // extra frame shows that neither victim nor kid is called any more.
        killer.OnUpdate = null;
        host.Step(0f);
        Assert.Equal(new[] { "killer.Update" }, journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new GameObject("o");
        var a = Probe.On(obj, journal, "a");
        Probe.On(obj, journal, "b");
        host.Step(0f);
        journal.Clear();

        // Unlike an object destroyed during a frame, this component gets no further Update, yet
        // its OnDisable and OnDestroy still wait until b has updated and the frame ends.
        GameObject.Destroy(a);
        host.Step(0f);
        host.Step(0f);

        Assert.Equal(new[] { "b.Update", "a.OnDisable", "a.OnDestroy", "b.Update" }, journal);
        Assert.NotSame(a, obj.GetComponent<Probe>());
        Assert.False(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void Delayed_destruction_happens_at_the_end_of_the_frame_in_which_the_delay_runs_out(float delay)
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new GameObject("late");
        Probe.On(obj, journal);
        host.Step(1f / 30f);
        float askedAt = host.Time.Time;
        GameObject.Destroy(obj, delay);

        // -1 means not destroyed yet. If 60 frames, about two seconds, pass without destruction,
        // the value stays negative and the range check below fails.
        float destroyedAt = -1;
        for (int i = 0; i < 60 && destroyedAt < 0; i++)
        {
            host.Step(1f / 30f);
            if (obj.IsDestroyed) destroyedAt = host.Time.Time;
            else Assert.True(host.Time.Time < askedAt + delay - 1e-4f, "still alive after its delay");
        }
        // The 1e-4 allows for rounding in the summed frame times: 0.5 seconds is 15 frames of a
        // thirtieth, and one frame more is accepted because destruction waits for a frame end.
        Assert.InRange(destroyedAt - askedAt, delay - 1e-4f, delay + 1f / 30f);
        Assert.Equal(new[] { "late.OnDisable", "late.OnDestroy" }, journal.Skip(journal.Count - 2));
        Assert.Single(journal, "late.OnDestroy");
    }

    [Fact]
    public void An_immediate_destroy_overtakes_a_pending_delayed_one()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var obj = new GameObject("o");
        Probe.On(obj, journal);
        GameObject.Destroy(obj, 5f);
        GameObject.Destroy(obj);
        host.Step(0.02f);
        Assert.True(obj.IsDestroyed);
        // Runs past the five seconds of the first request, which must not call OnDestroy a second
        // time.
        host.StepSeconds(6f);
        Assert.Single(journal, "o.OnDestroy");
    }

    private sealed class Thrower : Component
    {
        public int Calls;
        protected internal override void Update()
        {
            // Counted before the throw, so Calls shows that the component is still updated in the
            // second frame after failing in the first.
            Calls++;
            throw new InvalidOperationException("update failed");
        }
    }

    [Fact]
    public void An_exception_in_update_is_logged_with_its_stack_and_the_next_component_still_runs()
    {
        using var host = NewHost();
        var messages = new List<LogMessage>();
        host.Log.MessageReceived += messages.Add;
        var journal = new List<string>();
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        Probe.On(new GameObject("good"), journal);

        host.Step(0f);
        host.Step(0f);

        Assert.Equal(2, thrower.Calls);
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, messages.Count(m => m.Type == LogType.Exception));
        var m = messages.First(x => x.Type == LogType.Exception);
        Assert.Contains("update failed", m.Text);
        Assert.Contains(nameof(Thrower), m.StackTrace);
    }
}
