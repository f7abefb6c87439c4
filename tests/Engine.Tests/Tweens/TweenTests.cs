/*
 * Tests the tween system by stepping a GameHost in frames of fixed length and reading the animated
 * values between steps. A Tween call returns a handle through which a test adds a completion
 * action, a delay or a following tween, or stops it; the host's Tweens then advances the running
 * tweens on each step. Most tests settle who may write a property and when: on replacement,
 * stopping, chaining, destruction of the owner, or an exception in a completion action. The last
 * ones check the easing curves by themselves, without a host.
 */
using System.Numerics;
using MageDuel.Engine.Tweens;

namespace MageDuel.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// One thirtieth of a second, so 30 steps make one second and a test can stop exactly one frame
    /// before an end.
    /// </summary>
    private const float Frame = 1f / 30f;

    [Fact]
    public void Tween_lands_exactly_on_its_target_at_the_end_and_completes_once()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        obj.Transform.Position = new Vector3(1, 2, 0);
        int completed = 0;
        var target = new Vector3(10.3f, -7.7f, 0);
        var tween = obj.Transform.TweenPosition(target, 1f, Ease.InOutCubic).OnComplete(() => completed++);

        host.StepFrames(29, Frame);
        Assert.NotEqual(target, obj.Transform.Position);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completed);

        host.Step(Frame);
        // Exact equality, not a tolerance: the last frame has to set the target itself, as 30
        // summed frame times and an interpolation could miss 10.3 or -7.7 by a rounding error.
        Assert.Equal(target, obj.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsPlaying);

        host.StepFrames(10, Frame);
        Assert.Equal(1, completed);
        // A finished tween also has to leave the list, or the count would grow with each animation
        // played.
        Assert.Equal(0, host.Tweens.Count);
    }

    /// <summary>
    /// The four tweens share one object and one time span. Replacement goes by property, so none of
    /// them may push out another.
    /// </summary>
    [Fact]
    public void Rectangle_tweens_of_different_properties_run_side_by_side()
    {
        using var host = new GameHost();
        var rect = new GameObject("panel", ui: true).RectTransform!;
        var a = rect.TweenAnchorMin(new Vector2(0, 0), 0.5f, Ease.OutBack);
        var b = rect.TweenAnchorMax(new Vector2(1, 1), 0.5f, Ease.Linear);
        var c = rect.TweenAnchoredPosition(new Vector2(40, -20), 0.5f);
        var d = rect.TweenPivot(new Vector2(0, 1), 0.5f, Ease.InSine);
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(new Vector2(0, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rect.AnchorMax);
        Assert.Equal(new Vector2(40, -20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.False(a.IsPlaying || b.IsPlaying || c.IsPlaying || d.IsPlaying);
    }

    [Fact]
    public void Stopped_tween_stays_where_it_was_and_never_completes()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        bool completed = false;
        var tween = obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f, Ease.Linear).OnComplete(() => completed = true);
        host.StepFrames(15, Frame);
        tween.Stop();
        var stoppedAt = obj.Transform.LocalPosition;
        host.StepFrames(30, Frame);
        // 15 of 30 frames at linear speed is half of the 10 units.
        Assert.Equal(5f, stoppedAt.X, 3);
        Assert.Equal(stoppedAt, obj.Transform.LocalPosition);
        Assert.False(completed);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Newer_tween_of_the_same_property_replaces_the_older_one()
    {
        using var host = new GameHost();
        var rect = new GameObject("panel", ui: true).RectTransform!;
        int olderDone = 0, newerDone = 0;
        var older = rect.TweenAnchoredPosition(new Vector2(100, 0), 1f).OnComplete(() => olderDone++);
        host.StepFrames(10, Frame);
        var newer = rect.TweenAnchoredPosition(new Vector2(0, 50), 0.5f).OnComplete(() => newerDone++);
        // One frame lets the newer tween start and take over the property before the handles are
        // compared.
        host.Step(Frame);
        Assert.False(older.IsPlaying);
        Assert.True(newer.IsPlaying);

        // Long enough for both to have ended, so a replaced tween that was still running would
        // show up in olderDone or in the position.
        host.StepSeconds(1.5f, Frame);
        Assert.Equal(new Vector2(0, 50), rect.AnchoredPosition);
        Assert.Equal(0, olderDone);
        Assert.Equal(1, newerDone);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_stop_the_tween_that_reuses_its_slot()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        var first = obj.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 0.1f);
        host.StepSeconds(0.2f, Frame);
        // The first tween is over by now, so its storage is free for this one, while the old
        // handle is still held.
        var second = obj.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 0.5f);
        // Both calls on the old handle must do nothing. If Stop reached the second tween, the
        // object would not arrive at 5 below.
        first.Stop();
        first.OnComplete(() => throw new InvalidOperationException("must not be attached"));
        host.StepSeconds(0.6f, Frame);
        Assert.Equal(new Vector3(5, 0, 0), obj.Transform.LocalPosition);
        Assert.False(second.IsPlaying);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Chained_tweens_run_one_after_the_other_from_where_the_previous_ended()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        var order = new List<string>();
        var there = obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.4f, Ease.Linear).OnComplete(() => order.Add("there"));
        var back = obj.Transform.TweenLocalPosition(new Vector3(0, 0, 0), 0.4f, Ease.Linear).OnComplete(() => order.Add("back"));
        // Both tweens move the same property, so they have to be linked before the first step;
        // started together, one would replace the other.
        there.Then(back);

        host.StepSeconds(0.4f, Frame);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(new[] { "there" }, order);
        host.StepSeconds(0.2f, Frame);
        // Halfway through the second tween, which runs from 10 to 0. Its start value is read when
        // it starts: the position at creation was 0, and a tween from 0 to 0 would show 0 here.
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        host.StepSeconds(0.2f, Frame);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(new[] { "there", "back" }, order);
    }

    [Fact]
    public void Stopping_a_tween_also_stops_the_ones_chained_after_it()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        var first = obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.5f);
        // Then returns the handle of the tween that follows, so next refers to the scale tween.
        var next = first.Then(obj.Transform.TweenLocalScale(new Vector3(2, 2, 2), 0.5f));
        host.StepFrames(3, Frame);
        first.Stop();
        host.StepSeconds(1.5f, Frame);
        Assert.False(next.IsPlaying);
        // The scale was never touched, as the stop came while the first tween was still running
        // and the second had not begun.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    /// <summary>
    /// The action starts a tween of the very property whose tween is just ending, from inside the
    /// update. Both parts take 0.4 s of the 0.5 s stepped.
    /// </summary>
    [Fact]
    public void Completion_action_can_start_the_next_tween()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        bool secondDone = false;
        obj.Transform.TweenLocalPosition(new Vector3(3, 0, 0), 0.2f).OnComplete(() =>
            obj.Transform.TweenLocalPosition(new Vector3(3, 4, 0), 0.2f).OnComplete(() => secondDone = true));
        host.StepSeconds(0.5f, Frame);
        Assert.True(secondDone);
        Assert.Equal(new Vector3(3, 4, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Delayed_tween_waits_and_reads_its_start_value_when_it_starts()
    {
        using var host = new GameHost();
        var obj = new GameObject("mover");
        var tween = obj.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.5f, Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.3f, Frame);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        // Moved during the delay, so that the start value shows when it was read.
        obj.Transform.LocalPosition = new Vector3(8, 0, 0);
        host.StepSeconds(0.45f, Frame);
        // About 0.25 s into the 0.5 s run: from 8 to 10 that is near 9, while a start value of 0
        // read at creation would give about 5. The range leaves room for a frame more or less.
        Assert.InRange(obj.Transform.LocalPosition.X, 8.5f, 10f);
        host.StepSeconds(0.3f, Frame);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.LocalPosition);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_silently()
    {
        using var host = new GameHost();
        var errors = new List<LogMessage>();
        // Collects warnings, errors and exceptions alike; only plain log messages are let through.
        host.Log.MessageReceived += m => { if (m.Type != LogType.Log) errors.Add(m); };
        var obj = new GameObject("mover");
        bool completed = false;
        var tween = obj.Transform.TweenPosition(new Vector3(5, 5, 0), 0.5f).OnComplete(() => completed = true);
        host.StepFrames(3, Frame);
        GameObject.Destroy(obj);
        host.StepSeconds(1f, Frame);
        Assert.False(completed);
        Assert.False(tween.IsPlaying);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Both tweens end on the same frame. An exception from one completion action is caught and
    /// logged, so it neither reaches the host's caller nor keeps b from completing.
    /// </summary>
    [Fact]
    public void Throwing_completion_is_logged_and_other_tweens_still_complete()
    {
        using var host = new GameHost();
        host.Log.WriteToConsole = false;
        var logged = new List<LogMessage>();
        host.Log.MessageReceived += logged.Add;
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool bDone = false;
        a.Transform.TweenLocalPosition(Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.Transform.TweenLocalPosition(Vector3.One, 0.1f).OnComplete(() => bDone = true);
        host.StepSeconds(0.2f, Frame);
        Assert.True(bDone);
        Assert.Contains(logged, m => m.Type == LogType.Exception && m.Text.Contains("boom"));
    }

    [Fact]
    public void Float_tween_drives_any_value_and_stops_with_its_owner()
    {
        using var host = new GameHost();
        float alpha = 1f;
        var owner = new GameObject("fader");
        var tween = host.Tweens.To(() => alpha, v => alpha = v, 0.25f, 0.4f, Ease.Linear, owner);
        host.StepSeconds(0.2f, Frame);
        // Linear from 1 to 0.25 over 0.4 s: after half the time 1 - 0.75 / 2 = 0.625.
        Assert.Equal(0.625f, alpha, 2);
        host.StepSeconds(0.2f, Frame);
        Assert.Equal(0.25f, alpha);

        float other = 0;
        var second = host.Tweens.To(() => other, v => other = v, 1f, 1f, Ease.Linear, owner);
        host.StepFrames(3, Frame);
        GameObject.Destroy(owner);
        host.StepFrames(2, Frame);
        // Read after two more frames, so the destruction has taken effect. The tween would
        // otherwise carry on towards 1 during the next second.
        float frozen = other;
        host.StepSeconds(1f, Frame);
        Assert.Equal(frozen, other);
        Assert.False(second.IsPlaying);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Steady_tweening_allocates_nothing_per_frame()
    {
        using var host = new GameHost();
        // The tweens last 1000 s, so none ends while memory is measured, and i % 31 spreads them
        // over the ease values 0 to 30.
        for (int i = 0; i < 100; i++)
            new GameObject("o" + i).Transform.TweenLocalPosition(new Vector3(1000, 0, 0), 1000f, (Ease)(i % 31));
        // These frames let the tweens start and the code run once, so that one-time allocations
        // fall before the count.
        host.StepFrames(5, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween update directly, so allocations elsewhere in a host step are not
        // counted.
        for (int i = 0; i < 50; i++) host.Tweens.Update(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Lists the values from the enum itself, so a newly added ease is tested without touching this
    /// file.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Near the ends the curves must approach them, not jump (overshooting ones may pass beyond).
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    /// <summary>
    /// At half time InQuad gives 0.5 * 0.5 = 0.25 and OutQuad mirrors it to 1 - 0.25 = 0.75.
    /// OutBounce is in its second arc there: 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Ease_midpoints_follow_the_standard_curves(Ease ease, float atHalf)
    {
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_overshooting_eases_overshoot()
    {
        // OutQuad has to keep the value 0 in the enum, as an ease left at its default depends on
        // it.
        Assert.Equal(Ease.OutQuad, default(Ease));
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }
}
