/*
 * Turns a body snapshot and a force into a list of predicted points, and can draw them as line
 * segments. PointCount sizes a prediction, then each step passes the velocity through the Apply
 * methods and moves the position by the result. In 2D the array overloads hand over to the span
 * overload, which holds the stepping loop; 3D has its own loop with a different order of steps.
 * Nothing is kept between calls, and the body passed in is only read.
 */
using System.Globalization;
using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>
/// Predicts where a physics body goes under a force by stepping its velocity and then its position
/// at the fixed time step, with the body's own mass, drag, gravity and freezes, the way the physics
/// steps it (semi-implicit Euler). The aiming line and the bot's recipes both come from here, so the
/// spell templates and the aim body must carry the same body values. Stateless; the development
/// lines go to the debug drawing given, and the warnings to the log of the calling flow's host, so
/// it is called on a main loop (or a test driving one).
/// </summary>
public static class Trajectory
{
    /// <summary>Number of points of a prediction: at least two, one per fixed step of the duration.</summary>
    public static int PointCount(float trajectoryDuration, float dt)
    {
        // The floor of two steps makes a zero or negative duration still give two points. With dt
        // 0.02, a duration of 1 gives 50 points; the first is the start, so the last lies 49 steps
        // later, at 0.98 seconds. A ratio halfway between two integers goes to the even one: 2.5
        // gives 2, 3.5 gives 4.
        float duration = MathF.Max(2f * dt, trajectoryDuration);
        return Math.Max(2, (int)MathF.Round(duration / dt, MidpointRounding.ToEven));
    }

    // ---------------------------------------------------------------- 2D

    public static Vector2[] GetTrajectory(in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode, float trajectoryDuration, bool constantForce) =>
        GetTrajectory(rb, force, mode, out _, trajectoryDuration, constantForce);

    public static Vector2[] GetTrajectory(in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode, out Vector2[] velocities, float trajectoryDuration, bool constantForce)
    {
        int n = PointCount(trajectoryDuration, rb.FixedDeltaTime);
        var positions = new Vector2[n];
        velocities = new Vector2[n];
        GetTrajectory(rb, force, mode, positions, velocities, constantForce);
        return positions;
    }

    /// <summary>
    /// The same prediction into the caller's buffers, one point per element (both spans of the
    /// same length, at least two), so a search that predicts thousands of flights allocates nothing.
    /// </summary>
    public static void GetTrajectory(in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode, Span<Vector2> positions, Span<Vector2> velocities, bool constantForce)
    {
        // The loop indexes both buffers with the same i and writes element i + 1, so unequal
        // lengths would run out of range or leave a tail unfilled.
        if (positions.Length < 2 || velocities.Length != positions.Length)
            throw new ArgumentException("A prediction needs two buffers of the same length, at least two points.", nameof(velocities));
        float dt = rb.FixedDeltaTime;
        int n = positions.Length;

        // From this drag on, the factor in ApplyDrag, 1 - drag * dt, is zero or negative, so a
        // step would stop the body or reverse it. At dt 0.02 the limit is 50. The prediction still
        // runs; only a warning is logged.
        if (rb.LinearDrag >= 1f / dt)
        {
            Warn(rb.Name + " Linear Drag(" + F(rb.LinearDrag) + ") too high, trajectory Prediction will be inaccurate. Maximum safe drag = (1 / "
                 + TrajectoryBody2D.FixedStepSettingName + "), currently: " + F(1f / dt) + ").");
        }

        positions[0] = rb.Position;
        velocities[0] = rb.Velocity;
        // MaxTranslation is a distance per step; dividing by dt makes it a speed that can be
        // compared with v.
        float maxSpeed = rb.MaxTranslation / dt;
        bool speedLogged = false;
        for (int i = 0; i < n - 1; i++)
        {
            var v = velocities[i];
            v = ApplyGravity(v, rb);
            v = ApplyDrag(v, rb);
            // The force comes after drag, so the step that applies it doesn't damp it. Without
            // constantForce it acts in the first step only; with it, an Impulse adds its full
            // force / mass in each step.
            if (i == 0 || constantForce) v = ApplyForce(v, rb, force, mode);
            // This has to look at v before ApplyConstraints, which cuts it down to the same limit.
            // The flag keeps it to one message per prediction.
            if (!speedLogged && v.Length() > maxSpeed)
            {
                speedLogged = true;
                Info(rb.Name + "is expected to reach a speed (" + F(v.Length() * dt) + ") greater than " + TrajectoryBody2D.MaxTranslationSettingName
                     + "(" + F(rb.MaxTranslation) + ") trajectory prediction may be innaccurate, Consider increasing "
                     + TrajectoryBody2D.MaxTranslationSettingName + ", mass, linear drag or decreasing manually applied forces");
            }
            v = ApplyConstraints(v, rb);
            // This replaces the value read at the top of the step, so velocities[i] ends up as the
            // velocity that carries the body from point i to point i + 1. Element 0 is therefore
            // not the body's starting velocity, and the last element repeats the one before it.
            velocities[i] = v;
            // Moves with the velocity just updated. From rest with gravity -10, scale 1, no drag
            // and dt 0.1, v goes -1, -2 and y goes -0.1, -0.3.
            positions[i + 1] = positions[i] + v * dt;
            velocities[i + 1] = v;
        }
    }

