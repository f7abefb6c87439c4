using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

/// <summary>
/// Puts its object into the physics world: the colliders of the same object become its shape.
/// After every step the body drives the transform's x, y and rotation about z; moving the
/// transform (or setting <see cref="Position"/> / <see cref="Rotation"/>) teleports the body.
/// The body exists while the component is enabled and its object active; switching it off takes
/// the object's colliders out of the world with it, and removing the component leaves them as
/// static surfaces. Velocity survives a switch off and on.
///
/// Gravity is applied by the world per body (see <see cref="PhysicsWorld"/>) so that
/// <see cref="GravityScale"/> can differ between bodies. All members are for the main loop.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal Body? Body;
    internal bool Live;
    internal bool Removed;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;

    /// <summary>Where the body was when the last step began: the start of the blend drawn until the next step.</summary>
    internal Vector2 PreviousPosition;

    /// <summary>The thinnest solid collider's half extent; infinite without one.</summary>
    internal float MinHalfExtent = float.PositiveInfinity;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                Body.IgnoreCCD = value == RigidbodyType2D.Static;
                ApplyMass();
            }
        }
    }

    /// <summary>Shortcut for switching between <see cref="RigidbodyType2D.Kinematic"/> and <see cref="RigidbodyType2D.Dynamic"/>.</summary>
    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Kilograms; the shapes' areas only shape the rotational inertia.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping d: each step multiplies the velocity by clamp(1 - dt·d, 0, 1).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>Multiplies the world gravity for this body (0: floats).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>When the world runs continuous collision for this body (see <see cref="PhysicsWorld"/>). Triggers always tunnel.</summary>
    public CollisionDetectionMode2D CollisionDetection { get; set; } = CollisionDetectionMode2D.Auto;

    /// <summary>How the body is drawn between steps (see <see cref="PhysicsWorld.BeginInterpolatedDraw"/>); game code always reads the stepped position.</summary>
    public RigidbodyInterpolation2D Interpolation { get; set; }

    /// <summary>Shortcut: true is <see cref="CollisionDetectionMode2D.Continuous"/>, false <see cref="CollisionDetectionMode2D.Auto"/>.</summary>
    public bool IsBullet
    {
        get => CollisionDetection == CollisionDetectionMode2D.Continuous;
        set => CollisionDetection = value ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Auto;
    }

    /// <summary>Frozen axes: velocity along a frozen axis is dropped and its coordinate kept after every step.</summary>
    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body != null)
            {
                Body.FixedRotation = FreezeRotation;
                ApplyMass();
            }
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>Metres per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherConvert.RadToDeg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value * AetherConvert.DegToRad;
        }
    }

    /// <summary>World position of the body; setting it teleports body and transform.</summary>
    public Vector2 Position
    {
        get => Body != null ? Body.Position.ToNumerics() : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            Host.Physics.TeleportFromTransform(this);
        }
    }

    /// <summary>World rotation about z in degrees; setting it teleports.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * AetherConvert.RadToDeg : Transform.WorldRotationZ;
        set
        {
            PhysicsWorld.WriteRotation(Transform, value);
            Host.Physics.TeleportFromTransform(this);
        }
    }

    /// <summary>False once the body has come to rest and the solver skips it.</summary>
    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp() { if (Body != null) Body.Awake = true; }

    public void Sleep() { if (Body != null) Body.Awake = false; }

    /// <summary>Force: acts during the next step. Impulse: changes the velocity now by J/m.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) { AddImpulse(force); return; }
        if (Body == null || _type != RigidbodyType2D.Dynamic) return;
        Body.ApplyForce(force.ToAether());
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (_type != RigidbodyType2D.Dynamic) return;
        if (Body != null) Body.ApplyLinearImpulse(impulse.ToAether());
        else _velocity += impulse / _mass;
    }

    public void AddTorque(float torque)
    {
        if (Body != null && _type == RigidbodyType2D.Dynamic) Body.ApplyTorque(torque);
    }

    protected internal override void OnEnable()
    {
        Live = true;
        Host.Physics.SyncBody(this);
    }

    protected internal override void OnDisable()
    {
        if (Body != null)
        {
            _velocity = Body.LinearVelocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity * AetherConvert.RadToDeg;
        }
        Live = false;
        Host.Physics.SyncBody(this);
    }

    protected internal override void OnDestroy()
    {
        Removed = true;
        Host.Physics.SyncBody(this);
    }

    internal void ConfigureBody(Body body)
    {
        body.Tag = this;
        body.IgnoreGravity = true;
        body.LinearDamping = _linearDrag;
        body.AngularDamping = _angularDrag;
        body.IsBullet = CollisionDetection == CollisionDetectionMode2D.Continuous;
        body.IgnoreCCD = _type == RigidbodyType2D.Static;
        body.FixedRotation = FreezeRotation;
        if (_type != RigidbodyType2D.Static)
        {
            body.LinearVelocity = _velocity.ToAether();
            body.AngularVelocity = _angularVelocity * AetherConvert.DegToRad;
        }
    }

    /// <summary>
    /// Aether derives mass from density and area whenever fixtures change; the mass set here
    /// wins, and the inertia is scaled with it so spin stays consistent with the shape.
    /// </summary>
    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        if (b.World != null && b.World.IsLocked) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia;
        b.Mass = _mass;
        if (!FreezeRotation && m0 > 0 && i0 > 0) b.Inertia = i0 * _mass / m0;
    }

    internal void RecomputeExtent()
    {
        float e = float.PositiveInfinity;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.Attached == this && !c.IsTrigger) e = MathF.Min(e, c.MinHalfExtent);
        MinHalfExtent = e;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
