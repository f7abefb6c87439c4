/*
 * Checks how named deferred actions are timed, replaced, repeated and removed. The registry reads
 * its clock through a delegate over _now, so FrameAt sets the time and runs one pass, and no test
 * has to wait in real time. Delays are given in milliseconds while the clock counts seconds.
 * Actions mostly write to _log, whose order shows what ran and in which pass.
 */
using MageDuel.Client.Core;

namespace MageDuel.Client.Tests.Core;

public class DelayedEventManagerTests
{
    /// <summary>
    /// Seconds; a delay of 1500 added at 1.0 is due at 2.5.
    /// </summary>
    private float _now;
    private readonly DelayedEventManager _registry;
    private readonly List<string> _log = new();

    /// <summary>
    /// The delegate reads the field at each call, so a later change of _now is seen by the registry
    /// at once.
    /// </summary>
    public DelayedEventManagerTests() => _registry = new DelayedEventManager(() => _now);

    private void FrameAt(float time)
    {
        _now = time;
        _registry.Update();
    }

    [Fact]
    public void Registering_a_pending_name_again_drops_the_first_action_and_restarts_the_wait()
    {
        _registry.Add("ReConnect", () => _log.Add("first"), 1500, false);
        FrameAt(1.0f);
        // The first registration was due at 1.5. Replacing it at 1.0 moves the due time to 2.5, so
        // the passes at 1.5 and 2.49 must stay silent.
        _registry.Add("ReConnect", () => _log.Add("second"), 1500, false);

        FrameAt(1.5f);
        FrameAt(2.49f);
        Assert.Empty(_log);

        FrameAt(2.5f);
        // A late extra pass shows that a one-shot does not run a second time.
        FrameAt(5f);
        Assert.Equal(["second"], _log);
        Assert.Equal(0, _registry.Count);
    }

    [Fact]
    public void Names_differing_only_in_case_are_one_entry()
    {
        _registry.Add("BATTLELEAVE", () => _log.Add("upper"), 100, false);
        _registry.Add("battleleave", () => _log.Add("lower"), 100, false);

        Assert.Equal(1, _registry.Count);
        Assert.True(_registry.IsPending("BattleLeave"));
        FrameAt(1f);
        Assert.Equal(["lower"], _log);
    }

    [Fact]
    public void A_zero_delay_and_an_empty_action_fire_in_the_next_pass_and_are_removed()
    {
        _registry.Add("now", () => _log.Add("now"), 0, false);
        _registry.Add("empty", null, 0, false);

        // The clock has not moved since the Add: an entry is due as soon as the time equals its
        // due time, not only after it.
        FrameAt(0f);

        Assert.Equal(["now"], _log);
        Assert.Equal(0, _registry.Count);
    }

    [Fact]
    public void A_looping_entry_rearms_from_the_frame_it_fired_in()
    {
        var fired = new List<float>();
        // The next wait counts from the frame that fired, not from the due time. Counted from the
        // due time, the second run would be due at 2.0 and fire at 2.1 instead of 2.4.
        _registry.Add("loop", () => fired.Add(_now), 1000, true);

        for (int frame = 1; frame <= 16; frame++)
            FrameAt(frame * 0.3f);

        // Due at 1.0 -> fires at 1.2, due 2.2 -> 2.4, due 3.4 -> 3.6, due 4.6 -> 4.8.
        Assert.Equal([1.2f, 2.4f, 3.6f, 4.8f], fired.Select(t => MathF.Round(t, 3)));
        Assert.True(_registry.IsPending("loop"));
    }

    [Fact]
    public void Entries_added_by_an_action_wait_for_the_next_pass()
    {
        _registry.Add("outer", () =>
        {
            _log.Add("outer");
            // Already due when added, since its delay is 0, yet it must not join the running pass;
            // otherwise an action that keeps adding such entries could hold one pass forever.
            _registry.Add("inner", () => _log.Add("inner"), 0, false);
        }, 0, false);

        FrameAt(0f);
        Assert.Equal(["outer"], _log);

        FrameAt(0f);
        Assert.Equal(["outer", "inner"], _log);
    }