    public static Vector2 ApplyGravity(Vector2 velocity, in TrajectoryBody2D rb)
    {
        // A copy of the vector, so zeroing an axis below leaves the body's world gravity as it
        // was.
        var g = rb.WorldGravity;
        // A whole-value comparison, not a bit test: only a body frozen on exactly one axis loses
        // that axis of gravity here; the freeze bits themselves are applied in ApplyConstraints.
        if (rb.Constraints == RigidbodyConstraints2D.FreezePositionX) g.X = 0;
        if (rb.Constraints == RigidbodyConstraints2D.FreezePositionY) g.Y = 0;
        return velocity + g * rb.GravityScale * rb.FixedDeltaTime;
    }

    public static Vector2 ApplyDrag(Vector2 velocity, in TrajectoryBody2D rb) =>
        velocity * (1f - rb.LinearDrag * rb.FixedDeltaTime);

    /// <summary>
    /// An impulse changes velocity at once, whatever the step length; a force acts over one step.
    /// With mass 2, force 10 and dt 0.02, Impulse adds 5 and Force adds 0.1.
    /// </summary>
    public static Vector2 ApplyForce(Vector2 velocity, in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode) => mode switch
    {
        ForceMode2D.Impulse => velocity + force / rb.Mass,
        ForceMode2D.Force => velocity + force * rb.FixedDeltaTime / rb.Mass,
        _ => velocity,
    };

