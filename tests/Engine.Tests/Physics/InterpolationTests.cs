using System.Numerics;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Notes where its object stands while the frame is drawn.</summary>
    private sealed class DrawnAt : Graphic
    {
        public readonly List<Vector3> Points = new();
        public override void Draw(DrawContext context) => Points.Add(Transform.Position);
    }

    private const float Step = 0.02f;
    private const float Speed = 6f;

    /// <summary>A ball flying at <see cref="Speed"/> along x, drawn each frame for <paramref name="frames"/> frames of <paramref name="frameTime"/>.</summary>
    private static (List<float> Drawn, List<float> Stepped, List<float> Clock) Fly(RigidbodyInterpolation2D mode, float frameTime, int frames)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, new Vector2(Speed, 0));
        ball.Body.Interpolation = mode;
        var drawn = ball.Obj.AddComponent<DrawnAt>();
        var stepped = new List<float>();
        var clock = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            s.Host.Step(frameTime);
            stepped.Add(ball.Obj.Transform.Position.X);
            clock.Add(s.Host.Time.Time);
        }
        return (drawn.Points.Select(p => p.X).ToList(), stepped, clock);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_body_is_drawn_between_its_last_two_steps_and_moves_evenly_from_frame_to_frame(float frameTime)
    {
        var (drawn, stepped, clock) = Fly(RigidbodyInterpolation2D.Interpolate, frameTime, 60);

        for (int i = 0; i < drawn.Count; i++)
        {
            int steps = (int)MathF.Round(stepped[i] / (Speed * Step));
            float from = (steps - 1) * Speed * Step, to = steps * Speed * Step;
            if (steps == 0) continue;
            Assert.InRange(drawn[i], from - 1e-4f, to + 1e-4f);
            // Game code sees where the physics left the body, not where it was drawn.
            Assert.Equal(to, stepped[i], 4);
            // Drawn one step behind the clock, exactly: that is what makes the motion even.
            Assert.Equal(Speed * (clock[i] - Step), drawn[i], 3);
        }
        var moves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Skip(3).ToList();
        Assert.All(moves, d => Assert.Equal(Speed * frameTime, d, 3));
    }

    [Fact]
    public void Without_interpolation_a_body_drawn_at_sixty_frames_a_second_stands_still_every_other_frame()
    {
        var (drawn, _, _) = Fly(RigidbodyInterpolation2D.None, 1f / 60f, 60);
        var moves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        Assert.Contains(moves, d => d == 0);
        Assert.Contains(moves, d => MathF.Abs(d - Speed * Step) < 1e-4f);
    }

    [Fact]
    public void A_body_that_game_code_moved_after_its_step_is_drawn_where_the_code_put_it_and_stays_there()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector2.Zero, new Vector2(Speed, 0));
        ball.Body.Interpolation = RigidbodyInterpolation2D.Interpolate;
        var drawn = ball.Obj.AddComponent<DrawnAt>();
        var mover = ball.Obj.AddComponent<MoveOnce>();
        s.Host.StepFrames(5, 1f / 60f);

        mover.To = new Vector3(-4, 2, 0);
        s.Host.Step(1f / 60f);

        Assert.Equal(new Vector3(-4, 2, 0), drawn.Points[^1]);
        Assert.Equal(new Vector3(-4, 2, 0), ball.Obj.Transform.Position);
        // The next frames blend from the new place on, never from where the body was before.
        s.Host.StepFrames(3, 1f / 60f);
        Assert.All(drawn.Points.TakeLast(3), p => Assert.InRange(p.X, -4f, -4f + 4 * Speed * Step));
    }

    /// <summary>Teleports its object once, in the frame update after the fixed steps.</summary>
    private sealed class MoveOnce : Component
    {
        public Vector3? To;

        protected internal override void Update()
        {
            if (To is not { } to) return;
            Transform.Position = to;
            To = null;
        }
    }
}