    [Fact]
    public void An_action_that_registers_its_own_name_again_keeps_the_new_registration()
    {
        _registry.Add("move_5", () =>
        {
            _log.Add("move");
            // Removing the fired one-shot must not take this new entry of the same name with it.
            _registry.Add("move_5", () => _log.Add("again"), 500, false);
        }, 0, false);

        FrameAt(0f);
        Assert.True(_registry.IsPending("move_5"));

        FrameAt(0.5f);
        Assert.Equal(["move", "again"], _log);
        Assert.Equal(0, _registry.Count);
    }

    [Fact]
    public void An_entry_replaced_by_an_earlier_action_of_the_same_pass_does_not_run()
    {
        // Dictionary order puts "a" before "b" here: both due, "a" replaces "b".
        _registry.Add("a", () =>
        {
            _log.Add("a");
            // By the time the pass reaches "b", its old entry is gone, so the pass has to look
            // again before it runs an action it found due. The new one is due at 1.0.
            _registry.Add("b", () => _log.Add("b new"), 1000, false);
        }, 0, false);
        _registry.Add("b", () => _log.Add("b old"), 0, false);

        FrameAt(0f);
        FrameAt(0.5f);
        Assert.Equal(["a"], _log);

        FrameAt(1f);
        Assert.Equal(["a", "b new"], _log);
    }

    [Fact]
    public void A_failing_action_does_not_stop_the_pass_and_is_reported_after_it()
    {
        _registry.Add("bad", () => throw new InvalidOperationException("boom"), 0, false);
        _registry.Add("good", () => _log.Add("good"), 0, false);

        // The exception leaves Update only after the pass has finished, which is why "good" has
        // already run.
        var e = Assert.Throws<InvalidOperationException>(() => FrameAt(0f));

        Assert.Equal("boom", e.Message);
        Assert.Equal(["good"], _log);
        Assert.Equal(0, _registry.Count); // the one-shot counts as fired, it does not fail every frame
    }

    [Fact]
    public void A_failing_loop_rearms_instead_of_failing_every_frame()
    {
        int calls = 0;
        _registry.Add("loop", () => { calls++; throw new InvalidOperationException(); }, 1000, true);

        Assert.Throws<InvalidOperationException>(() => FrameAt(1f));
        // The loop failed at 1.0 and is armed again for 2.0, so this pass must not call it.
        FrameAt(1.5f);

        Assert.Equal(1, calls);
        Assert.True(_registry.IsPending("loop"));
    }

    [Fact]
    public void Adds_from_background_threads_during_passes_are_all_kept_and_fire()
    {
        const int threads = 4, perThread = 500;
        int fired = 0;
        var workers = new Thread[threads];
        using var start = new ManualResetEventSlim();
        for (int t = 0; t < threads; t++)
        {
            // A copy for each thread: the lambda would otherwise share the loop variable t, and
            // names could collide and replace each other.
            int id = t;
            workers[t] = new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < perThread; i++)
                    _registry.Add($"t{id}_{i}", () => Interlocked.Increment(ref fired), 0, false);
            });
            workers[t].Start();
        }

        // Holds the workers back until all are started, so that their adds overlap with each other
        // and with the passes below.
        start.Set();
        while (workers.Any(w => w.IsAlive))
            _registry.Update(); // the clock is read by the socket threads and the pass at once
        foreach (var w in workers)
            w.Join();
        // Catches entries added after the last pass of the loop. The clock stays at 0 and the
        // delays are 0, so everything left is due: 4 · 500 = 2000 runs in all.
        _registry.Update();

        Assert.Equal(threads * perThread, fired);
        Assert.Equal(0, _registry.Count);
    }
}
