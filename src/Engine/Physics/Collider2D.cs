using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

/// <summary>
/// A shape that takes part in the physics while it is enabled and its object is active.
/// It joins the <see cref="Rigidbody2D"/> of its own object; without one it is a static
/// surface. Switching it off (<see cref="Component.Enabled"/> = false, or deactivating or
/// destroying the object) removes its fixtures at once; switching it on adds them again.
///
/// Shape sizes and offsets are in the object's local units and are multiplied by the
/// transform's world scale when the fixtures are built (on enable or when a shape property is
/// set), not continuously.
///
/// Filtering follows Aether: colliders with the same negative <see cref="CollisionGroup"/>
/// never touch each other (projectiles of one volley), the same positive group always touch;
/// otherwise they touch when each one's <see cref="CollisionCategories"/> meets the other's
/// <see cref="CollidesWith"/>.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _restitution;
    private short _group;
    private int _categories = 1;
    private int _collidesWith = -1;

    internal readonly int PhysicsId = Interlocked.Increment(ref _nextId);
    internal readonly List<Fixture> Fixtures = new(3);
    internal Body? AttachedBody;
    internal bool OwnsBody;
    internal bool Live;
    internal bool Dirty;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;
    internal Rigidbody2D? Attached;

    /// <summary>Half the thinnest extent of the built shape (world units): a body moving less than this per step cannot pass through a surface.</summary>
    internal float MinHalfExtent;

    /// <summary>The body this collider is part of; null while it is off or a static surface.</summary>
    public Rigidbody2D? AttachedRigidbody => Attached;

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter2D"/>) and does not push back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; foreach (var f in Fixtures) f.IsSensor = value; Attached?.RecomputeExtent(); }
    }

    /// <summary>Centre of the shape relative to the object, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; ShapeChanged(); } }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in Fixtures) f.Friction = value; }
    }

    /// <summary>Bounciness, 0 to 1; a contact takes the larger of the two colliders' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; foreach (var f in Fixtures) f.Restitution = value; }
    }

    public short CollisionGroup
    {
        get => _group;
        set { _group = value; foreach (var f in Fixtures) f.CollisionGroup = value; }
    }

    /// <summary>The category bits this collider belongs to (default: bit 0).</summary>
    public int CollisionCategories
    {
        get => _categories;
        set { _categories = value; foreach (var f in Fixtures) f.CollisionCategories = (Category)value; }
    }

    /// <summary>The category bits this collider touches (default: all).</summary>
    public int CollidesWith
    {
        get => _collidesWith;
        set { _collidesWith = value; foreach (var f in Fixtures) f.CollidesWith = (Category)value; }
    }

    /// <summary>Copies friction and bounciness from a shared material.</summary>
    public PhysicsMaterial2D? Material
    {
        set
        {
            if (value == null) return;
            Friction = value.Friction;
            Restitution = value.Bounciness;
        }
    }

    /// <summary>Whether the world point lies inside this collider (false while it is off).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = point.ToAether();
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    protected internal sealed override void OnEnable()
    {
        Live = true;
        Host.Physics.SyncCollider(this);
    }

    protected internal sealed override void OnDisable()
    {
        Live = false;
        Host.Physics.SyncCollider(this);
    }

    /// <summary>Adds this collider's fixtures to <paramref name="body"/>; <paramref name="scale"/> is the world scale (x signed by mirroring).</summary>
    internal abstract void BuildFixtures(Body body, Vector2 scale);

    internal void ConfigureFixtures()
    {
        foreach (var f in Fixtures)
        {
            f.Tag = this;
            f.IsSensor = _isTrigger;
            f.Friction = _friction;
            f.Restitution = _restitution;
            f.CollisionGroup = _group;
            f.CollisionCategories = (Category)_categories;
            f.CollidesWith = (Category)_collidesWith;
        }
    }

    internal Vector2 ScaledOffset(Vector2 scale) => _offset * scale;

    /// <summary>Rebuilds the fixtures after a change of shape.</summary>
    protected void ShapeChanged()
    {
        if (GameObject == null || AttachedBody == null) return;
        Dirty = true;
        Host.Physics.SyncCollider(this);
    }
}

/// <summary>Friction and bounciness shared by several colliders.</summary>
public sealed record PhysicsMaterial2D(float Friction = 0.4f, float Bounciness = 0f);
