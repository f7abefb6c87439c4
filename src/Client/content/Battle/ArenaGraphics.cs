using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Battle;

/// <summary>The look of one arena: sky, far and near hills, stone and the glow of its reflecting runes.</summary>
public sealed record ArenaTheme(Color SkyTop, Color SkyBottom, Color Far, Color Near, Color Stone, Color StoneTop, Color Rune, bool Stars, Color Moon);

/// <summary>
/// Layered backdrop: a sky gradient, a moon or sun, stars and two rows of hills. The rows move by
/// a fraction of the camera's offset from the arena, so the flight along the camera path reads as
/// an approach with depth.
/// </summary>
public sealed class BackdropGraphic : WorldGraphic
{
    public ArenaTheme Theme = null!;
    private float[]? _stars;

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        var th = Theme;
        int w = c.Screen.Width, h = c.Screen.Height;
        r.DrawRectGradient(new RectF(0, 0, w, h), th.SkyTop, th.SkyBottom, th.SkyBottom, th.SkyTop);
        float ppu = c.PixelsPerUnit;
        var cam = c.Camera?.Transform.Position ?? Vector3.Zero;
        var origin = Transform.Position;
        float offX = (cam.X - origin.X) * ppu, offY = (cam.Y - origin.Y) * ppu;

        if (th.Stars)
        {
            _stars ??= MakeStars();
            for (int i = 0; i < _stars.Length; i += 3)
            {
                float x = ((_stars[i] * w - offX * 0.05f) % w + w) % w;
                float y = _stars[i + 1] * h * 0.6f + offY * 0.05f;
                float tw = 0.6f + 0.4f * MathF.Sin(Time.Time * 2 + i);
                r.DrawCircle(new Vector2(x, y), 1 + _stars[i + 2] * 1.5f, new Color(255, 255, 255, (byte)(160 * tw)));
            }
        }
        var moon = new Vector2(w * 0.78f - offX * 0.08f, h * 0.2f + offY * 0.08f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, moon, h * 0.22f, th.Moon.MultiplyAlpha(0.35f));
        r.EndBlend();
        r.DrawCircle(moon, h * 0.06f, th.Moon);

        DrawHills(r, w, h, th.Far, 0.55f, 0.18f, 0.2f, offX, offY, 3.1f);
        DrawHills(r, w, h, th.Near, 0.68f, 0.14f, 0.45f, offX, offY, 5.3f);
    }

    private static void DrawHills(IRenderer r, int w, int h, Color col, float baseY, float amp, float parallax, float offX, float offY, float seed)
    {
        const int steps = 24;
        float step = w / (float)steps;
        float shift = offX * parallax;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < steps; i++)
        {
            float x0 = i * step, x1 = x0 + step + 1;
            float y0 = h * (baseY - amp * Hill((x0 + shift) / w, seed)) + offY * parallax;
            float y1 = h * (baseY - amp * Hill((x1 + shift) / w, seed)) + offY * parallax;
            quad[0] = new Vector2(x0, y0); quad[1] = new Vector2(x0, h); quad[2] = new Vector2(x1, h); quad[3] = new Vector2(x1, y1);
            r.DrawPolygon(quad, col);
        }
    }

    private static float Hill(float u, float seed) =>
        0.5f + 0.3f * MathF.Sin(u * 6.1f + seed) + 0.2f * MathF.Sin(u * 13.7f + seed * 2.3f);

    private static float[] MakeStars()
    {
        var rnd = new Random(7);
        var a = new float[120 * 3];
        for (int i = 0; i < a.Length; i++) a[i] = (float)rnd.NextDouble();
        return a;
    }
}

/// <summary>
/// A block of the arena in its local space (a box of <see cref="Size"/> centred on the object):
/// ground is stone with a lit top edge; a reflecting surface is dark crystal with pulsing runes.
/// </summary>
public sealed class BlockGraphic : WorldGraphic
{
    public Vector2 Size;
    public bool Reflects;
    public ArenaTheme Theme = null!;

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float hw = Size.X / 2, hh = Size.Y / 2;
        Span<Vector2> box = stackalloc Vector2[] { P(c, -hw, -hh), P(c, hw, -hh), P(c, hw, hh), P(c, -hw, hh) };
        if (!Reflects)
        {
            r.DrawPolygon(box, Theme.Stone);
            float lip = MathF.Min(0.14f, hh);
            Span<Vector2> top = stackalloc Vector2[] { P(c, -hw, hh - lip), P(c, hw, hh - lip), P(c, hw, hh), P(c, -hw, hh) };
            r.DrawPolygon(top, Theme.StoneTop);
            return;
        }
        r.DrawPolygon(box, Theme.Stone.Scale(0.7f));
        float pulse = 0.6f + 0.4f * MathF.Sin(Phase(2.2f) * MathF.Tau);
        float inset = MathF.Min(0.08f, MathF.Min(hw, hh) * 0.3f);
        Span<Vector2> inner = stackalloc Vector2[] { P(c, -hw + inset, -hh + inset), P(c, hw - inset, -hh + inset), P(c, hw - inset, hh - inset), P(c, -hw + inset, hh - inset) };
        r.DrawPolygon(inner, Color.Lerp(Theme.Stone, Theme.Rune, 0.25f));
        // Runes along the long axis, one every unit, so long walls and small slabs read alike.
        bool wide = Size.X >= Size.Y;
        float len = wide ? Size.X : Size.Y;
        int n = Math.Max(1, (int)(len / 1.1f));
        float s = S(c);
        r.BeginBlend(BlendMode.Additive);
        for (int i = 0; i < n; i++)
        {
            float u = -len / 2 + (i + 0.5f) * len / n;
            var p = wide ? P(c, u, 0) : P(c, 0, u);
            Glow.Draw(r, p, MathF.Min(Size.X, Size.Y) * 0.9f * s + 6, Theme.Rune.MultiplyAlpha(0.35f * pulse));
        }
        r.EndBlend();
    }
}
