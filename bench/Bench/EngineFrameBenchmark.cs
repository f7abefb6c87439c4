using System.Numerics;
using BenchmarkDotNet.Attributes;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Tweens;

namespace MageDuel.Bench;

/// <summary>
/// One frame of the headless loop (no drawing backend): 1,000 objects with an Update, 100 of them
/// also moved by a running value animation, and 200 balls in a closed 20 m box, so contacts begin
/// and end every frame. Frames are 1/30 s, so a frame runs one or two fixed steps; the figure is
/// the mean.
/// Scenarios:
/// Projectiles: the game's case, under gravity, bouncing off the walls and passing through each
/// other (one negative collision group); continuous collision as the world decides (Auto).
/// Crowd: no gravity, the balls collide with each other too (many contacts, Auto).
/// CrowdDiscrete: the crowd without continuous collision, which isolates Aether's time-of-impact
/// pass (it allocates its shape proxies per pair examined).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    public enum Scenario { Projectiles, Crowd, CrowdDiscrete }

    private GameHost _host = null!;

    [Params(Scenario.Projectiles, Scenario.Crowd, Scenario.CrowdDiscrete)]
    public Scenario Case { get; set; }

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update()
        {
            Angle += 90f * Time.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Log.WriteToConsole = false;
        for (int i = 0; i < 1000; i++)
        {
            var obj = new GameObject("updater");
            obj.AddComponent<Spinner>();
            // Long enough to stay running through every iteration the benchmark makes.
            if (i < 100) obj.Transform.TweenLocalPosition(new Vector3(i, 100, 0), 1e6f, Ease.InOutQuad);
        }

        AddWall(new Vector2(0, -10.5f), new Vector2(22, 1));
        AddWall(new Vector2(0, 10.5f), new Vector2(22, 1));
        AddWall(new Vector2(-10.5f, 0), new Vector2(1, 22));
        AddWall(new Vector2(10.5f, 0), new Vector2(1, 22));

        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(-9f + (i % 20) * 0.9f, -9f + (i / 20) * 1.8f, 0);
            var col = ball.AddComponent<CircleCollider2D>();
            col.Radius = 0.3f;
            col.Restitution = 1f;
            col.Friction = 0f;
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.Velocity = new Vector2(rng.NextSingle() * 16 - 8, rng.NextSingle() * 16 - 8);
            if (Case == Scenario.Projectiles) col.CollisionGroup = -1;
            else rb.GravityScale = 0f;
            if (Case == Scenario.CrowdDiscrete) rb.CollisionDetection = CollisionDetectionMode2D.Discrete;
        }
        // Reach the steady state: lists at their final capacity, contacts pooled.
        _host.StepFrames(300);
    }

    private static void AddWall(Vector2 pos, Vector2 size)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(pos, 0);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Restitution = 1f;
        box.Friction = 0f;
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 30f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
