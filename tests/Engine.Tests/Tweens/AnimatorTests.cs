/*
 * Tests the Animator together with a component that drives it, the clock of a single
 * AnimationState, and the drawing of a LineRenderer. HeroPose holds the animation logic and the
 * Animator only keeps the bools and the current state, so the first test follows a bool from
 * SetBool through HeroPose.Update to its reset. Time moves only when a test steps the GameHost or
 * calls Advance, which makes the clip positions predictable.
 */
using System.Numerics;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.Tests.Tweens;

public class AnimatorTests
{
    /// <summary>A hero's drawing logic as templates write it: plays "Attack" when the bool is set and resets it once played.</summary>
    private sealed class HeroPose : Component
    {
        private readonly AnimationState _idle = new("Idle", 1f, loop: true);
        private readonly AnimationState _attack = new("Attack", 0.5f);
        public Animator Animator = null!;
        public readonly List<string> Entered = new();

        protected internal override void Start()
        {
            Animator = GetComponent<Animator>()!;
            Enter(_idle);
        }

        /// <summary>
        /// The first check starts the clip, the second ends it. The IsPlaying test keeps a bool
        /// that stays set from restarting the clip on each frame.
        /// </summary>
        protected internal override void Update()
        {
            if (Animator.GetBool("Attack") && !Animator.IsPlaying("Attack")) Enter(_attack);
            if (Animator.CurrentState == _attack && _attack.IsFinished)
            {
                // The bool is cleared before going idle. Left set, it would start the attack again
                // at the next Update, since "Attack" is then no longer playing.
                Animator.ResetBool("Attack");
                Enter(_idle);
            }
        }

        private void Enter(AnimationState s)
        {
            Animator.Play(s);
            Entered.Add(s.Name);
        }
    }

    [Fact]
    public void Template_logic_plays_a_bool_once_and_resets_it_after_the_clip()
    {
        using var host = new GameHost();
        var hero = new GameObject("mage");
        hero.AddComponent<Animator>();
        var pose = hero.AddComponent<HeroPose>();
        host.Step(1f / 30f);
        Assert.False(pose.Animator.GetBool("never set"));

        pose.Animator.SetBool("Attack", true);
        host.StepSeconds(0.3f);
        // 0.3 s into a 0.5 s clip the attack still runs; the next 0.4 s carry it past the end.
        Assert.Equal("Attack", pose.Animator.CurrentStateName);
        Assert.True(pose.Animator.GetBool("Attack"));
        host.StepSeconds(0.4f);
        Assert.Equal(new[] { "Idle", "Attack", "Idle" }, pose.Entered);
        Assert.False(pose.Animator.GetBool("Attack"));
    }

    /// <summary>
    /// With a 0.5 s clip, 0.75 s is 1.5 lengths: a looping state wraps to 0.5 and never finishes,
    /// the other stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 0.5f, false)]
    [InlineData(0.75f, false, 1f, true)]
    [InlineData(0.75f, true, 0.5f, false)]
    public void Animation_state_normalised_time_wraps_only_when_looping(float time, bool loop, float normalised, bool finished)
    {
        var s = new AnimationState("Cast", 0.5f, loop);
        s.Advance(time);
        Assert.Equal(normalised, s.NormalizedTime, 4);
        Assert.Equal(finished, s.IsFinished);
    }

    [Fact]
    public void Line_renderer_draws_its_points_through_the_camera()
    {
        var renderer = new RecordingRenderer();
        using var host = new GameHost(renderer);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var line = new GameObject("path").AddComponent<LineRenderer>();
        line.Width = 0.1f;
        line.Color = new Color(242, 193, 78);
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0) });
        host.Step(1f / 30f);

        var call = renderer.OfKind(DrawKind.Polyline).Single();
        Assert.Equal(new Vector2(640, 360), call.Points![0]);
        Assert.Equal(cam.WorldToScreen(new Vector3(1, 1, 0)), call.Points[1]);
        // An orthographic size of 5 shows 10 units over the 720 pixel height, so one unit is 72
        // pixels and the line is 7.2 pixels wide.
        Assert.Equal(0.1f * 72f, call.Size, 3);

        line.EndColor = Color.Red;
        host.Step(1f / 30f);
        // With two different colours the line is drawn segment by segment: three points give two
        // lines.
        Assert.Equal(2, renderer.OfKind(DrawKind.Line).Count());
    }
}