    public static Vector2 ApplyConstraints(Vector2 velocity, in TrajectoryBody2D rb)
    {
        if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) velocity.X = 0;
        if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) velocity.Y = 0;
        float maxSpeed = rb.MaxTranslation / rb.FixedDeltaTime;
        // Measured after the freezes, so speed on a frozen axis doesn't count towards the limit.
        // Scaling the whole vector keeps its direction.
        float speed = velocity.Length();
        if (speed > maxSpeed) velocity *= maxSpeed / speed;
        return velocity;
    }

    public static void DebugTrajectory(DebugDraw debug, in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode, Color color, float trajectoryDuration, float lineDuration, bool constantForce, bool depthTest)
    {
        // Leaving before the prediction spares its work and its log messages when nothing would be
        // drawn.
        if (!debug.Enabled) return;
        var p = GetTrajectory(rb, force, mode, trajectoryDuration, constantForce);
        for (int i = 0; i < p.Length - 1; i++)
            debug.Line(new Vector3(p[i], 0), new Vector3(p[i + 1], 0), color, lineDuration, depthTest);
    }

    public static void DrawTrajectory(DebugDraw debug, in TrajectoryBody2D rb, Vector2 force, ForceMode2D mode, Color color, float trajectoryDuration, bool constantForce)
    {
        if (!debug.Enabled) return;
        var p = GetTrajectory(rb, force, mode, trajectoryDuration, constantForce);
        // The overlay colour is shared by whatever draws through this object, so it is put back
        // afterwards.
        var before = debug.OverlayColor;
        debug.OverlayColor = color;
        for (int i = 0; i < p.Length - 1; i++) debug.OverlayLine(new Vector3(p[i], 0), new Vector3(p[i + 1], 0));
        debug.OverlayColor = before;
    }

    // ---------------------------------------------------------------- 3D

    public static Vector3[] GetTrajectory(in TrajectoryBody3D rb, Vector3 force, ForceMode mode, float trajectoryDuration, bool constantForce) =>
        GetTrajectory(rb, force, mode, out _, trajectoryDuration, constantForce);

    public static Vector3[] GetTrajectory(in TrajectoryBody3D rb, Vector3 force, ForceMode mode, out Vector3[] velocities, float trajectoryDuration, bool constantForce)
    {
        float dt = rb.FixedDeltaTime;
        int n = PointCount(trajectoryDuration, dt);
        var positions = new Vector3[n];
        velocities = new Vector3[n];

        if (rb.LinearDrag >= 1f / dt)
        {
            Warn(rb.Name + " Linear Drag(" + F(rb.LinearDrag) + ") too high, trajectory Prediction may be inaccurate. Maximum safe drag = (1 / "
                 + TrajectoryBody2D.FixedStepSettingName + "), currently: " + F(1f / dt) + ").");
        }

        positions[0] = rb.Position;
        velocities[0] = rb.Velocity;
        for (int i = 0; i < n - 1; i++)
        {
            var v = velocities[i];
            // Here the force comes before gravity and drag, so drag damps it in the same step,
            // unlike in 2D. With drag 5, dt 0.02 and mass 1, an impulse of 10 leaves 9 after the
            // first step, where 2D keeps 10.
            if (i == 0 || constantForce) v = ApplyForce(v, rb, force, mode);
            v = ApplyGravity(v, rb);
            v = ApplyDrag(v, rb);
            v = ApplyConstraints(v, rb);
            velocities[i] = v;
            positions[i + 1] = positions[i] + v * dt;
            velocities[i + 1] = v;
        }
        return positions;
    }

    public static Vector3 ApplyGravity(Vector3 velocity, in TrajectoryBody3D rb)
    {
        // Gravity is on or off for a 3D body; there is no scale as in 2D.
        if (!rb.UseGravity) return velocity;
        var g = rb.WorldGravity;
        if (rb.Constraints == BodyConstraints3D.FreezePositionX) g.X = 0;
        if (rb.Constraints == BodyConstraints3D.FreezePositionY) g.Y = 0;
        if (rb.Constraints == BodyConstraints3D.FreezePositionZ) g.Z = 0;
        return velocity + g * rb.FixedDeltaTime;
    }

    public static Vector3 ApplyDrag(Vector3 velocity, in TrajectoryBody3D rb) =>
        velocity * (1f - rb.LinearDrag * rb.FixedDeltaTime);

    /// <summary>
    /// Acceleration and VelocityChange leave out the mass, so bodies of different mass gain the
    /// same velocity from them.
    /// </summary>
    public static Vector3 ApplyForce(Vector3 velocity, in TrajectoryBody3D rb, Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => velocity + force * rb.FixedDeltaTime / rb.Mass,
        ForceMode.Impulse => velocity + force / rb.Mass,
        ForceMode.Acceleration => velocity + force * rb.FixedDeltaTime,
        ForceMode.VelocityChange => velocity + force,
        _ => velocity,
    };

    /// <summary>
    /// Applies only the freezes: unlike the 2D version it sets no speed limit.
    /// </summary>
    public static Vector3 ApplyConstraints(Vector3 velocity, in TrajectoryBody3D rb)
    {
        if ((rb.Constraints & BodyConstraints3D.FreezePositionX) != 0) velocity.X = 0;
        if ((rb.Constraints & BodyConstraints3D.FreezePositionY) != 0) velocity.Y = 0;
        if ((rb.Constraints & BodyConstraints3D.FreezePositionZ) != 0) velocity.Z = 0;
        return velocity;
    }

    public static void DebugTrajectory(DebugDraw debug, in TrajectoryBody3D rb, Vector3 force, ForceMode mode, Color color, float trajectoryDuration, float lineDuration, bool constantForce, bool depthTest)
    {
        if (!debug.Enabled) return;
        var p = GetTrajectory(rb, force, mode, trajectoryDuration, constantForce);
        for (int i = 0; i < p.Length - 1; i++) debug.Line(p[i], p[i + 1], color, lineDuration, depthTest);
    }

    public static void DrawTrajectory(DebugDraw debug, in TrajectoryBody3D rb, Vector3 force, ForceMode mode, Color color, float trajectoryDuration, bool constantForce)
    {
        if (!debug.Enabled) return;
        var p = GetTrajectory(rb, force, mode, trajectoryDuration, constantForce);
        var before = debug.OverlayColor;
        debug.OverlayColor = color;
        for (int i = 0; i < p.Length - 1; i++) debug.OverlayLine(p[i], p[i + 1]);
        debug.OverlayColor = before;
    }

    // ---------------------------------------------------------------- helpers

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Warn(string message)
    {
        // Without a current host the message is dropped, so a prediction can also run where no
        // host exists.
        if (GameHost.HasCurrent) GameHost.Current.Log.Warning(message);
    }

    private static void Info(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Log(message);
    }
}
