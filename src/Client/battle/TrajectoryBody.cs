using System.Numerics;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Battle;

/// <summary>How a force is applied to a 3D body.</summary>
public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

/// <summary>Position and rotation freezes of a 3D body, as bits.</summary>
[Flags]
public enum BodyConstraints3D
{
    None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
}

/// <summary>
/// What a 2D prediction reads: the body's state and values, and the world settings that step it.
/// A snapshot, so that a prediction never sees the body change under it.
/// </summary>
public struct TrajectoryBody2D
{
    /// <summary>Name of the fixed-time-step setting, as the warnings quote it.</summary>
    public const string FixedStepSettingName = "Time.FixedDeltaTime";

    /// <summary>Name of the per-step travel limit, as the speed message quotes it.</summary>
    public const string MaxTranslationSettingName = "PhysicsWorld.MaxTranslation";

    public string Name;
    public Vector2 Position;
    public Vector2 Velocity;
    public float Mass;
    public float LinearDrag;
    public float GravityScale;
    public RigidbodyConstraints2D Constraints;

    public Vector2 WorldGravity;
    public float FixedDeltaTime;

    /// <summary>Largest distance the body may move in one fixed step.</summary>
    public float MaxTranslation;
}

/// <summary>What a 3D prediction reads; 3D bodies have a gravity switch in place of a scale and no speed limit.</summary>
public struct TrajectoryBody3D
{
    public string Name;
    public Vector3 Position;
    public Vector3 Velocity;
    public float Mass;
    public float LinearDrag;
    public bool UseGravity;
    public BodyConstraints3D Constraints;

    public Vector3 WorldGravity;
    public float FixedDeltaTime;
}
