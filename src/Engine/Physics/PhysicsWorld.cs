using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace MageDuel.Engine.Physics;

/// <summary>
/// The 2D physics world of a host, on Aether.Physics2D, in metres. The host calls
/// <see cref="Step"/> once per fixed step, after every component's <c>FixedUpdate</c>.
///
/// One step of h = <see cref="FixedStep"/> seconds, in this order:
/// <list type="number">
/// <item>Changes queued while the world was locked are applied.</item>
/// <item>Transforms that game code moved since the last step teleport their bodies (all body
/// types and static colliders).</item>
/// <item>Gravity, per dynamic awake body: v = v + h·(g·k), with g = <see cref="Gravity"/> and
/// k = <see cref="Rigidbody2D.GravityScale"/> (Aether has no per-body scale, so Aether's own
/// gravity is zero and the world adds it here); the part along a frozen axis is dropped and
/// the velocity along it zeroed.</item>
/// <item>Aether's step: v = v + h·F/m for the forces added since the last step, then damping
/// v = v · clamp(1 − h·d, 0, 1) with d = <see cref="Rigidbody2D.LinearDrag"/>; the contact
/// solver; then the translation clamp: when |h·v| &gt; <see cref="MaxTranslation"/>, v is scaled
/// down to |h·v| = MaxTranslation; then x = x + h·v (semi-implicit Euler: the new velocity moves
/// the body). Continuous collision (Aether's time of impact) follows for the bodies that need it
/// in this step (<see cref="Rigidbody2D.CollisionDetection"/>): with the default
/// <see cref="CollisionDetectionMode2D.Auto"/>, a dynamic body moving at least half its thinnest
/// half extent in the step, and a kinematic body moving that much of the thinnest dynamic body's.
/// A slower body cannot pass a surface between two steps, so the discrete contacts catch it;
/// limiting the pass matters because Aether allocates shape proxies for every pair it examines.</item>
/// <item>Changes queued during the step are applied; every moving body writes its x, y and
/// rotation about z into its transform; frozen coordinates are put back.</item>
/// <item>First contacts found during the step are delivered: <see cref="Component.OnCollisionEnter2D"/>
/// (or <see cref="Component.OnTriggerEnter2D"/> when either collider is a trigger) to every active
/// component of both objects, once per pair of colliders until they separate. A pair in which
/// an object is already being destroyed is not delivered.</item>
/// </list>
/// For a body touching nothing, <see cref="PredictStep(Rigidbody2D, ref Vector2, ref Vector2)"/> reproduces one such step exactly.
/// Everything here runs on the main loop.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Aether's speed limit: no body moves more than this many metres in one step.</summary>
    public const float MaxTranslation = Settings.MaxTranslation;

    /// <summary>Normal speeds below this (m/s) do not bounce, whatever the restitution.</summary>
    public const float VelocityThreshold = Settings.VelocityThreshold;

    // Share of a body's thinnest half extent it may move per step without continuous collision:
    // it can then never pass a surface, and sinks into one by at most this share before the contact pushes it out.
    private const float CcdFraction = 0.5f;

    private readonly GameHost _host;
    private readonly AWorld _world;
    private readonly List<Rigidbody2D> _bodies = new(256);
    private readonly List<Collider2D> _statics = new(64);
    private readonly List<Component> _deferred = new();
    private readonly List<(Transform Transform, Vector3 Local)> _drawnBetween = new(16);
    private bool _disposed;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new AWorld(nkast.Aether.Physics2D.Common.Vector2.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _queryCallback = OnQueryFixture;
        _rayCallback = OnRayFixture;
    }

    /// <summary>World gravity in m/s²; each body multiplies it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>The step length in seconds (the host's fixed time step).</summary>
    public float FixedStep => _host.Time.FixedDeltaTime;

    /// <summary>Bodies in the world (enabled rigidbodies on active objects).</summary>
    public int BodyCount => _bodies.Count;

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        ApplyDeferred();
        var g = Gravity;
        int kinematic = 0;
        float thinnestDynamic = float.PositiveInfinity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            SyncFromTransform(rb.Transform, body, ref rb.SyncedPosition, ref rb.SyncedRotation);
            rb.PreviousPosition = rb.SyncedPosition;
            if (body.BodyType == BodyType.Kinematic) kinematic++;
            if (body.BodyType != BodyType.Dynamic || !body.Awake) continue;
            var v = body.LinearVelocity.ToNumerics();
            var nv = ApplyGravity(v, g, rb.GravityScale, dt, rb.Constraints);
            if (nv != v) body.LinearVelocity = nv.ToAether();
            thinnestDynamic = MathF.Min(thinnestDynamic, rb.MinHalfExtent);
            bool fast = rb.CollisionDetection switch
            {
                CollisionDetectionMode2D.Continuous => true,
                CollisionDetectionMode2D.Discrete => false,
                _ => nv.Length() * dt >= CcdFraction * rb.MinHalfExtent,
            };
            if (body.IsBullet != fast) body.IsBullet = fast;
        }
        if (kinematic > 0)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i].Body!;
                if (body.BodyType != BodyType.Kinematic) continue;
                bool slow = body.LinearVelocity.Length() * dt < CcdFraction * thinnestDynamic;
                if (body.IgnoreCCD != slow) body.IgnoreCCD = slow;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            SyncFromTransform(c.Transform, c.AttachedBody!, ref c.SyncedPosition, ref c.SyncedRotation);
        }

        _world.Step(dt);

        ApplyDeferred();
        for (int i = 0; i < _bodies.Count; i++) SyncToTransform(_bodies[i]);
        DeliverContacts();
    }

    /// <summary>
    /// Moves every interpolating dynamic body's transform, for drawing only, to
    /// <paramref name="alpha"/> (0 to 1) of the way from where its last step began to where the
    /// step left it; <see cref="EndInterpolatedDraw"/> puts each back exactly. A body that game
    /// code has moved since the step is drawn where the code put it. Called by the host around
    /// drawing, on the main loop; allocates nothing.
    /// </summary>
    internal void BeginInterpolatedDraw(float alpha)
    {
        _drawnBetween.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation2D.Interpolate || rb.Body!.BodyType != BodyType.Dynamic) continue;
            var t = rb.Transform;
            var p = t.Position;
            if (p.X != rb.SyncedPosition.X || p.Y != rb.SyncedPosition.Y || rb.PreviousPosition == rb.SyncedPosition) continue;
            _drawnBetween.Add((t, t.LocalPosition));
            var at = Vector2.Lerp(rb.PreviousPosition, rb.SyncedPosition, alpha);
            t.Position = new Vector3(at, p.Z);
        }
    }

    /// <summary>Puts back what <see cref="BeginInterpolatedDraw"/> moved.</summary>
    internal void EndInterpolatedDraw()
    {
        for (int i = 0; i < _drawnBetween.Count; i++)
        {
            var (t, local) = _drawnBetween[i];
            if (!t.IsDestroyed) t.LocalPosition = local;
        }
        _drawnBetween.Clear();
    }

    /// <summary>Gravity sub-step shared by the world and the prediction, so both round alike.</summary>
    private static Vector2 ApplyGravity(Vector2 v, Vector2 gravity, float gravityScale, float dt, RigidbodyConstraints2D constraints)
    {
        if (gravityScale != 0) v += dt * (gravity * gravityScale);
        if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        return v;
    }

    private static void SyncFromTransform(Transform t, Body body, ref Vector2 syncedPos, ref float syncedRot)
    {
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        float rot = t.WorldRotationZ;
        if (pos == syncedPos && rot == syncedRot) return;
        body.SetTransform(pos.ToAether(), rot * AetherConvert.DegToRad);
        syncedPos = pos;
        syncedRot = rot;
    }

    private static void SyncToTransform(Rigidbody2D rb)
    {
        var body = rb.Body!;
        if (body.BodyType == BodyType.Static) return;
        var t = rb.Transform;
        var pos = body.Position.ToNumerics();
        var frozen = rb.Constraints & RigidbodyConstraints2D.FreezePosition;
        if (frozen != 0)
        {
            var fixedPos = new Vector2(
                (frozen & RigidbodyConstraints2D.FreezePositionX) != 0 ? rb.SyncedPosition.X : pos.X,
                (frozen & RigidbodyConstraints2D.FreezePositionY) != 0 ? rb.SyncedPosition.Y : pos.Y);
            if (fixedPos != pos)
            {
                // Contacts can still push a frozen body along the axis; undo it and its speed.
                body.SetTransform(fixedPos.ToAether(), body.Rotation);
                var v = body.LinearVelocity;
                if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
                if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
                body.LinearVelocity = v;
                pos = fixedPos;
            }
        }
        float rot = body.Rotation * AetherConvert.RadToDeg;
        if (pos != rb.SyncedPosition)
        {
            var old = t.Position;
            t.Position = new Vector3(pos.X, pos.Y, old.Z);
            var back = t.Position;
            rb.SyncedPosition = new Vector2(back.X, back.Y);
        }
        if (rot != rb.SyncedRotation)
        {
            WriteRotation(t, rot);
            rb.SyncedRotation = t.WorldRotationZ;
        }
    }

    /// <summary>Sets a transform's world rotation about z, through any mirroring parents.</summary>
    internal static void WriteRotation(Transform t, float worldDegrees)
    {
        var e = t.LocalEulerAngles;
        if (t.Parent == null)
        {
            e.Z = worldDegrees;
        }
        else
        {
            float sign = 1;
            for (var p = t.Parent; p != null; p = p.Parent) sign *= p.MirrorSign;
            e.Z += (worldDegrees - t.WorldRotationZ) * sign;
        }
        t.LocalEulerAngles = e;
    }

    internal void TeleportFromTransform(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        rb.SyncedPosition = new Vector2(float.NaN);
        SyncFromTransform(rb.Transform, rb.Body, ref rb.SyncedPosition, ref rb.SyncedRotation);
        rb.Body.Awake = true;
    }

    /// <summary>Brings a rigidbody's Aether body in line with its state (created, removed).</summary>
    internal void SyncBody(Rigidbody2D rb)
    {
        if (_disposed) return;
        if (_world.IsLocked) { _deferred.Add(rb); return; }
        bool want = rb.Live && !rb.Removed;
        if (want && rb.Body == null)
        {
            var t = rb.Transform;
            var p = t.Position;
            var pos = new Vector2(p.X, p.Y);
            float rot = t.WorldRotationZ;
            var body = _world.CreateBody(pos.ToAether(), rot * AetherConvert.DegToRad, Rigidbody2D.ToAether(rb.BodyType));
            rb.Body = body;
            rb.ConfigureBody(body);
            rb.SyncedPosition = pos;
            rb.PreviousPosition = pos;
            rb.SyncedRotation = rot;
            _bodies.Add(rb);
        }
        else if (!want && rb.Body != null)
        {
            var comps = rb.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider2D c && c.Attached == rb) Detach(c);
            _world.Remove(rb.Body);
            rb.Body = null;
            _bodies.Remove(rb);
        }
        SyncCollidersOf(rb.GameObject);
        rb.ApplyMass();
    }

    private void SyncCollidersOf(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) SyncCollider(c);
    }

    private static Rigidbody2D? BodyOf(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody2D rb && !rb.Removed && !rb.IsDestroyed) return rb;
        return null;
    }

    /// <summary>Puts a collider's fixtures where its state says: on its object's body, on a static body of its own, or nowhere.</summary>
    internal void SyncCollider(Collider2D c)
    {
        if (_disposed) return;
        if (_world.IsLocked) { _deferred.Add(c); return; }
        bool want = c.Live && !c.IsDestroyed;
        Rigidbody2D? target = null;
        if (want)
        {
            target = BodyOf(c.GameObject);
            if (target != null && target.Body == null) want = false;
        }
        bool attached = c.AttachedBody != null;
        if (attached && want && !c.Dirty && c.Attached == target && c.OwnsBody == (target == null)) return;
        if (attached) Detach(c);
        c.Dirty = false;
        if (want) Attach(c, target);
    }

    private void Attach(Collider2D c, Rigidbody2D? rb)
    {
        var t = c.Transform;
        var ls = t.LossyScale;
        Body body;
        if (rb != null)
        {
            body = rb.Body!;
        }
        else
        {
            var p = t.Position;
            var pos = new Vector2(p.X, p.Y);
            float rot = t.WorldRotationZ;
            body = _world.CreateBody(pos.ToAether(), rot * AetherConvert.DegToRad, BodyType.Static);
            body.Tag = c;
            // Surfaces never start a time-of-impact check themselves; fast bodies do (as bullets).
            body.IgnoreCCD = true;
            c.OwnsBody = true;
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
            _statics.Add(c);
        }
        c.BuildFixtures(body, new Vector2(ls.X, ls.Y));
        c.ConfigureFixtures();
        c.AttachedBody = body;
        c.Attached = rb;
        rb?.ApplyMass();
        rb?.RecomputeExtent();
    }

    private void Detach(Collider2D c)
    {
        var body = c.AttachedBody!;
        var rb = c.Attached;
        if (c.OwnsBody)
        {
            _statics.Remove(c);
            _world.Remove(body);
        }
        else
        {
            foreach (var f in c.Fixtures) body.Remove(f);
        }
        c.Fixtures.Clear();
        c.AttachedBody = null;
        c.Attached = null;
        c.OwnsBody = false;
        ForgetPairs(c);
        rb?.ApplyMass();
        rb?.RecomputeExtent();
    }

    private void ApplyDeferred()
    {
        if (_deferred.Count == 0) return;
        for (int i = 0; i < _deferred.Count; i++)
        {
            switch (_deferred[i])
            {
                case Rigidbody2D rb:
                    SyncBody(rb);
                    break;
                case Collider2D c:
                    SyncCollider(c);
                    break;
            }
        }
        _deferred.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Clear();
        _bodies.Clear();
        _statics.Clear();
        _pending.Clear();
        _touching.Clear();
    }
}
