namespace MageDuel.Engine.Physics;

/// <summary>A first contact between two colliders, as seen from one of them.</summary>
public sealed class Collision2D
{
    public GameObject GameObject { get; internal set; } = null!;
}
