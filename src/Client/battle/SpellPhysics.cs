using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Battle;

/// <summary>
/// What the battle asks of a projectile's physics body: hand it to the physics with an impulse,
/// and read it for a prediction. In one place so that the aim body and the spells are read and
/// launched alike, which is what makes the predicted path the flight.
/// </summary>
public static class SpellPhysics
{
    /// <summary>Collider on, body dynamic, the impulse applied.</summary>
    public static void Launch(GameObject spell, Vector2 impulse)
    {
        var col = spell.GetComponent<CircleCollider2D>();
        if (col != null) col.Enabled = true;
        var rb = spell.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        rb.IsKinematic = false;
        rb.AddForce(impulse, ForceMode2D.Impulse);
    }

    /// <summary>The body values and world settings a prediction for <paramref name="body"/> reads.</summary>
    public static TrajectoryBody2D Snapshot(GameObject body)
    {
        var rb = body.GetComponent<Rigidbody2D>();
        var p = body.Transform.Position;
        var world = body.Host.Physics;
        return new TrajectoryBody2D
        {
            Name = body.Name,
            Position = new Vector2(p.X, p.Y),
            Velocity = rb?.Velocity ?? Vector2.Zero,
            Mass = rb?.Mass ?? 1f,
            LinearDrag = rb?.LinearDrag ?? 0f,
            GravityScale = rb?.GravityScale ?? 1f,
            Constraints = rb?.Constraints ?? RigidbodyConstraints2D.None,
            WorldGravity = world.Gravity,
            FixedDeltaTime = world.FixedStep,
            MaxTranslation = PhysicsWorld.MaxTranslation,
        };
    }
}
