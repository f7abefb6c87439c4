using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// Spell orbs bouncing in a box, simulated by the engine's physics: dynamic circle bodies with full
/// restitution and no friction inside four static walls, in metres (50 reference pixels a metre).
/// This component builds them and draws them from their transforms.
/// </summary>
internal sealed class BouncingOrbs : Graphic
{
    private const float PixelsPerMetre = 50f;
    private readonly List<Orb> _orbs = new();
    private readonly Vector2[] _trail = new Vector2[2];

    private sealed class Orb
    {
        public Rigidbody2D Body = null!;
        public float Radius;
        public Color Color;
    }

    public RectF Box { get; set; }

    protected override void Start()
    {
        float w = Box.Width / PixelsPerMetre, h = Box.Height / PixelsPerMetre;
        Wall(new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(-0.5f, h / 2), new Vector2(1, h + 2));
        Wall(new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2));

        Color[] palette = [DemoLayout.Fire, DemoLayout.Frost, DemoLayout.Arcane, DemoLayout.Nature, DemoLayout.Gold];
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float radius = 10 + rng.Next(0, 14);
            float rm = radius / PixelsPerMetre;
            var obj = new GameObject("orb " + i);
            obj.Transform.Position = new Vector3(rm + rng.NextSingle() * (w - 2 * rm), h * 0.3f + rng.NextSingle() * (h * 0.7f - rm), 0);
            var body = obj.AddComponent<Rigidbody2D>();
            var collider = obj.AddComponent<CircleCollider2D>();
            collider.Radius = rm;
            collider.Restitution = 1f;
            collider.Friction = 0f;
            body.Velocity = new Vector2(rng.NextSingle() * 8 - 4, rng.NextSingle() * 4 - 2);
            _orbs.Add(new Orb { Body = body, Radius = radius, Color = palette[i % palette.Length] });
        }
    }

    private static void Wall(Vector2 centre, Vector2 size)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(centre, 0);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Restitution = 1f;
        box.Friction = 0f;
    }

    /// <summary>World metres (y up, origin at the box's bottom left) to reference pixels.</summary>
    private Vector2 ToReference(Vector3 p) => new(Box.X + p.X * PixelsPerMetre, Box.Bottom - p.Y * PixelsPerMetre);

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
            var p = DemoLayout.ToScreen(s, ToReference(o.Body.Transform.Position));
            _trail[0] = p;
            _trail[1] = p - new Vector2(o.Body.Velocity.X, -o.Body.Velocity.Y) * 2.5f * k;
            r.DrawPolyline(_trail, o.Radius * 0.8f * k, o.Color.WithAlpha(0.35f));
            r.DrawCircleGradient(p, o.Radius * 2.2f * k, o.Color.WithAlpha(0.45f), o.Color.WithAlpha(0f));
        }
        r.EndBlend();
        foreach (var o in _orbs)
        {
            var p = DemoLayout.ToScreen(s, ToReference(o.Body.Transform.Position));
            r.DrawCircle(p, o.Radius * k, o.Color);
            r.DrawCircle(p - new Vector2(o.Radius * 0.3f, o.Radius * 0.3f) * k, o.Radius * 0.35f * k, new Color(255, 255, 255, 150));
        }
        r.EndClip();
    }
}
