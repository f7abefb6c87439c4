namespace MageDuel.Engine.Physics;

/// <summary>How a body moves: by forces and contacts, by its velocity only, or not at all.</summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Force: applied over the next step (F·dt/m). Impulse: an immediate change of velocity (J/m).</summary>
public enum ForceMode2D { Force, Impulse }

/// <summary>Bit set of frozen degrees of freedom; the values are the ones game data stores.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>The long axis of a capsule.</summary>
public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// Continuous collision (time of impact) keeps fast bodies from passing through surfaces.
/// Auto: only in steps where the body moves at least half its thinnest half extent (it can then
/// sink into a surface by at most that much for one step, never through). Continuous: every step,
/// also against other dynamic bodies (a bullet). Discrete: never; a fast body may pass through.
/// </summary>
public enum CollisionDetectionMode2D { Auto, Continuous, Discrete }

/// <summary>
/// How a dynamic body is drawn between fixed steps: where the last step left it, or blended
/// from the step before toward it by the time that has passed since (one step behind, but
/// smooth at any frame rate).
/// </summary>
public enum RigidbodyInterpolation2D { None, Interpolate }
