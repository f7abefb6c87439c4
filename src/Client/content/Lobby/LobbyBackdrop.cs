/*
 * Paints the lobby's scenery afresh each frame, back to front, so a later call covers an earlier
 * one and the order of calls in Draw is the depth order. Everything is worked out from the screen
 * size, the clock and the camera's offset from Home; no animation state is kept between frames.
 * Draw turns these into a scale, a pixel offset and a horizon height, and the helpers place their
 * shapes from them. Nearer scenery takes a larger share of the offset, up to the terrace, which
 * takes all of it.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The lobby's world behind the interface: a dusk sky with stars and a moon, two mountain ranges,
/// the duelling arena on its hill, the mage tower with its beacon, near hills, a stone terrace and
/// drifting motes. Each layer moves by its own share of the camera's offset from the home view,
/// so the camera's moves between screens read as depth.
/// </summary>
public sealed class LobbyBackdrop : WorldGraphic
{
    /// <summary>Where the camera stands for the home view; the layers sit at rest there.</summary>
    public Vector3 Home;

    private static readonly Color SkyTop = new(14, 12, 40);
    private static readonly Color SkyMid = new(58, 34, 92);
    private static readonly Color SkyLow = new(196, 104, 112);
    private static readonly Color Horizon = new(255, 176, 120);
    private static readonly Color FarRange = new(92, 62, 124);
    private static readonly Color MidRange = new(54, 38, 86);
    private static readonly Color Silhouette = new(30, 22, 54);
    private static readonly Color NearHill = new(22, 18, 40);
    private static readonly Color WindowGlow = new(255, 196, 110);
    private static readonly Color Arcane = new(150, 120, 255);

    /// <summary>
    /// Scratch corners that Range refills for each strip, sparing an array per strip; this is why
    /// Range is an instance method while the other helpers are static.
    /// </summary>
    private readonly Vector2[] _quad = new Vector2[4];

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float w = c.Screen.Width, h = c.Screen.Height;
        // Sizes below are written for a screen 720 high: at 1080, k is 1.5 and the moon's radius
        // of 46 becomes 69 pixels.
        float k = h / 720f;
        // Without a camera the offset is zero and the home view is drawn.
        var cam = c.Camera?.Transform.Position ?? Home;
        float ppu = c.PixelsPerUnit;
        // Pixels, with Y flipped because screen Y grows downward. Layers subtract their share: a
        // camera 7 units up at 72 pixels per unit gives off.Y = -504, which pushes the scenery
        // down.
        var off = new Vector2((cam.X - Home.X) * ppu, -(cam.Y - Home.Y) * ppu);
        float t = Time.Time;

        // Sky in three bands down to the glow above the horizon.
        float horizon = h * 0.66f - off.Y * 0.15f;
        r.DrawRectGradient(new RectF(0, 0, w, horizon * 0.55f), SkyTop, SkyMid, SkyMid, SkyTop);
        // Starts a pixel early and ends a pixel past the horizon, so fractional edges leave no gap
        // between bands.
        r.DrawRectGradient(new RectF(0, horizon * 0.55f - 1, w, horizon * 0.45f + 2), SkyMid, SkyLow, SkyLow, SkyMid);
        r.DrawRectGradient(new RectF(0, horizon, w, h - horizon), SkyLow, Horizon, Horizon, SkyLow);

        Stars(r, w, horizon, k, off, t);

        // The moon, high on the left, with its halo.
        var moon = new Vector2(w * 0.45f - off.X * 0.04f, h * 0.3f - off.Y * 0.04f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, moon, 190 * k, new Color(200, 170, 255, 70));
        Glow.Draw(r, new Vector2(w * 0.62f - off.X * 0.1f, horizon), 520 * k, new Color(255, 150, 90, 60));
        r.EndBlend();
        r.DrawCircle(moon, 46 * k, new Color(250, 238, 255));
        r.DrawCircle(moon + new Vector2(14, -8) * k, 40 * k, new Color(236, 222, 250));
        r.DrawCircle(moon + new Vector2(-14, 10) * k, 8 * k, new Color(222, 206, 240));
        r.DrawCircle(moon + new Vector2(12, 18) * k, 5 * k, new Color(222, 206, 240));

        // The horizon already carries 0.15 of the vertical offset, so this range moves by 0.2
        // sideways but 0.35 vertically; the same sum holds for the other layers placed from the
        // horizon. Dividing the frequency by k keeps the same ridge shape at any screen size.
        Range(r, w, h, horizon + 10 * k, 150 * k, 0.004f / k, 1.3f, off * 0.2f, FarRange, 0);
        Range(r, w, h, horizon + 46 * k, 110 * k, 0.007f / k, 2.1f, off * 0.32f, MidRange, 4);

        Arena(r, new Vector2(w * 0.56f - off.X * 0.42f, horizon + 40 * k - off.Y * 0.42f), k, t);
        // Must come before the near hills: at the home view the foot lies 110 k below the horizon,
        // under even the lowest near ridge at about 88 k, so the hill hides the shaft's flat end.
        Tower(r, new Vector2(w * 0.07f - off.X * 0.5f, horizon + 110 * k - off.Y * 0.5f), k * 0.66f, t);

        // Mist along the foot of the mountains.
        r.BeginBlend(BlendMode.Additive);
        // Fades in from clear at the top to alpha 40 at the bottom; the near hills drawn next
        // cover the hard lower edge.
        r.DrawRectGradient(new RectF(0, horizon + 60 * k - off.Y * 0.45f, w, 90 * k), new Color(255, 160, 140, 0), new Color(255, 160, 140, 40), new Color(255, 160, 140, 40), new Color(255, 160, 140, 0));
        r.EndBlend();

        Range(r, w, h, horizon + 96 * k, 60 * k, 0.011f / k, 3.7f, off * 0.7f, NearHill, 0);
        Terrace(r, w, h, k, off);
        Motes(r, w, h, k, off, t);
    }

    private static void Stars(IRenderer r, float w, float horizon, float k, Vector2 off, float t)
    {
        for (int i = 0; i < 90; i++)
        {
            // Fixed pseudo-random stars: the same sky every frame without storing it.
            float x = (((i * 0.6180339f) % 1f) * w - off.X * 0.03f + w) % w;
            // Multiplying the index by a fixed fraction and keeping the remainder scatters the
            // stars evenly: star 1 sits at 0.62 of the width, star 2 at 0.24. The factor 0.8 keeps
            // them off the glow at the horizon.
            float y = ((i * 0.7548776f) % 1f) * horizon * 0.8f - off.Y * 0.03f;
            // Runs from 0.1 to 1, giving alpha 85 to 220; rate and phase depend on the index, so
            // the stars don't twinkle in step.
            float tw = 0.55f + 0.45f * MathF.Sin(t * (1.1f + i % 5 * 0.3f) + i);
            float size = (0.8f + (i % 4) * 0.45f) * k;
            r.DrawCircle(new Vector2(x, y), size, new Color(255, 246, 255, (byte)(70 + 150 * tw)));
        }
    }

    /// <summary>A mountain range as vertical strips under a ridge of summed waves.</summary>
    private void Range(IRenderer r, float w, float h, float baseY, float height, float freq, float seed, Vector2 off, Color color, int snowAbove)
    {
        const float step = 14f;
        float Ridge(float x)
        {
            // The offset shifts where the waves are sampled, not the strips, so the range has no
            // end to slide into view.
            float u = x + off.X;
            // The weights add up to 0.92, so the ridge stands between about 0.14 and 0.96 of the
            // height above its base.
            float v = MathF.Sin(u * freq + seed) * 0.5f + MathF.Sin(u * freq * 2.3f + seed * 1.7f) * 0.3f + MathF.Sin(u * freq * 5.1f + seed * 3.1f) * 0.12f;
            return baseY - off.Y - height * (0.55f + 0.45f * v);
        }
        var top = color.Scale(1.18f);
        for (float x = -step; x < w + step; x += step)
        {
            float y0 = Ridge(x), y1 = Ridge(x + step);
            _quad[0] = new Vector2(x, y0);
            // Half a pixel of overlap hides the seams between strips.
            _quad[1] = new Vector2(x + step + 0.5f, y1);
            _quad[2] = new Vector2(x + step + 0.5f, h);
            _quad[3] = new Vector2(x, h);
            r.DrawPolygon(_quad, color);
            // A lit edge along the ridge, toward the sunset.
            r.DrawLine(new Vector2(x, y0), new Vector2(x + step, y1), 2f, top);
            // Any positive snowAbove turns snow on; its size doesn't matter. Snow needs a strip
            // end above 0.93 of the height, close to the 0.96 maximum, so only the highest peaks
            // get it.
            if (snowAbove > 0 && MathF.Min(y0, y1) < baseY - off.Y - height * 0.93f)
                r.DrawLine(new Vector2(x, y0 + 1), new Vector2(x + step, y1 + 1), 3f, new Color(230, 214, 255, 90));
        }
    }

    /// <summary>The duelling arena on its hill: a tiered ring of arches with lit openings and banners.</summary>
    private static void Arena(IRenderer r, Vector2 at, float k, float t)
    {
        float rw = 230 * k, rh = 70 * k;
        r.DrawEllipse(at + new Vector2(0, 40 * k), rw * 1.5f, 60 * k, Silhouette.Scale(0.9f));
        r.DrawRect(new RectF(at.X - rw, at.Y - rh, rw * 2, rh + 30 * k), Silhouette);
        r.DrawEllipse(new Vector2(at.X, at.Y - rh), rw, 16 * k, Silhouette.Scale(1.15f));
        for (int tier = 0; tier < 2; tier++)
        {
            float y = at.Y - rh + 16 * k + tier * 30 * k;
            int n = 11;
            for (int i = 0; i < n; i++)
            {
                // Centres each arch in one of n equal slots across the wall.
                float x = at.X - rw + (i + 0.5f) * rw * 2 / n;
                float flicker = 0.75f + 0.25f * MathF.Sin(t * 3 + i * 1.9f + tier);
                // Adding the tier staggers the lit arches: 0, 3, 6 and 9 above, 2, 5 and 8 below.
                var col = (i + tier) % 3 == 0 ? WindowGlow.MultiplyAlpha(flicker) : new Color(70, 52, 110);
                r.DrawRoundedRect(new RectF(x - 6 * k, y, 12 * k, 20 * k), 6 * k, col);
            }
        }
        for (int i = -2; i <= 2; i++)
        {
            float x = at.X + i * rw * 0.45f;
            float top = at.Y - rh - 44 * k;
            r.DrawLine(new Vector2(x, at.Y - rh), new Vector2(x, top), 2.5f * k, Silhouette);
            // Moves only the flag's free tip; the two corners on the pole stay put.
            float wave = MathF.Sin(t * 2.2f + i) * 4 * k;
            var flag = i % 2 == 0 ? new Color(214, 70, 70) : new Color(70, 110, 220);
            r.DrawPolygon([new Vector2(x, top), new Vector2(x + 26 * k, top + 6 * k + wave), new Vector2(x, top + 14 * k)], flag);
        }
    }

    /// <summary>The mage tower: a tapering shaft with lit windows, a conical roof and a pulsing beacon.</summary>
    private static void Tower(IRenderer r, Vector2 foot, float k, float t)
    {
        float baseW = 70 * k, topW = 50 * k, height = 330 * k;
        var top = foot - new Vector2(0, height);
        r.DrawPolygon([new Vector2(foot.X - baseW / 2, foot.Y), new Vector2(foot.X + baseW / 2, foot.Y), new Vector2(top.X + topW / 2, top.Y), new Vector2(top.X - topW / 2, top.Y)], Silhouette);
        r.DrawRect(new RectF(top.X - topW / 2 - 10 * k, top.Y - 12 * k, topW + 20 * k, 14 * k), Silhouette.Scale(1.2f));
        r.DrawPolygon([new Vector2(top.X - topW / 2 - 16 * k, top.Y - 12 * k), new Vector2(top.X + topW / 2 + 16 * k, top.Y - 12 * k), new Vector2(top.X, top.Y - 110 * k)], new Color(44, 30, 78));
        for (int i = 0; i < 4; i++)
        {
            // Windows at 20, 40, 60 and 80 percent of the height, alternately left and right of
            // the middle.
            float y = foot.Y - height * (0.2f + i * 0.2f);
            float glow = 0.7f + 0.3f * MathF.Sin(t * 1.3f + i * 2.1f);
            r.DrawRoundedRect(new RectF(foot.X - 6 * k + (i % 2 == 0 ? -10 : 10) * k, y, 12 * k, 22 * k), 6 * k, WindowGlow.MultiplyAlpha(glow));
        }
        var crystal = new Vector2(top.X, top.Y - 130 * k + MathF.Sin(t * 1.6f) * 5 * k);
        // Swings between 0.2 and 1, and drives the glow's radius and alpha together.
        float pulse = 0.6f + 0.4f * MathF.Sin(t * 2.4f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, crystal, 90 * k * (0.8f + 0.3f * pulse), Arcane.WithAlpha((byte)(110 * pulse + 40)));
        r.EndBlend();
        r.DrawPolygon([crystal + new Vector2(0, -16) * k, crystal + new Vector2(9, 0) * k, crystal + new Vector2(0, 16) * k, crystal + new Vector2(-9, 0) * k], new Color(214, 200, 255));
        r.DrawPolygon([crystal + new Vector2(0, -16) * k, crystal + new Vector2(9, 0) * k, crystal], new Color(255, 255, 255));
    }

    /// <summary>The stone terrace the hero stands on, in the world's own units (no parallax).</summary>
    private static void Terrace(IRenderer r, float w, float h, float k, Vector2 off)
    {
        float y = h * 0.8f - off.Y;
        // The extra 400 k keeps the height positive when a raised camera pushes the terrace's edge
        // below the screen.
        r.DrawRectGradient(new RectF(0, y, w, h - y + 400 * k), new Color(48, 38, 70), new Color(18, 14, 30), new Color(18, 14, 30), new Color(48, 38, 70));
        r.DrawRect(new RectF(0, y - 3 * k, w, 6 * k), new Color(120, 96, 150));
        float slab = 120 * k;
        // The remainder of a negative number is negative in C#, so the slab is added and the
        // remainder taken again. With slab 120 and off.X -50 this gives 70, so start is -70: the
        // first joint is at or just left of the screen's edge.
        float start = -((off.X % slab) + slab) % slab;
        for (float x = start; x < w; x += slab)
            r.DrawLine(new Vector2(x, y + 3 * k), new Vector2(x - 30 * k, h), 2 * k, new Color(30, 24, 46));
    }

    private static void Motes(IRenderer r, float w, float h, float k, Vector2 off, float t)
    {
        r.BeginBlend(BlendMode.Additive);
        for (int i = 0; i < 26; i++)
        {
            float speed = 8 + (i % 5) * 4;
            // Adding two widths before the remainder keeps the sum positive for ordinary camera
            // offsets and sway, so motes wrap at both sides.
            float x = ((i * 0.37f % 1f) * w + MathF.Sin(t * 0.4f + i) * 40 * k - off.X * 0.8f + w * 2) % w;
            // Each mote rises from the bottom through 70 percent of the height, then starts again;
            // at speed 8 on a 720 screen that takes 63 seconds. The index term staggers the
            // starts.
            float y = h - ((t * speed * k + i * 97 * k) % (h * 0.7f)) - off.Y * 0.8f;
            float a = 0.5f + 0.5f * MathF.Sin(t * 2 + i * 1.3f);
            var col = i % 3 == 0 ? new Color(255, 200, 120) : new Color(170, 150, 255);
            Glow.Draw(r, new Vector2(x, y), (8 + i % 3 * 4) * k, col.WithAlpha((byte)(60 + 120 * a)));
        }
        r.EndBlend();
    }
}
