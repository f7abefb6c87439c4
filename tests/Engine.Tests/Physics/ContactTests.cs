/*
 * Checks when and to whom the physics reports contacts and triggers, and that solid surfaces
 * really stop or reflect bodies. Tests build a PhysicsScene, launch a body, run fixed steps and
 * then read the ContactRecorder lists on both objects. Small private components stand in for game
 * code that logs call order, throws, or destroys its own object inside a callback. A contact is
 * reported on first touch only, so the expected counts are numbers of touches, not of steps spent
 * touching.
 */
using System.Numerics;
using MageDuel.Engine.Physics;

namespace MageDuel.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void First_contact_reaches_every_active_component_of_both_objects_once()
    {
        using var s = new PhysicsScene(new Vector2(0, -9.81f));
        // The box is 1 high around y = -0.5, which puts the floor's surface at y = 0.
        var floor = s.Wall(new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = s.Ball(new Vector2(0, 1), Vector2.Zero);
        var second = ball.Obj.AddComponent<ContactRecorder>();
        var disabled = ball.Obj.AddComponent<ContactRecorder>();
        // Disabled before the first step, so this recorder must stay empty while its neighbours on
        // the same object are called.
        disabled.Enabled = false;

        s.Steps(100); // falls, lands, comes to rest on the floor

        // The ball keeps resting on the floor for many steps, yet only the landing is recorded.
        var hit = Assert.Single(ball.Rec.Collisions);
        Assert.Same(floor.Obj, hit.Other);
        Assert.Same(floor.Collider, hit.OtherCollider);
        Assert.Same(ball.Collider, hit.Own);
        Assert.Equal(0f, hit.Normal.X, 3);
        Assert.Equal(1f, hit.Normal.Y, 3); // from the floor towards the ball
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        // The ball drops 0.75 m, from a centre at y = 1 to 0.25, which gives about √(2 · 9.81 ·
        // 0.75) = 3.8 m/s. The reported velocity is therefore the one before the impact, not the
        // one after the solver stopped the ball.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"ball approached at {hit.RelativeVelocity}");
        Assert.Single(second.Collisions);
        Assert.Empty(disabled.Collisions);

        var seen = Assert.Single(floor.Rec.Collisions);
        Assert.Same(ball.Obj, seen.Other);
        Assert.Same(floor.Collider, seen.Own);
        Assert.Equal(-1f, seen.Normal.Y, 3);
        // Each side gets the contact from its own view, so normal and relative velocity are
        // negated while the frame is the same.
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        Assert.Equal(hit.Frame, seen.Frame);
        // At rest the centre sits one radius, 0.25, above the floor; the range leaves room for the
        // solver's small tolerance.
        Assert.InRange(ball.Obj.Transform.Position.Y, 0.24f, 0.27f);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(4f, -3f)]
    [InlineData(12f, 7f)]
    public void A_ball_bounces_off_a_static_wall_with_its_velocity_reflected(float vx, float vy)
    {
        using var s = new PhysicsScene();
        // Full restitution reverses the velocity across the wall, and zero friction leaves the
        // velocity along it alone. Any other pair would break the exact mirror checked below.
        var wall = s.Wall(new Vector2(3, 0), new Vector2(1, 40), restitution: 1f, friction: 0f);
        var ball = s.Ball(Vector2.Zero, new Vector2(vx, vy), restitution: 1f, friction: 0f);

        s.Steps(50);

        Assert.Single(ball.Rec.Collisions);
        Assert.Single(wall.Rec.Collisions);
        var v = ball.Body.Velocity;
        Assert.Equal(-vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        // The wall's left face is at 2.5, so the centre of a ball with radius 0.25 turns back at
        // 2.25.
        Assert.True(ball.Obj.Transform.Position.X < 2.25f);
    }

    [Theory]
    [InlineData(false, 80f)]
    [InlineData(true, 80f)]
    [InlineData(false, 99f)]
    public void A_fast_small_ball_does_not_pass_through_a_thin_surface(bool edge, float speed)
    {
        using var s = new PhysicsScene();
        var obj = new GameObject("surface");
        obj.Transform.Position = new Vector3(5, 0, 0);
        // An edge has no thickness at all, while the box is 0.05 thick; both are far thinner than
        // one step of the ball.
        if (edge) obj.AddComponent<EdgeCollider2D>().Points = [new(0, -5), new(0, 5)];
        else obj.AddComponent<BoxCollider2D>().Size = new Vector2(0.05f, 10);
        var ball = s.Ball(Vector2.Zero, new Vector2(speed, 1), radius: 0.1f, restitution: 1f);

        s.Steps(10); // 1.6 m or more per step, sixteen times the ball's radius

        Assert.Single(ball.Rec.Collisions);
        // At 80 m/s the ball would be near x = 16 after ten steps had it passed through.
        Assert.True(ball.Obj.Transform.Position.X < 5f, $"ball at {ball.Obj.Transform.Position}");
        Assert.True(ball.Body.Velocity.X < 0);
    }

    [Fact]
    public void Each_new_touch_after_separating_is_a_new_first_contact()
    {
        using var s = new PhysicsScene();
        // The inner faces are at x = ±1.75, so a ball of radius 0.25 travels between -1.5 and 1.5,
        // the 3 m used in the count below.
        s.Wall(new Vector2(-2, 0), new Vector2(0.5f, 10), restitution: 1f);
        s.Wall(new Vector2(2, 0), new Vector2(0.5f, 10), restitution: 1f);
        var ball = s.Ball(Vector2.Zero, new Vector2(20, 0), restitution: 1f);

        s.Steps(100); // 2 s at 20 m/s across a 3 m gap: 13 bounces

        int n = ball.Rec.Collisions.Count;
        Assert.InRange(n, 12, 14);
        // Hits must alternate between the two walls; the same wall twice in a row would mean one
        // touch was reported twice.
        for (int i = 1; i < n; i++) Assert.NotSame(ball.Rec.Collisions[i - 1].Other, ball.Rec.Collisions[i].Other);
    }

    [Fact]
    public void A_capsule_lying_on_the_floor_reports_one_contact_for_its_three_parts()
    {
        using var s = new PhysicsScene(new Vector2(0, -9.81f));
        var floor = s.Wall(new Vector2(0, -0.5f), new Vector2(10, 1));
        var obj = new GameObject("capsule");
        obj.Transform.Position = new Vector3(0, 0.6f, 0);
        var capsule = obj.AddComponent<CapsuleCollider2D>();
        capsule.Direction = CapsuleDirection2D.Horizontal;
        // Lying flat it is 2 long and 0.5 high. It starts 0.35 above the floor and comes to rest
        // with its centre near 0.25.
        capsule.Size = new Vector2(2f, 0.5f);
        var rb = obj.AddComponent<Rigidbody2D>();
        // Keeps the capsule level, so it lands along its whole length and all its parts touch.
        rb.FreezeRotation = true;
        var rec = obj.AddComponent<ContactRecorder>();

        s.Steps(60);

        Assert.Single(rec.Collisions);
        Assert.Single(floor.Rec.Collisions);
        Assert.InRange(obj.Transform.Position.Y, 0.24f, 0.28f);
    }

    [Fact]
    public void A_trigger_reports_to_both_objects_and_does_not_stop_the_ball()
    {
        using var s = new PhysicsScene();
        var zone = s.Wall(new Vector2(2, 0), new Vector2(1, 1));
        zone.Collider.IsTrigger = true;
        var ball = s.Ball(Vector2.Zero, new Vector2(5, 0));

        s.Steps(50);

        // Both sides get exactly one trigger call, and each receives the other's collider rather
        // than its own.
        Assert.Same(zone.Collider, Assert.Single(ball.Rec.Triggers));
        Assert.Same(ball.Collider, Assert.Single(zone.Rec.Triggers));
        Assert.Empty(ball.Rec.Collisions);
        // Unchanged speed shows that the solver applied nothing; a free flight of one second ends
        // near x = 5.
        Assert.Equal(5f, ball.Body.Velocity.X, 4);
        Assert.True(ball.Obj.Transform.Position.X > 4f);
    }

    /// <summary>
    /// Writes its calls to a journal. Probes given the same list and different labels produce one
    /// sequence that shows the order across objects.
    /// </summary>
    private sealed class OrderProbe : Component
    {
        public List<string> Journal = new();
        public string Label = "";
        protected internal override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");
        protected internal override void Update() => Journal.Add($"{Label}.Update");
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Journal.Add($"{Label}.Contact");
    }

    [Fact]
    public void Contacts_are_delivered_in_the_fixed_step_after_every_FixedUpdate_and_before_Update()
    {
        using var s = new PhysicsScene();
        var journal = new List<string>();
        s.Wall(new Vector2(0.5f, 0), new Vector2(0.5f, 4));
        var ball = s.Ball(Vector2.Zero, new Vector2(10, 0)); // touches in the first step
        var probe = ball.Obj.AddComponent<OrderProbe>();
        probe.Journal = journal;
        probe.Label = "ball";
        // This object takes no part in the contact. Its FixedUpdate entry ahead of "ball.Contact"
        // shows that delivery waits for all objects, not just the touching one.
        var later = new GameObject("later").AddComponent<OrderProbe>(); // created after the ball
        later.Journal = journal;
        later.Label = "later";

        // Both fixed steps fall into one frame, so Update runs once after them. The second step
        // adds no contact because the touch is no longer new.
        s.Host.Step(0.04f); // two fixed steps

        Assert.Equal(new[]
        {
            "ball.FixedUpdate", "later.FixedUpdate", "ball.Contact",
            "ball.FixedUpdate", "later.FixedUpdate",
            "ball.Update", "later.Update",
        }, journal);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_contact_callback_is_logged_and_the_other_components_still_hear_of_it()
    {
        using var s = new PhysicsScene();
        var logged = new List<LogMessage>();
        s.Host.Log.MessageReceived += logged.Add;
        s.Wall(new Vector2(2, 0), new Vector2(1, 1));
        var obj = new GameObject("ball");
        obj.AddComponent<CircleCollider2D>();
        obj.AddComponent<Rigidbody2D>().Velocity = new Vector2(5, 0);
        // Added before the recorder, so an exception that escaped the first callback would keep
        // the recorder from being called.
        obj.AddComponent<Thrower>();
        var rec = obj.AddComponent<ContactRecorder>();

        s.Steps(30);

        Assert.Single(rec.Collisions);
        var e = Assert.Single(logged, m => m.Type == LogType.Exception);
        Assert.Contains("boom", e.Text);
    }

    /// <summary>
    /// Destroys its object from inside the callback. Destruction completes at the end of the frame,
    /// so the object still exists when a second contact of the same step comes up for delivery.
    /// </summary>
    private sealed class Vanisher : Component
    {
        public int Hits;
        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            Hits++;
            GameObject.Destroy(GameObject);
        }
    }

    [Fact]
    public void An_object_destroyed_by_its_first_contact_takes_part_in_no_further_contact()
    {
        using var s = new PhysicsScene();
        // Two walls touched in the same step: the second contact of the dying ball is dropped.
        var upper = s.Wall(new Vector2(1, 0.5f), new Vector2(1, 1), name: "upper");
        // The two boxes meet at y = 0 with their left faces both at x = 0.5, and the ball flies
        // along that seam, so it reaches both at once.
        var lower = s.Wall(new Vector2(1, -0.5f), new Vector2(1, 1), name: "lower");
        var obj = new GameObject("ball");
        obj.AddComponent<CircleCollider2D>().Radius = 0.25f;
        obj.AddComponent<Rigidbody2D>().Velocity = new Vector2(3, 0);
        var v = obj.AddComponent<Vanisher>();

        s.Steps(30);

        Assert.Equal(1, v.Hits);
        Assert.True(obj.IsDestroyed);
        // Which wall comes first is left open; only the sum is fixed, so the dropped contact must
        // be missing on the wall's side too.
        Assert.Equal(1, upper.Rec.Collisions.Count + lower.Rec.Collisions.Count);
        // The walls are colliders without bodies, so the destroyed ball's body was the only one to
        // count.
        Assert.Equal(0, s.World.BodyCount);
    }
}
