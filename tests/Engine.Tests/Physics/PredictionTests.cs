/*
 * Checks that PhysicsWorld.PredictStep gives the same path as the real simulation. The first test
 * runs the predictor and the scene side by side for one second under varied gravity, drag, mass
 * and constraints. The second calls the static overload directly and compares one step with values
 * worked out by hand.
 */
using System.Numerics;
using MageDuel.Engine.Physics;

namespace MageDuel.Engine.Tests.Physics;

public class PredictionTests
{
    public static TheoryData<float, float, float, float, float, RigidbodyConstraints2D> Flights => new()
    {
        // gravity scale, drag, mass, impulse x, impulse y, constraints
        { 1f, 0f, 1f, 3f, 4f, RigidbodyConstraints2D.None },
        { 0.7f, 0.4f, 2f, 6f, 12f, RigidbodyConstraints2D.None },
        { 2.5f, 3f, 0.5f, -1f, 4f, RigidbodyConstraints2D.None },
        { 0f, 1.5f, 1f, 5f, -2f, RigidbodyConstraints2D.None },
        { 1f, 0f, 1f, 150f, 60f, RigidbodyConstraints2D.None },   // above MaxTranslation / dt: clamped
        { 1f, 50f, 1f, 3f, 4f, RigidbodyConstraints2D.None },     // drag of 1/dt: stops dead each step
        { 1f, 0.2f, 1f, 3f, 4f, RigidbodyConstraints2D.FreezePositionX },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void The_predicted_path_matches_the_real_flight_over_one_second(
        float gravityScale, float drag, float mass, float jx, float jy, RigidbodyConstraints2D constraints)
    {
        using var s = new PhysicsScene(new Vector2(0, -9.81f));
        var ball = s.Ball(new Vector2(1, 2), Vector2.Zero);
        ball.Body.GravityScale = gravityScale;
        ball.Body.LinearDrag = drag;
        ball.Body.Mass = mass;
        ball.Body.Constraints = constraints;
        ball.Body.AddForce(new Vector2(jx, jy), ForceMode2D.Impulse);

        var pos = new Vector2(1, 2);
        // Read after the impulse, so the prediction starts from impulse / mass, for example (-1,
        // 4) / 0.5 = (-2, 8) in the third row.
        var vel = ball.Body.Velocity;
        int steps = (int)MathF.Round(1f / s.World.FixedStep);
        float worst = 0;
        for (int i = 0; i < steps; i++)
        {
            // Predicts before the real step, so both advance from the same moment. The results
            // feed only the next prediction and are never reset to the real values, so small
            // errors would add up and show in worst.
            s.World.PredictStep(ball.Body, ref pos, ref vel);
            s.Steps(1);
            var real = ball.Obj.Transform.Position;
            worst = MathF.Max(worst, Vector2.Distance(pos, new Vector2(real.X, real.Y)));
            worst = MathF.Max(worst, Vector2.Distance(vel, ball.Body.Velocity));
        }
        Assert.True(worst < 0.001f, $"prediction drifted {worst} from the flight");
        // One frame per iteration: predicting must not advance the host by itself.
        Assert.Equal(steps, s.Host.Time.FrameCount);
    }

    [Fact]
    public void The_step_follows_the_documented_formulas()
    {
        var pos = Vector2.Zero;
        var vel = new Vector2(3, 4);
        PhysicsWorld.PredictStep(ref pos, ref vel, 1f, 0.5f, new Vector2(0, -10), 0.02f);
        // v = ((3, 4) + 0.02·(0, −10)) · (1 − 0.02·0.5); x = 0.02·v
        Assert.Equal(3f * 0.99f, vel.X, 5);
        Assert.Equal(3.8f * 0.99f, vel.Y, 5);
        // The position moves by the new velocity, after gravity and drag, not by the one the step
        // began with.
        Assert.Equal(0.02f * vel.X, pos.X, 6);

        pos = Vector2.Zero;
        // The speed is 500 m/s, or 10 m in one step, which is over the limit. The step is cut to
        // MaxTranslation and the velocity is scaled down to match, so later steps do not start
        // from 500 again.
        vel = new Vector2(300, 400);
        PhysicsWorld.PredictStep(ref pos, ref vel, 0f, 0f, Vector2.Zero, 0.02f);
        Assert.Equal(PhysicsWorld.MaxTranslation, pos.Length(), 4);
        Assert.Equal(PhysicsWorld.MaxTranslation / 0.02f, vel.Length(), 2);
    }
}
