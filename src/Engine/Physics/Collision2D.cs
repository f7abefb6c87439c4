using System.Numerics;

namespace MageDuel.Engine.Physics;

/// <summary>One point where two colliders touch, in world space.</summary>
/// <param name="Point">The contact point.</param>
/// <param name="Normal">Unit vector pointing from the other collider towards the receiving one.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A first contact between two colliders, as seen from the object receiving
/// <see cref="Component.OnCollisionEnter2D"/>. The world reuses one instance per side for every
/// delivery, so the object is only valid during the callback: copy the values you keep.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D _p0, _p1;

    /// <summary>The other object.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiving object's collider.</summary>
    public Collider2D OwnCollider { get; internal set; } = null!;

    /// <summary>The other object's body, null for a collider without one (a static surface).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => GameObject.Transform;

    /// <summary>Own velocity minus the other's, as they were just before the contact was solved.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>One or two points.</summary>
    public int ContactCount { get; internal set; }

    public ContactPoint2D GetContact(int index) =>
        (uint)index < (uint)ContactCount ? (index == 0 ? _p0 : _p1) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The first contact point (the midpoint when there are two).</summary>
    public Vector2 Point => ContactCount == 2 ? (_p0.Point + _p1.Point) * 0.5f : _p0.Point;

    /// <summary>Unit vector pointing from the other collider towards the receiving one.</summary>
    public Vector2 Normal => _p0.Normal;

    internal void Set(Collider2D own, Collider2D other, Vector2 normal, int count, Vector2 p0, Vector2 p1, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        GameObject = other.GameObject;
        ContactCount = count;
        _p0 = new ContactPoint2D(p0, normal);
        _p1 = new ContactPoint2D(p1, normal);
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>What a ray query hit.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public GameObject GameObject => Collider.GameObject;
}
