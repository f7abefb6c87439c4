/*
 * Runs the trajectory prediction on hand-made bodies and compares the points and velocities with
 * values worked out by hand. Body builds the 2D body, and the 3D tests build theirs in place; both
 * use a fixed step of 0.02 s, so a duration of 1 s gives 50 points. In the results p[0] is the
 * start, p[i] the position after i steps, and v[i] the velocity that carries p[i] to p[i + 1].
 * Tests that expect a log message create a GameHost first and listen to its log, because the
 * prediction itself takes no logger.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Tests.Battle;

public class TrajectoryTests
{
    /// <summary>
    /// The defaults take out drag, constraints and, in effect, the speed limit: 100 units per step
    /// of 0.02 s allows 5000 units per second. A test therefore sees only the influence it passes
    /// in.
    /// </summary>
    private static TrajectoryBody2D Body(Vector2 gravity, float drag = 0, float gravityScale = 1, float maxTranslation = 100,
        RigidbodyConstraints2D constraints = RigidbodyConstraints2D.None) => new()
        {
            Name = "spell",
            Mass = 1,
            LinearDrag = drag,
            GravityScale = gravityScale,
            Constraints = constraints,
            WorldGravity = gravity,
            FixedDeltaTime = 0.02f,
            MaxTranslation = maxTranslation,
        };

    /// <summary>
    /// Compares by distance, since the predicted points are sums of rounded float steps and rarely
    /// equal the decimal values exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.01f, 2)]   // below 2·dt: the start and one step
    [InlineData(0f, 2)]
    [InlineData(0.05f, 2)]   // 2.5 steps round to the even neighbour
    [InlineData(0.07f, 4)]   // 3.5 steps round to the even neighbour
    public void Length_is_the_duration_in_steps_with_at_least_two_points(float duration, int expected)
    {
        // With no gravity and no force only the sizes matter: 1 / 0.02 gives 50 points. The
        // velocity array must have the same length as the points.
        var p = Trajectory.GetTrajectory(Body(Vector2.Zero), Vector2.Zero, ForceMode2D.Impulse, out var v, duration, false);
        Assert.Equal(expected, p.Length);
        Assert.Equal(expected, v.Length);
    }

    [Fact]
    public void Impulse_without_gravity_moves_evenly()
    {
        var p = Trajectory.GetTrajectory(Body(Vector2.Zero), new Vector2(3, 4), ForceMode2D.Impulse, out var v, 1f, false);
        for (int i = 0; i < p.Length; i++)
        {
            // Mass 1 turns the impulse straight into velocity (3, 4), so each step adds (0.06,
            // 0.08) and point 0 is the start itself.
            Near(new Vector2(3, 4) * 0.02f * i, p[i]);
            Near(new Vector2(3, 4), v[i]);
        }
    }

    [Fact]
    public void Gravity_acts_before_the_impulse_in_the_first_step()
    {
        var p = Trajectory.GetTrajectory(Body(new Vector2(0, -10)), new Vector2(3, 4), ForceMode2D.Impulse, out var v, 1f, false);
        // Gravity takes 10 · 0.02 = 0.2 off the upward speed before the first move: 4 becomes 3.8,
        // and 3.8 · 0.02 = 0.076. The second step moves at 3.6, which adds 0.072 and gives 0.148.
        Near(new Vector2(0.06f, 0.076f), p[1]);
        Near(new Vector2(0.12f, 0.148f), p[2]);
        Near(new Vector2(3, 3.8f), v[0]);
        Near(new Vector2(3, 3.6f), v[1]);
        // 50 points have only 49 steps between them, so the last velocity repeats the one before
        // it.
        Near(v[^2], v[^1]);
    }

    [Fact]
    public void Constant_force_acts_every_step_otherwise_only_the_first()
    {
        var once = Trajectory.GetTrajectory(Body(Vector2.Zero), new Vector2(1, 0), ForceMode2D.Force, out var v1, 0.1f, false);
        var every = Trajectory.GetTrajectory(Body(Vector2.Zero), new Vector2(1, 0), ForceMode2D.Force, out var v2, 0.1f, true);
        // A force of 1 on mass 1 adds 1 · 0.02 = 0.02 to the speed each time it acts. Index 3 is
        // the fourth step: 0.02 if the force acted once, 4 · 0.02 = 0.08 if it acted in every
        // step.
        Near(new Vector2(0.02f, 0), v1[3]);
        Near(new Vector2(0.08f, 0), v2[3]);
        Assert.True(every[^1].X > once[^1].X);
    }

    [Fact]
    public void Position_freezes_hold_their_axis()
    {
        var body = Body(new Vector2(0, -10), constraints: RigidbodyConstraints2D.FreezePositionY);
        // A start away from zero shows that a frozen axis keeps the body's own coordinate instead
        // of falling back to 0. The comparison with 2 is exact, because nothing may be added on
        // that axis.
        body.Position = new Vector2(1, 2);
        var p = Trajectory.GetTrajectory(body, new Vector2(3, 4), ForceMode2D.Impulse, 1f, false);
        Assert.All(p, q => Assert.Equal(2f, q.Y));
        Assert.True(p[^1].X > 1);

        var both = Body(new Vector2(0, -10), constraints: RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezePositionY);
        Assert.All(Trajectory.GetTrajectory(both, new Vector2(3, 4), ForceMode2D.Impulse, 1f, false), q => Assert.Equal(Vector2.Zero, q));
    }

    [Fact]
    public void Speed_above_the_step_limit_is_clamped_and_reported_once_per_call()
    {
        // The host has to exist before the prediction runs, as the message is picked up from its
        // log.
        using var host = new GameHost();
        var messages = new List<LogMessage>();
        host.Log.WriteToConsole = false;
        host.Log.MessageReceived += messages.Add;

        var p = Trajectory.GetTrajectory(Body(Vector2.Zero, maxTranslation: 0.1f), new Vector2(30, 40), ForceMode2D.Impulse, out var v, 1f, false);
        // The impulse asks for speed 50, which is 1 unit per step, the figure quoted in the
        // message. The limit of 0.1 per step allows 0.1 / 0.02 = 5, and the direction is kept: (3,
        // 4) moves (0.06, 0.08) in the first step.
        Assert.All(v, q => Assert.Equal(5f, q.Length(), 4));
        Near(new Vector2(0.06f, 0.08f), p[1]);
        // The limit is exceeded at the very start of a 50-point prediction, yet one call logs one
        // message. Its text is compared character for character.
        var m = Assert.Single(messages);
        Assert.Equal(LogType.Log, m.Type);
        Assert.Equal("spellis expected to reach a speed (1) greater than PhysicsWorld.MaxTranslation(0.1) trajectory prediction may be innaccurate, "
                     + "Consider increasing PhysicsWorld.MaxTranslation, mass, linear drag or decreasing manually applied forces", m.Text);
    }

    [Fact]
    public void Drag_of_one_over_dt_warns_and_leaves_only_the_first_step_moving()
    {
        using var host = new GameHost();
        var messages = new List<LogMessage>();
        host.Log.WriteToConsole = false;
        host.Log.MessageReceived += messages.Add;

        var p = Trajectory.GetTrajectory(Body(new Vector2(0, -10), drag: 50), new Vector2(3, 4), ForceMode2D.Impulse, 1f, false);
        // A drag of 50 leaves the factor 1 − 50 · 0.02 = 0, which wipes out the velocity and the
        // gravity just added. The impulse comes after the drag, so the first step still moves the
        // full (0.06, 0.08); in later steps nothing is left to move the body.
        Near(new Vector2(0.06f, 0.08f), p[1]);
        Assert.All(p.Skip(1), q => Near(p[1], q));
        var m = Assert.Single(messages);
        Assert.Equal(LogType.Warning, m.Type);
        Assert.Equal("spell Linear Drag(50) too high, trajectory Prediction will be inaccurate. Maximum safe drag = (1 / Time.FixedDeltaTime), currently: 50).", m.Text);

        // Without clearing, the 2D warning would still be in the list and Assert.Single would fail
        // for the 3D call, whose wording differs.
        messages.Clear();
        var body3 = new TrajectoryBody3D { Name = "orb", Mass = 1, LinearDrag = 50, FixedDeltaTime = 0.02f };
        Trajectory.GetTrajectory(body3, Vector3.One, ForceMode.Impulse, 1f, false);
        Assert.Equal("orb Linear Drag(50) too high, trajectory Prediction may be inaccurate. Maximum safe drag = (1 / Time.FixedDeltaTime), currently: 50).",
            Assert.Single(messages).Text);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Three_d_force_modes_apply_before_gravity_and_drag(ForceMode mode, float expectedX)
    {
        var body = new TrajectoryBody3D
        {
            Name = "orb", Mass = 2, LinearDrag = 0, UseGravity = true, WorldGravity = new Vector3(0, -10, 0), FixedDeltaTime = 0.02f,
        };
        // With mass 2, a vector of 2 and a step of 0.02 s: Force gives 2 · 0.02 / 2 = 0.02,
        // Impulse 2 / 2 = 1, Acceleration 2 · 0.02 = 0.04, and VelocityChange the plain 2. Gravity
        // adds −10 · 0.02 = −0.2 on Y whatever the mode.
        Trajectory.GetTrajectory(body, new Vector3(2, 0, 0), mode, out var v, 1f, false);
        Assert.Equal(expectedX, v[0].X, 5);
        Assert.Equal(-0.2f, v[0].Y, 5);
    }

    [Fact]
    public void Three_d_gravity_switch_freezes_and_no_speed_limit()
    {
        var body = new TrajectoryBody3D { Name = "orb", Mass = 1, UseGravity = false, WorldGravity = new Vector3(0, -10, 0), FixedDeltaTime = 0.02f };
        var p = Trajectory.GetTrajectory(body, new Vector3(1000, 0, 5), ForceMode.VelocityChange, out var v, 1f, false);
        // Speed 1000 means 20 units per step and still arrives unchanged; with gravity switched
        // off, Y stays exactly 0 although WorldGravity is set.
        Assert.Equal(new Vector3(1000, 0, 5), v[^1]);

        body.UseGravity = true;
        body.Constraints = BodyConstraints3D.FreezePositionZ;
        p = Trajectory.GetTrajectory(body, new Vector3(1, 0, 5), ForceMode.VelocityChange, 1f, false);
        Assert.All(p, q => Assert.Equal(0f, q.Z));
        Assert.True(p[^1].Y < 0);

        body.Constraints = BodyConstraints3D.FreezePositionY;
        p = Trajectory.GetTrajectory(body, new Vector3(1, 0, 5), ForceMode.VelocityChange, 1f, false);
        // The same body was just predicted to fall below 0. Every Y being 0 now also shows that a
        // prediction does not move the body it is given.
        Assert.All(p, q => Assert.Equal(0f, q.Y));
    }

    [Fact]
    public void Drawing_makes_one_segment_per_step_and_restores_the_overlay_colour()
    {
        var debug = new DebugDraw(new GameTime()) { Enabled = true, OverlayColor = MageDuel.Engine.Rendering.Color.Blue };
        Trajectory.DrawTrajectory(debug, Body(new Vector2(0, -10)), new Vector2(3, 4), ForceMode2D.Impulse, MageDuel.Engine.Rendering.Color.Red, 1f, false);
        // 50 points joined in a row make 49 segments.
        Assert.Equal(49, debug.Lines.Count);
        Assert.All(debug.Lines, l => Assert.Equal(MageDuel.Engine.Rendering.Color.Red, l.Color));
        Assert.Equal(MageDuel.Engine.Rendering.Color.Blue, debug.OverlayColor);
    }
}
