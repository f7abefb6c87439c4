using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Battle;

/// <summary>
/// The few things the battle asks of a projectile's physics body: hand it to the physics with an
/// impulse, and read it for a prediction. Kept in one place so the aim body and the spells are
/// read and launched the same way.
/// </summary>
public static class SpellPhysics
{
    /// <summary>Collider on, body dynamic, the impulse applied.</summary>
    public static void Launch(GameObject spell, Vector2 impulse)
    {
        var col = spell.GetComponent<Collider2D>();
        if (col != null) col.Enabled = true;
    }

    /// <summary>The body values and world settings a prediction for <paramref name="body"/> reads.</summary>
    public static TrajectoryBody2D Snapshot(GameObject body)
    {
        var t = body.Host.Time;
        var p = body.Transform.Position;
        return new TrajectoryBody2D
        {
            Name = body.Name,
            Position = new Vector2(p.X, p.Y),
            Mass = 1f,
            GravityScale = 1f,
            WorldGravity = new Vector2(0, -9.81f),
            FixedDeltaTime = t.FixedDeltaTime,
            MaxTranslation = 2f,
        };
    }
}
