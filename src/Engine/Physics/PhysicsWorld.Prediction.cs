using System.Numerics;

namespace MageDuel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One step of a body touching nothing, exactly as <see cref="Step"/> integrates it:
    /// v = v + dt·(g·k) (frozen axes dropped), v = v · clamp(1 − dt·d, 0, 1), v scaled down so
    /// |dt·v| ≤ <see cref="MaxTranslation"/>, then pos = pos + dt·v. Forces and impulses are the
    /// caller's: an impulse J changes the velocity by J/m before the step, a force F adds dt·F/m
    /// before the damping.
    /// </summary>
    public static void PredictStep(ref Vector2 pos, ref Vector2 vel, float gravityScale, float linearDrag,
        Vector2 gravity, float dt, RigidbodyConstraints2D constraints = RigidbodyConstraints2D.None)
    {
        var v = ApplyGravity(vel, gravity, gravityScale, dt, constraints);
        v *= Math.Clamp(1f - dt * linearDrag, 0f, 1f);
        var translation = dt * v;
        float lengthSquared = Vector2.Dot(translation, translation);
        if (lengthSquared > MaxTranslation * MaxTranslation) v *= MaxTranslation / MathF.Sqrt(lengthSquared);
        pos += dt * v;
        vel = v;
    }

    /// <summary><see cref="PredictStep(ref Vector2, ref Vector2, float, float, Vector2, float, RigidbodyConstraints2D)"/> with this world's gravity and step and the body's own values.</summary>
    public void PredictStep(Rigidbody2D body, ref Vector2 pos, ref Vector2 vel) =>
        PredictStep(ref pos, ref vel, body.GravityScale, body.LinearDrag, Gravity, FixedStep, body.Constraints);
}
