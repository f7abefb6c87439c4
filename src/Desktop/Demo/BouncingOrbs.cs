using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// Spell orbs bouncing in a box. The engine's physics is not in this build yet, so they move by
/// their own fixed-step integration with gravity and reflection off the walls.
/// </summary>
internal sealed class BouncingOrbs : Graphic
{
    private const float Gravity = 420f;
    private readonly List<Orb> _orbs = new();
    private readonly Vector2[] _trail = new Vector2[2];

    private sealed class Orb
    {
        public Vector2 Position, Velocity;
        public float Radius;
        public Color Color;
    }

    public RectF Box { get; set; }

    protected override void Awake()
    {
        Color[] palette = [DemoLayout.Fire, DemoLayout.Frost, DemoLayout.Arcane, DemoLayout.Nature, DemoLayout.Gold];
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float radius = 10 + rng.Next(0, 14);
            _orbs.Add(new Orb
            {
                Radius = radius,
                Position = new Vector2(Box.X + radius + rng.NextSingle() * (Box.Width - 2 * radius), Box.Y + radius + rng.NextSingle() * (Box.Height - 2 * radius)),
                Velocity = new Vector2(rng.NextSingle() * 400 - 200, rng.NextSingle() * 600 - 300),
                Color = palette[i % palette.Length],
            });
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var o in _orbs)
        {
            o.Velocity.Y += Gravity * dt;
            o.Position += o.Velocity * dt;
            if (o.Position.X < Box.X + o.Radius) { o.Position.X = Box.X + o.Radius; o.Velocity.X = MathF.Abs(o.Velocity.X); }
            if (o.Position.X > Box.Right - o.Radius) { o.Position.X = Box.Right - o.Radius; o.Velocity.X = -MathF.Abs(o.Velocity.X); }
            if (o.Position.Y < Box.Y + o.Radius) { o.Position.Y = Box.Y + o.Radius; o.Velocity.Y = MathF.Abs(o.Velocity.Y); }
            if (o.Position.Y > Box.Bottom - o.Radius)
            {
                o.Position.Y = Box.Bottom - o.Radius;
                // Keep them lively: a floor that gives back what gravity takes.
                o.Velocity.Y = -MathF.Max(MathF.Abs(o.Velocity.Y), 380f + o.Radius * 12f);
            }
        }
    }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        var s = ctx.Screen;
        float k = DemoLayout.Scale(s);
        var box = DemoLayout.ToScreen(s, Box);
        r.DrawRoundedRect(box, 10 * k, new Color(8, 10, 24, 230));
        r.DrawRoundedRectOutline(box, 10 * k, 2 * k, new Color(70, 80, 150, 160));
        r.BeginClip(box);
        r.BeginBlend(BlendMode.Additive);
        foreach (var o in _orbs)
        {
            var p = DemoLayout.ToScreen(s, o.Position);
            _trail[0] = p;
            _trail[1] = p - o.Velocity * 0.05f * k;
            r.DrawPolyline(_trail, o.Radius * 0.8f * k, o.Color.WithAlpha(0.35f));
            r.DrawCircleGradient(p, o.Radius * 2.2f * k, o.Color.WithAlpha(0.45f), o.Color.WithAlpha(0f));
        }
        r.EndBlend();
        foreach (var o in _orbs)
        {
            var p = DemoLayout.ToScreen(s, o.Position);
            r.DrawCircle(p, o.Radius * k, o.Color);
            r.DrawCircle(p - new Vector2(o.Radius * 0.3f, o.Radius * 0.3f) * k, o.Radius * 0.35f * k, new Color(255, 255, 255, 150));
        }
        r.EndClip();
    }
}
