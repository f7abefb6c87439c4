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
