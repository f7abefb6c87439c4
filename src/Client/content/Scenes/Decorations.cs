/*
 * Draws the moving ornaments of a battle backdrop: birds, a floating island and a waterfall. Each
 * Draw takes the object's position relative to Root, so a FlyObject that moves the object moves
 * the picture, and the view turns layer units into window pixels. Shapes are rebuilt on each call
 * from the position, the public fields and the clock. Only the waterfall keeps something between
 * calls, the Waterfall component whose offset scrolls its streaks.
 */
using System.Numerics;
using MageDuel.Client.Battle.Effects;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>A few birds (or bats) in a loose flock, wings beating; the object glides with a <see cref="FlyObject"/>.</summary>
public sealed class FlockGraphic : ScenicGraphic
{
    public Color Color = new(20, 16, 30);
    public int Birds = 4;
    public float Size = 0.35f;

    public override void Draw(DrawContext c)
    {
        var v = ViewOf(c);
        var r = c.Renderer;
        var at = Transform.Position - Root;
        for (int i = 0; i < Birds; i++)
        {
            // Birds trail to the left of the first and fan out alternately below and above it.
            // With Size 0.35, bird 1 sits about 0.84 back and 0.25 down, bird 2 about 1.68 back
            // and 0.49 up, before the hash and the bobbing loosen the pattern.
            float u = at.X - i * Size * 2.4f + Hash(i, 4) * Size;
            float y = at.Y + (i % 2 == 0 ? 1 : -1) * i * Size * 0.7f + MathF.Sin(Time.Time * 1.3f + i) * Size * 0.3f;
            float flap = MathF.Sin(Time.Time * 9 + i * 1.9f);
            var body = v.P(u, y);
            float s = Size * v.Ppu;
            // Both wing tips move together. Pixels count downwards, so a flap of 1 lifts them 0.6
            // of a wing length above the body and -1 drops them as far below.
            var lw = body + new Vector2(-s, -s * 0.6f * flap);
            var rw = body + new Vector2(s, -s * 0.6f * flap);
            // The floors on line width and body radius keep distant, small birds from thinning
            // away.
            r.DrawLine(lw, body, MathF.Max(1.5f, s * 0.18f), Color);
            r.DrawLine(body, rw, MathF.Max(1.5f, s * 0.18f), Color);
            r.DrawCircle(body, MathF.Max(1.2f, s * 0.14f), Color);
        }
    }
}

/// <summary>A floating island of rock with a grassy top and a little tree, bobbing on its <see cref="FlyObject"/>.</summary>
public sealed class IslandGraphic : ScenicGraphic
{
    public Color Rock = new(70, 60, 80);
    public Color Grass = new(90, 160, 100);
    public Color Glow_ = new(200, 140, 255);
    public float Size = 1.5f;

    public override void Draw(DrawContext c)
    {
        var v = ViewOf(c);
        var r = c.Renderer;
        var at = Transform.Position - Root;
        float s = Size;
        // The glow goes first and its blend ends before the rock, so that the rock covers its
        // middle and only a halo shows.
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, v.P(at.X, at.Y - s * 0.6f), s * 1.4f * v.Ppu, Glow_.MultiplyAlpha(0.35f));
        r.EndBlend();
        Span<Vector2> rock = stackalloc Vector2[] { v.P(at.X - s, at.Y), v.P(at.X + s, at.Y), v.P(at.X + s * 0.5f, at.Y - s * 0.5f), v.P(at.X + s * 0.1f, at.Y - s * 1.3f), v.P(at.X - s * 0.5f, at.Y - s * 0.6f) };
        r.DrawPolygon(rock, Rock);
        // The part right of x = 0.1 is painted again, darker, which gives the rock a shaded side.
        // It reuses the outline's points, so reshape both together.
        Span<Vector2> face = stackalloc Vector2[] { v.P(at.X + s * 0.1f, at.Y), v.P(at.X + s, at.Y), v.P(at.X + s * 0.5f, at.Y - s * 0.5f), v.P(at.X + s * 0.1f, at.Y - s * 1.3f) };
        r.DrawPolygon(face, Rock.Scale(0.7f));
        // Slightly wider than the rock (1.02 against 1), so the turf hides the flat upper edge.
        r.DrawEllipse(v.P(at.X, at.Y + s * 0.05f), s * 1.02f * v.Ppu, s * 0.16f * v.Ppu, Grass);
        // The trunk runs from 0.7 down to the rock's top at 0, and its middle, -0.31, is the x of
        // the larger crown circle that covers its upper end.
        r.DrawRect(new RectF(v.X(at.X - s * 0.35f), v.Y(at.Y + s * 0.7f), s * 0.08f * v.Ppu, s * 0.7f * v.Ppu), Rock.Scale(0.6f));
        r.DrawCircle(v.P(at.X - s * 0.31f, at.Y + s * 0.8f), s * 0.32f * v.Ppu, Grass.Scale(0.8f));
        r.DrawCircle(v.P(at.X - s * 0.2f, at.Y + s * 0.9f), s * 0.2f * v.Ppu, Grass);
    }
}

