/*
 * Checks which colliders may touch: by group, category and mask, and by switching a collider on or
 * off in flight. Balls fly in straight lines without gravity, so where they would be after a given
 * number of steps is known. Each test compares that position and the recorded collisions to tell a
 * hit from a pass.
 */
using System.Numerics;

namespace MageDuel.Engine.Tests.Physics;

public class FilteringTests
{
    /// <summary>
    /// Masks are bit sets: -1 accepts every category, 0 accepts none, and ~2 accepts all but the
    /// category with value 2. A shared non-zero group decides before the masks are looked at.
    /// </summary>
    public static TheoryData<short, int, int, bool> Filters => new()
    {
        // group, categories of the second, mask of the first, expect contact
        { 0, 1, -1, true },
        { -1, 1, -1, false },   // same negative group: projectiles of one side pass through each other
        { 1, 1, 0, true },      // same positive group overrides the masks
        { 0, 2, ~2, false },    // the first one's mask leaves out the second one's category
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Projectiles_collide_or_pass_through_each_other_by_their_filter(short group, int categories, int mask, bool collide)
    {
        using var s = new PhysicsScene();
        var a = s.Ball(new Vector2(-2, 0), new Vector2(5, 0), name: "a");
        var b = s.Ball(new Vector2(2, 0), new Vector2(-5, 0), name: "b");
        a.Collider.CollisionGroup = group;
        b.Collider.CollisionGroup = group;
        // Only one side's mask and the other side's category are set, so a refusal by one collider
        // must be enough to let both pass.
        a.Collider.CollidesWith = mask;
        b.Collider.CollisionCategories = categories;

        s.Steps(50);

        Assert.Equal(collide, a.Rec.Collisions.Count == 1);
        Assert.Equal(collide, b.Rec.Collisions.Count == 1);
        if (!collide)
        {
            Assert.Equal(5f, a.Body.Velocity.X, 4);
            // From ±2 at 5 m/s for one second, undisturbed balls swap sides and end at ±3.
            Assert.True(a.Obj.Transform.Position.X > 2f && b.Obj.Transform.Position.X < -2f);
        }
    }

    [Fact]
    public void A_collider_switched_off_does_not_collide_and_collides_again_when_switched_on()
    {
        using var s = new PhysicsScene();
        var wall = s.Wall(new Vector2(2, 0), new Vector2(0.5f, 10));
        wall.Collider.Enabled = false;
        var ball = s.Ball(Vector2.Zero, new Vector2(5, 0));

        s.Steps(30); // passes x = 2 untouched
        Assert.Empty(ball.Rec.Collisions);
        Assert.True(ball.Obj.Transform.Position.X > 2.5f);

        ball.Body.Velocity = new Vector2(-5, 0);
        // 30 steps brought the ball to about x = 3; 20 steps back at 5 m/s leave it near x = 1.
        s.Steps(20); // back through while still off
        Assert.Empty(ball.Rec.Collisions);
        Assert.True(ball.Obj.Transform.Position.X < 1.5f);

        // The ball's right edge is at about 1.25 and the wall begins at 1.75, so the collider
        // comes back without overlapping the ball.
        wall.Collider.Enabled = true;
        ball.Body.Velocity = new Vector2(5, 0);
        s.Steps(30);
        Assert.Single(ball.Rec.Collisions);
        Assert.True(ball.Obj.Transform.Position.X < 2f);
    }

    [Fact]
    public void A_projectile_whose_own_collider_is_off_flies_through_and_hits_once_switched_on()
    {
        using var s = new PhysicsScene();
        s.Wall(new Vector2(2, 0), new Vector2(0.5f, 10));
        s.Wall(new Vector2(6, 0), new Vector2(0.5f, 10));
        var ball = s.Ball(Vector2.Zero, new Vector2(5, 0));
        ball.Collider.Enabled = false;

        s.Steps(30);
        Assert.Empty(ball.Rec.Collisions);
        Assert.True(ball.Obj.Transform.Position.X > 2.5f);

        // The ball is now near x = 3, between the walls, so its collider comes on clear of both.
        ball.Collider.Enabled = true;
        s.Steps(40);
        Assert.Single(ball.Rec.Collisions);
        // Unhindered it would reach x = 7; the second wall's face at 5.75 stops its centre at
        // about 5.5.
        Assert.InRange(ball.Obj.Transform.Position.X, 2.5f, 5.8f);
    }
}
