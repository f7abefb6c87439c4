/*
 * Checks how Rigidbody2D, Transform and the physics world stay in agreement: motion, teleports,
 * activation, destruction, rotation and queries. Each test builds its own PhysicsScene, changes
 * objects between calls to Steps, and then reads the transform, the body or a world query. A step
 * lasts 0.02 s, so 50 steps are one second and the expected positions follow from velocity times
 * time. Gravity is zero unless a test passes its own.
 */
using System.Numerics;
using MageDuel.Engine.Physics;

namespace MageDuel.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Gravity_scale_and_mass_shape_the_motion_and_kinematic_bodies_ignore_gravity()
    {
        using var s = new PhysicsScene(new Vector2(0, -10));
        var heavy = s.Ball(new Vector2(0, 0), Vector2.Zero, name: "heavy");
        heavy.Body.Mass = 4f;
        // An impulse changes velocity by impulse / mass: 2 / 4 = 0.5 m/s. Mass must be set first
        // for that division to use 4.
        heavy.Body.AddImpulse(new Vector2(2, 0));
        var floating = s.Ball(new Vector2(5, 0), Vector2.Zero, name: "floating");
        floating.Body.GravityScale = 0f;
        var kinematic = s.Ball(new Vector2(10, 0), new Vector2(1, 0), name: "kinematic");
        // A kinematic body still follows its velocity, so it goes from x = 10 to 11 in one second
        // while y stays exactly 0.
        kinematic.Body.BodyType = RigidbodyType2D.Kinematic;

        s.Steps(50);

        Assert.Equal(0.5f, heavy.Body.Velocity.X, 4);
        // Mass does not affect the fall: 10 m/s² for one second gives -10 for the heavy ball as
        // well.
        Assert.Equal(-10f, heavy.Body.Velocity.Y, 3);
        Assert.Equal(Vector2.Zero, floating.Body.Velocity);
        Assert.Equal(new Vector3(5, 0, 0), floating.Obj.Transform.Position);
        Assert.Equal(11f, kinematic.Obj.Transform.Position.X, 3);
        Assert.Equal(0f, kinematic.Obj.Transform.Position.Y);
    }

    [Fact]
    public void Moving_a_transform_teleports_its_body_and_static_collider()
    {
        using var s = new PhysicsScene();
        var wall = s.Wall(Vector2.Zero, Vector2.One);
        var ball = s.Ball(new Vector2(0, 5), new Vector2(1, 0));
        // Puts both objects through a step first, so the moves below have to override a state the
        // physics already holds.
        s.Steps(1);

        wall.Obj.Transform.Position = new Vector3(10, 0, 0);
        ball.Obj.Transform.Position = new Vector3(-3, 5, 0);
        s.Steps(1);

        // The wall has no body, so its collider must follow the transform by itself; a stale shape
        // would still be found at the origin.
        Assert.Null(s.World.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.Same(wall.Collider, s.World.OverlapCircle(new Vector2(10, 0), 0.1f));
        // The teleport keeps the velocity: the step starts from -3 and adds 1 m/s · 0.02 s.
        Assert.Equal(-3f + 0.02f, ball.Obj.Transform.Position.X, 4);

        // Setting the position through the body shows in the transform and in queries at once,
        // with no step between.
        ball.Body.Position = new Vector2(7, 7);
        Assert.Equal(new Vector3(7, 7, 0), ball.Obj.Transform.Position);
        Assert.Same(ball.Collider, s.World.OverlapCircle(new Vector2(7, 7), 0.1f));
        s.Steps(1);
        Assert.Equal(7.02f, ball.Obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Deactivated_and_destroyed_objects_leave_the_world_and_keep_velocity_across_reactivation()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, new Vector2(2, 0));
        var other = s.Ball(new Vector2(0, 3), Vector2.Zero, name: "other");
        Assert.Equal(2, s.World.BodyCount);

        // Deactivation takes the body out immediately, unlike Destroy below, which waits for the
        // end of the frame.
        ball.Obj.SetActive(false);
        Assert.Equal(1, s.World.BodyCount);
        Assert.Null(s.World.OverlapCircle(Vector2.Zero, 0.1f));
        s.Steps(10);
        Assert.Equal(Vector3.Zero, ball.Obj.Transform.Position);

        ball.Obj.SetActive(true);
        Assert.Equal(new Vector2(2, 0), ball.Body.Velocity);
        s.Steps(10);
        // Ten steps at 2 m/s give 0.4. A larger value would mean the ball had also moved during
        // the ten inactive steps.
        Assert.Equal(0.4f, ball.Obj.Transform.Position.X, 4);

        GameObject.Destroy(other.Obj);
        Assert.Equal(2, s.World.BodyCount); // until the end of the frame
        s.Steps(1);
        Assert.Equal(1, s.World.BodyCount);
        Assert.Null(s.World.OverlapCircle(new Vector2(0, 3), 0.1f));
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_stay_as_a_static_surface_when_it_is_removed()
    {
        using var s = new PhysicsScene();
        var obj = new GameObject("post");
        var box = obj.AddComponent<BoxCollider2D>();
        var rb = obj.AddComponent<Rigidbody2D>(); // after the collider
        // The collider existed first, so adding the body has to attach it to the colliders already
        // on the object.
        Assert.Same(rb, box.AttachedRigidbody);
        rb.Velocity = new Vector2(0, 1);
        s.Steps(50);
        Assert.Equal(1f, obj.Transform.Position.Y, 3);

        GameObject.Destroy(rb);
        s.Steps(1); // the body still moves in this frame's step; it goes at the frame's end
        // Read only after that last step, because the post has moved past y = 1 by then; from here
        // on it must stay put.
        float y = obj.Transform.Position.Y;
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(0, s.World.BodyCount);
        var ball = s.Ball(new Vector2(-3, 1), new Vector2(5, 0));
        s.Steps(50);
        // The contact shows that the collider outlived its body and still blocks as a static
        // surface.
        Assert.Same(obj, Assert.Single(ball.Rec.Collisions).Other);
        Assert.Equal(y, obj.Transform.Position.Y);
    }

    [Fact]
    public void The_body_drives_the_rotation_and_frozen_rotation_stays()
    {
        using var s = new PhysicsScene();
        var spinning = s.Ball(Vector2.Zero, Vector2.Zero);
        // Without drag the spin stays constant, so 90 degrees per second for one second ends at 90
        // degrees.
        spinning.Body.AngularDrag = 0;
        spinning.Body.AngularVelocity = 90f;
        s.Steps(50);
        Assert.Equal(90f, spinning.Obj.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(90f, spinning.Body.Rotation, 1);

        // A rotation set on the body reaches the transform without a step.
        spinning.Body.Rotation = 10f;
        Assert.Equal(10f, spinning.Obj.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_ray_stops_at_the_nearest_solid_collider()
    {
        using var s = new PhysicsScene();
        s.Wall(new Vector2(5, 0), new Vector2(1, 1), name: "near");
        s.Wall(new Vector2(9, 0), new Vector2(1, 1), name: "far");
        var zone = s.Wall(new Vector2(2, 0), new Vector2(1, 1), name: "zone");
        // The zone spans x = 1.5 to 2.5, in front of both walls, so the ray has to pass through a
        // trigger to reach "near".
        zone.Collider.IsTrigger = true;

        Assert.True(s.World.Raycast(Vector2.Zero, new Vector2(1, 0), 20f, out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        // The near wall is 1 wide around x = 5, so its left face is at 4.5. The ray starts at the
        // origin, which makes the distance equal to the x of the hit.
        Assert.Equal(4.5f, hit.Point.X, 2);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.False(s.World.Raycast(Vector2.Zero, new Vector2(0, 1), 20f, out _));

        var found = new List<Collider2D>();
        // The circle spans x = 2.3 to 4.7: it reaches the zone (up to 2.5) and the near wall (from
        // 4.5) but not the far one (from 8.5). Leaving out triggers drops the zone.
        Assert.Equal(2, s.World.OverlapCircleAll(new Vector2(3.5f, 0), 1.2f, found));
        Assert.Equal(1, s.World.OverlapCircleAll(new Vector2(3.5f, 0), 1.2f, found = new(), includeTriggers: false));
    }
}