/// <summary>A waterfall (or lava fall) whose streaks scroll with its <see cref="Waterfall"/> texture offset, with mist at its foot.</summary>
public sealed class FallGraphic : ScenicGraphic
{
    public Color Water = new(120, 190, 240);
    public Color Foam = new(230, 245, 255);
    public float Width = 1.2f;
    public float Drop = 6f;
    /// <summary>
    /// Share of the drop over which the water fades in: 0.22 of a drop of 6 is 1.32 units.
    /// </summary>
    private const float FadeIn = 0.22f;
    private Waterfall? _scroll;

    /// <summary>
    /// Looked up once, so the Waterfall has to be on the object before this component, as
    /// BattleSceneBuilder adds them. Without one the offset stays 0 and the streaks stand still.
    /// </summary>
    protected override void Awake() => _scroll = GetComponent<Waterfall>();

    public override void Draw(DrawContext c)
    {
        var v = ViewOf(c);
        var r = c.Renderer;
        var at = Transform.Position - Root;
        float x0 = v.X(at.X - Width / 2), x1 = v.X(at.X + Width / 2);
        float yTop = v.Y(at.Y), yBottom = v.Y(at.Y - Drop);
        float len = yBottom - yTop;
        // The source lies off in the haze: the fall fades in from above instead of starting at a
        // hard edge in the open sky.
        float fade = len * FadeIn, yBody = yTop + fade;
        var clear = Water.MultiplyAlpha(0);
        var full = Water.MultiplyAlpha(0.9f);
        // The first and last colours belong to the top corners, the middle two to the bottom.
        r.DrawRectGradient(new RectF(x0, yTop, x1 - x0, fade), clear, full, full, clear);
        r.DrawRectGradient(new RectF(x0, yBody, x1 - x0, yBottom - yBody), full, Water.Scale(0.8f), Water.Scale(0.8f), full);
        float offset = _scroll?.textureOffset.Y ?? 0;
        r.BeginBlend(BlendMode.Additive);
        for (int i = 0; i < 9; i++)
        {
            float lane = x0 + (x1 - x0) * (i + 0.5f) / 9;
            for (int k = 0; k < 3; k++)
            {
                // The remainder keeps the sign in C#, so a negative offset needs the second wrap:
                // 0.1 - 0.3 gives -0.2, then 0.8. A growing offset moves streaks down, and they
                // re-enter at the top.
                float f = ((Hash(i * 3 + k, 8) + offset) % 1f + 1f) % 1f;
                float y = yTop + f * len;
                float streak = len * 0.12f;
                // Streaks fade in over the same band as the water, or they would hang bright in
                // the open sky: halfway through the band they have half strength.
                float shown = MathF.Min(1, (y - yTop) / fade);
                r.DrawLine(new Vector2(lane, y), new Vector2(lane, MathF.Min(yBottom, y + streak)), MathF.Max(1.5f, (x1 - x0) / 18), Foam.MultiplyAlpha(0.45f * shown));
            }
        }
        for (int i = 0; i < 5; i++)
            Glow.Draw(r, new Vector2(x0 + (x1 - x0) * i / 4f, yBottom), (x1 - x0) * 0.6f, Foam.MultiplyAlpha(0.3f + 0.1f * MathF.Sin(Time.Time * 3 + i)));
        r.EndBlend();
    }
}
