/*
 * Checks how GameHost turns frames of varying length into fixed steps of 0.02 seconds, and how its
 * clocks and frame counter move along. The tests drive frames by hand and compare the host's Time
 * with a StepCounter, which records what a component sees inside FixedUpdate. The host has to be
 * created before the first GameObject, because a new object attaches to the current host.
 */
using MageDuel.Engine.Tweens;

namespace MageDuel.Engine.Tests.Core;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> FixedTimes = new();
        /// <summary>
        /// Sampled inside the step because DeltaTime reads 0.02 there, while after the frame it
        /// reads the frame length again.
        /// </summary>
        public readonly List<float> DeltaInFixed = new();
        protected internal override void FixedUpdate()
        {
            Steps++;
            FixedTimes.Add(Time.FixedTime);
            DeltaInFixed.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void Frames_of_a_thirtieth_of_a_second_run_one_or_two_steps_and_fifty_steps_a_second()
    {
        using var host = new GameHost();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        var perFrame = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            int before = counter.Steps;
            host.Step(1f / 30f);
            perFrame.Add(counter.Steps - before);
        }
        Assert.All(perFrame, n => Assert.InRange(n, 1, 2));
        // Unused time carries over: 0.0333 runs one step and leaves 0.0133, then 0.0467 runs two
        // and leaves 0.0067, then 0.04 runs two and leaves nothing. Five steps per three frames
        // make 50 in 30 frames.
        Assert.Equal(new[] { 1, 2, 2, 1, 2, 2 }, perFrame.Take(6));
        Assert.Equal(50, counter.Steps);
        Assert.All(counter.DeltaInFixed, d => Assert.Equal(0.02f, d));
        Assert.Equal(1f / 30f, host.Time.DeltaTime);
        for (int i = 1; i < counter.FixedTimes.Count; i++)
            Assert.Equal(0.02f, counter.FixedTimes[i] - counter.FixedTimes[i - 1], 4);
    }

    [Theory]
    [InlineData(0.01f, 0, 1)]   // a short frame waits for the next one
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.1f, 5, 5)]
    [InlineData(0.25f, 8, 8)]   // capped catch-up, backlog dropped
    [InlineData(3f, 8, 8)]      // a long pause is clipped to the maximum frame time first
    public void The_accumulator_runs_the_due_steps_up_to_the_cap(float frame, int firstFrameSteps, int twoFrameSteps)
    {
        using var host = new GameHost();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.Step(frame);
        Assert.Equal(firstFrameSteps, counter.Steps);
        Assert.InRange(host.PendingFixedTime, 0f, 0.02f);
        int before = counter.Steps;
        // The short second frame shows what was carried: 0.01 + 0.01 makes one step due, whereas
        // after 0.25, with 12 steps due and 8 run, it adds none.
        host.Step(Math.Min(frame, 0.01f));
        Assert.Equal(twoFrameSteps, counter.Steps);
        Assert.True(counter.Steps - before <= 1, "the dropped backlog came back");
        Assert.Equal(Math.Min(frame, host.Time.MaximumDeltaTime) + Math.Min(frame, 0.01f), host.Time.Time, 4);
    }

    [Fact]
    public void Frame_counter_and_clock_advance_once_per_frame()
    {
        using var host = new GameHost();
        host.Run(new FixedFrameClock(0.05f), maxFrames: 20);
        Assert.Equal(20, host.Time.FrameCount);
        Assert.Equal(1f, host.Time.Time, 4);
    }

    [Fact]
    public void A_time_scale_slows_the_game_clock_steps_and_animations_while_frames_and_the_unscaled_clock_run_on()
    {
        using var host = new GameHost();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        var moved = new GameObject("m");
        moved.Transform.TweenPosition(new System.Numerics.Vector3(10, 0, 0), 1f, Ease.Linear);
        host.StepFrames(15, 1f / 30f);
        int steps = counter.Steps;
        float x = moved.Transform.Position.X;

        // So far 15 frames gave 0.5 seconds. Six frozen frames add 0.2 to the unscaled clock
        // alone, then 30 frames at half speed add 0.5 game seconds, which is 25 steps.
        host.Time.TimeScale = 0;
        host.StepFrames(6, 1f / 30f);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(x, moved.Transform.Position.X);
        Assert.Equal(0.5f, host.Time.Time, 4);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(0.7f, host.Time.UnscaledTime, 4);
        Assert.Equal(1f / 30f, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(21, host.Time.FrameCount);

        host.Time.TimeScale = 0.5f;
        host.StepFrames(30, 1f / 30f);
        Assert.Equal(1f, host.Time.Time, 3);
        Assert.Equal(steps + 25, counter.Steps);

        // The setter replaces bad values instead of throwing: NaN becomes 1 and a negative scale
        // becomes 0.
        host.Time.TimeScale = float.NaN;
        Assert.Equal(1f, host.Time.TimeScale);
        host.Time.TimeScale = -2;
        Assert.Equal(0f, host.Time.TimeScale);
    }
}
