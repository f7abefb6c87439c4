/*
 * Provides the shared setup of the physics tests: a host without console output, builders for
 * balls and walls, and a recorder for what they touch. A test creates the scene first, builds
 * objects, advances time with Steps, and then reads the recorder returned with each object.
 * Disposing the scene disposes the host with it.
 */
using System.Numerics;
using MageDuel.Engine.Physics;

namespace MageDuel.Engine.Tests.Physics;

/// <summary>Records the physics callbacks an object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(GameObject Other, Collider2D OtherCollider, Collider2D Own, Vector2 Normal, Vector2 Point, Vector2 RelativeVelocity, int Frame)> Collisions = new();
    public readonly List<Collider2D> Triggers = new();

    /// <summary>
    /// Copies the values out during the callback and adds the frame number, so tests can check that
    /// both sides heard of a contact in the same frame.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) =>
        Collisions.Add((c.GameObject, c.Collider, c.OwnCollider, c.Normal, c.Point, c.RelativeVelocity, Time.FrameCount));

    protected internal override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other);
}

/// <summary>A headless host with one fixed step per frame and helpers to build bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly GameHost Host = new();

    public PhysicsScene(Vector2? gravity = null)
    {
        Host.Log.WriteToConsole = false;
        // No gravity by default, so balls fly straight and expected positions are simply start
        // plus velocity times time.
        Host.Physics.Gravity = gravity ?? Vector2.Zero;
    }

    public PhysicsWorld World => Host.Physics;

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Steps(int n) => Host.StepFrames(n, Host.Time.FixedDeltaTime);

    public (GameObject Obj, Rigidbody2D Body, CircleCollider2D Collider, ContactRecorder Rec) Ball(
        Vector2 pos, Vector2 velocity, float radius = 0.25f, float restitution = 0f, float friction = 0f, string name = "ball")
    {
        var obj = new GameObject(name);
        // Placed before the collider and body are added, so they start here and no teleport is
        // needed.
        obj.Transform.Position = new Vector3(pos, 0);
        var col = obj.AddComponent<CircleCollider2D>();
        col.Radius = radius;
        col.Restitution = restitution;
        col.Friction = friction;
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.Velocity = velocity;
        // The recorder comes last; components a test adds afterwards stand behind it on the
        // object.
        return (obj, rb, col, obj.AddComponent<ContactRecorder>());
    }

    /// <summary>A static box (a collider without a body).</summary>
    public (GameObject Obj, BoxCollider2D Collider, ContactRecorder Rec) Wall(Vector2 pos, Vector2 size, float restitution = 0f, float friction = 0f, string name = "wall")
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(pos, 0);
        var col = obj.AddComponent<BoxCollider2D>();
        // Size is the full extent, not half: a wall of width 1 at x = 5 reaches from 4.5 to 5.5.
        col.Size = size;
        col.Restitution = restitution;
        col.Friction = friction;
        return (obj, col, obj.AddComponent<ContactRecorder>());
    }

    public void Dispose() => Host.Dispose();
}
