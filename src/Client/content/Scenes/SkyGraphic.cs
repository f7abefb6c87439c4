/*
 * Paints the two full-window effects of a battle scene, the sky and the airborne particles. Both
 * take their window size and camera shift from ViewOf, then compute positions in pixels from
 * Time.Time and fixed pseudo-random values. Nothing is advanced between frames, so a skipped frame
 * does no harm; the star table is the only cached data. Additive passes sit between BeginBlend and
 * EndBlend, which must stay paired on every path.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>
/// The sky behind everything: a three-stop gradient over the window, stars, the sun or moon
/// (which moves with the far parallax), and optionally an aurora or distant lightning.
/// </summary>
public sealed class SkyGraphic : ScenicGraphic
{
    public Color Top, Middle, Bottom;
    public bool Stars;
    public Color Body = new(240, 240, 255);

    /// <summary>The sun or moon in layer units; its size in layer units (0: none).</summary>
    public Vector2 BodyAt = new(6, 4);
    /// <summary>
    /// Used as a radius: 0.9 at 50 pixels per unit gives a 45 pixel disc.
    /// </summary>
    public float BodySize = 0.9f;
    public bool Aurora;
    public bool Lightning;
    /// <summary>
    /// Three values per star: x fraction, y fraction, and one that sets both twinkle speed and
    /// size.
    /// </summary>
    private float[]? _stars;

    public SkyGraphic() => Parallax = 0.03f;

    /// <summary>
    /// Later steps paint over earlier ones, so the gradient must come first and the body last.
    /// </summary>
    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        var v = ViewOf(c);
        float w = v.W, h = v.H;
        r.DrawRectGradient(new RectF(0, 0, w, h * 0.55f), Top, Middle, Middle, Top);
        // Starts one pixel early and ends one late, so rounding leaves no seam: at height 1000 it
        // spans 549 to 1001.
        r.DrawRectGradient(new RectF(0, h * 0.55f - 1, w, h * 0.45f + 2), Middle, Bottom, Bottom, Middle);

        if (Lightning)
        {
            float t = Time.Time % 6.3f;
            if (t < 0.25f)
            {
                // Full strength for 0.08 s, then a linear fade; at 0.165 s it is 0.5.
                float a = t < 0.08f ? 1 : (0.25f - t) / 0.17f;
                r.BeginBlend(BlendMode.Additive);
                r.DrawRect(new RectF(0, 0, w, h), new Color(180, 200, 255).MultiplyAlpha(0.22f * a));
                // The strike number stays constant during a flash, so the bolt holds its place,
                // and its jags are seeded from x.
                var x = w * (0.2f + 0.6f * Hash((int)(Time.Time / 6.3f), 3));
                var p = new Vector2(x, 0);
                for (int i = 0; i < 7; i++)
                {
                    var q = p + new Vector2((Hash(i, x) - 0.5f) * 60, h * 0.08f);
                    r.DrawLine(p, q, 3, new Color(220, 230, 255).MultiplyAlpha(a));
                    p = q;
                }
                r.EndBlend();
            }
        }

        if (Stars)
        {
            _stars ??= MakeStars();
            for (int i = 0; i < _stars.Length; i += 3)
            {
                // The remainder keeps its sign in C#, hence the second wrap: at width 1000, -30
                // becomes 970.
                float x = ((_stars[i] * w - v.OffX * v.Ppu * 0.5f) % w + w) % w;
                float y = _stars[i + 1] * h * 0.62f + v.OffY * v.Ppu * 0.5f;
                float tw = 0.55f + 0.45f * MathF.Sin(Time.Time * (1.2f + _stars[i + 2] * 2) + i);
                float size = 0.8f + _stars[i + 2] * 1.6f;
                // Lower stars are dimmer, down to 40 percent, blending into the brighter horizon.
                r.DrawCircle(new Vector2(x, y), size, new Color(255, 255, 255, (byte)(200 * tw * (1 - _stars[i + 1] * 0.6f))));
            }
        }

        if (Aurora)
        {
            r.BeginBlend(BlendMode.Additive);
            for (int band = 0; band < 2; band++)
            {
                var col = band == 0 ? new Color(80, 255, 170) : new Color(140, 120, 255);
                // Inclusive end, so the 41st glow lands exactly on the right edge.
                for (int i = 0; i <= 40; i++)
                {
                    float x = i / 40f * w;
                    float y = h * (0.18f + band * 0.08f) + MathF.Sin(i * 0.35f + Time.Time * 0.4f + band) * h * 0.05f;
                    float a = 0.12f + 0.08f * MathF.Sin(i * 0.7f + Time.Time * 0.9f);
                    Glow.Draw(r, new Vector2(x, y), h * 0.09f, col.MultiplyAlpha(a));
                }
            }
            r.EndBlend();
        }

        if (BodySize > 0)
        {
            var p = v.P(BodyAt.X, BodyAt.Y);
            float rad = BodySize * v.Ppu;
            r.BeginBlend(BlendMode.Additive);
            // Glows go under the disc, which then hides their bright centres.
            Glow.Draw(r, p, rad * 5.5f, Body.MultiplyAlpha(0.28f));
            Glow.Draw(r, p, rad * 2.4f, Body.MultiplyAlpha(0.5f));
            r.EndBlend();
            r.DrawCircle(p, rad, Body);
            r.DrawCircle(p + new Vector2(-rad * 0.28f, -rad * 0.22f), rad * 0.5f, Color.Lerp(Body, Color.White, 0.5f).MultiplyAlpha(0.5f));
        }
    }

    private static float[] MakeStars()
    {
        // The fixed seed gives every sky the same stars.
        var rnd = new Random(11);
        var a = new float[150 * 3];
        for (int i = 0; i < a.Length; i++) a[i] = (float)rnd.NextDouble();
        return a;
    }
}

public enum ParticleKind { None, Snow, Embers, Fireflies, Motes, Rain }

/// <summary>Weather and magic in the air: snow, embers, fireflies, drifting motes or rain, over the backdrop.</summary>
public sealed class ParticlesGraphic : ScenicGraphic
{
    public ParticleKind Kind;
    public Color Tint = Color.White;
    public int Count = 70;

    public ParticlesGraphic() => Parallax = 0.6f;

    public override void Draw(DrawContext c)
    {
        // Must return before BeginBlend, or the blend would stay open.
        if (Kind == ParticleKind.None) return;
        var r = c.Renderer;
        var v = ViewOf(c);
        float w = v.W, h = v.H, t = Time.Time;
        r.BeginBlend(BlendMode.Additive);
        for (int i = 0; i < Count; i++)
        {
            float a = Hash(i, 1), b = Hash(i, 2), k = Hash(i, 3);
            float x, y, size, alpha;
            // Snow and Rain draw themselves and continue; the others set alpha and share the glow
            // below.
            switch (Kind)
            {
                case ParticleKind.Snow:
                    x = a * w + MathF.Sin(t * 0.8f + i) * 20; y = (b * h + t * (30 + 40 * k)) % h; size = 1.5f + 2.5f * k;
                    r.DrawCircle(Wrap(x, y, w, h, v), size, Tint.MultiplyAlpha(0.7f));
                    continue;
                case ParticleKind.Rain:
                    // x turns negative over time; Wrap brings it back into the window.
                    x = (a * w - t * 120) % w; y = (b * h + t * (700 + 200 * k)) % h;
                    var p0 = Wrap(x, y, w, h, v);
                    r.DrawLine(p0, p0 + new Vector2(-4, 18), 1.5f, Tint.MultiplyAlpha(0.35f));
                    continue;
                case ParticleKind.Embers:
                    x = a * w + MathF.Sin(t * 1.3f + i) * 30; y = h - (b * h + t * (40 + 60 * k)) % h; size = 2 + 3 * k;
                    alpha = 0.5f + 0.5f * MathF.Sin(t * 5 + i);
                    break;
                case ParticleKind.Fireflies:
                    x = a * w + MathF.Sin(t * 0.5f + i * 2) * 40; y = h * (0.35f + 0.6f * b) + MathF.Cos(t * 0.7f + i) * 25; size = 3 + 2 * k;
                    // Clamping the negative half of the sine keeps each firefly dark for half its
                    // cycle.
                    alpha = MathF.Max(0, MathF.Sin(t * (0.8f + k) + i * 3));
                    break;
                default:
                    x = (a * w + t * (8 + 12 * k)) % w; y = b * h + MathF.Sin(t * 0.6f + i) * 14; size = 1.5f + 2 * k;
                    alpha = 0.4f + 0.3f * MathF.Sin(t * 2 + i);
                    break;
            }
            var p = Wrap(x, y, w, h, v);
            Glow.Draw(r, p, size * 3.2f, Tint.MultiplyAlpha(0.45f * alpha));
            r.DrawCircle(p, size * 0.6f, Tint.MultiplyAlpha(alpha));
        }
        r.EndBlend();
    }

    /// <summary>
    /// Shifts by the camera in pixels, then wraps both axes, so a fixed Count fills the window
    /// wherever the camera goes.
    /// </summary>
    private static Vector2 Wrap(float x, float y, float w, float h, View v)
    {
        x -= v.OffX * v.Ppu;
        y += v.OffY * v.Ppu;
        return new Vector2(((x % w) + w) % w, ((y % h) + h) % h);
    }
}
