/*
 * Draws one row of backdrop scenery, with Draw picking the method for Kind. Ridges sample a height
 * function along x, rows of trees, towers, crystals or clouds place one feature per numbered slot,
 * and sea, lava and fog fill the window's width. Slots are varied by hashing their index with
 * Seed, and only those near the window are visited, so no list of features is kept. Within a
 * method later shapes cover earlier ones, which is why ground and ceiling fills come last.
 * Additive glows are wrapped in BeginBlend and EndBlend so that the solid shapes around them stay
 * opaque.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>
/// A new kind also needs a case in LayerGraphic.Draw, or it draws nothing. Mountains and Glaciers
/// share one shape and differ by the layer's colours and sizes alone.
/// </summary>
public enum LayerKind { Mountains, Hills, Dunes, Glaciers, Forest, Grove, Towers, Pyramids, Spires, Crystals, Stalactites, Sea, Lava, Clouds, Fog }

/// <summary>
/// One row of scenery: a silhouette (mountains, forest, towers, ice...) whose foot is at
/// <see cref="BaseY"/> layer units and which rises up to <see cref="Height"/>, filled down to the
/// bottom of the window (or, for a cave ceiling, up to its top). Shapes are functions of the
/// layer's x, so the row runs on without seams however far the camera flies.
/// </summary>
public sealed class LayerGraphic : ScenicGraphic
{
    public LayerKind Kind;
    public Color Color = new(40, 40, 60);

    /// <summary>Snow caps, lit windows, glowing tips, foam: the second colour of the kind.</summary>
    public Color Accent = new(220, 220, 240);

    /// <summary>
    /// The foot of standing features, but the ceiling's edge for Stalactites, the surface for Sea
    /// and Lava, and the height where Fog becomes full.
    /// </summary>
    public float BaseY = -2f;
    /// <summary>
    /// Sea and Lava ignore it; Stalactites measure it downwards, and Clouds spread their heights
    /// over it.
    /// </summary>
    public float Height = 4f;
    /// <summary>
    /// Shifts the ridge waves and feeds the hashes. Two rows alike in kind, spacing and seed have
    /// the same outline, so overlapping rows want different seeds.
    /// </summary>
    public float Seed = 1f;

    /// <summary>Size of the repeating features (trees, towers, clouds) in layer units.</summary>
    public float Spacing = 1f;

    /// <summary>Layer units per second that clouds drift.</summary>
    public float Drift = 0.3f;

    public override void Draw(DrawContext c)
    {
        var v = ViewOf(c);
        var r = c.Renderer;
        switch (Kind)
        {
            case LayerKind.Mountains: Profile(r, v, Mountain, snow: true); break;
            case LayerKind.Hills: Profile(r, v, Hill, snow: false); break;
            // The rims follow the fill, which would otherwise cover their lower half.
            case LayerKind.Dunes: Profile(r, v, Dune, snow: false); DuneRims(r, v); break;
            case LayerKind.Glaciers: Profile(r, v, Mountain, snow: true); break;
            case LayerKind.Forest: Forest(r, v); break;
            case LayerKind.Grove: Grove(r, v); break;
            case LayerKind.Towers: Towers(r, v); break;
            case LayerKind.Pyramids: Pyramids(r, v); break;
            case LayerKind.Spires: Spires(r, v); break;
            case LayerKind.Crystals: Crystals(r, v); break;
            case LayerKind.Stalactites: Stalactites(r, v); break;
            case LayerKind.Sea: Sea(r, v); break;
            case LayerKind.Lava: Lava(r, v); break;
            case LayerKind.Clouds: Clouds(r, v); break;
            case LayerKind.Fog: Fog(r, v); break;
        }
    }

    /// <summary>
    /// A zigzag of period 1, from 0 at whole numbers to 1 halfway between: 0.25 gives 0.5. Taking
    /// off the floor makes negative x work too, -0.25 becoming 0.75 and again 0.5.
    /// </summary>
    private static float TriWave(float x) { x -= MathF.Floor(x); return 1 - MathF.Abs(2 * x - 1); }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 1 and Height is reached only where
    /// the three waves peak together. Their uneven periods keep the ridge from visibly repeating.
    /// Spacing divides here and must not be zero.
    /// </summary>
    private float Mountain(float u) =>
        0.55f * TriWave(u / (7.3f * Spacing) + Seed) + 0.3f * TriWave(u / (3.1f * Spacing) + Seed * 2.1f) + 0.15f * TriWave(u / (1.3f * Spacing) + Seed * 3.7f);

    /// <summary>
    /// Centred on 0.5 with swings of 0.3 and 0.2, so it also stays within 0 to 1, as Profile
    /// expects.
    /// </summary>
    private float Hill(float u) =>
        0.5f + 0.3f * MathF.Sin(u / (2.2f * Spacing) + Seed) + 0.2f * MathF.Sin(u / (0.9f * Spacing) + Seed * 2.3f);

    private float Dune(float u) =>
        0.5f + 0.4f * MathF.Sin(u / (3.4f * Spacing) + Seed) + 0.1f * MathF.Sin(u / (1.1f * Spacing) + Seed * 1.7f);

    /// <summary>
    /// Fills the ridge as columns 0.45 units wide, from the shape's height down past the window's
    /// edge; shape returns a share of Height.
    /// </summary>
    private void Profile(IRenderer r, View v, Func<float, float> shape, bool snow)
    {
        float step = 0.45f;
        // Snapping to multiples of the step samples the same points wherever the camera is;
        // otherwise peaks would shimmer as it flies. From a left edge of -3.1, the grid point is
        // -3.15 and the start -3.6, one column outside.
        float u0 = MathF.Floor(v.ULeft / step) * step - step;
        float bottom = v.H + 2;
        float snowLine = 0.72f;
        for (float u = u0; u < v.URight + step; u += step)
        {
            float h0 = shape(u), h1 = shape(u + step);
            var a = v.P(u, BaseY + Height * h0);
            var b = v.P(u + step, BaseY + Height * h1);
            // Pixels count downwards, so the smaller Y is the higher end; if even that is below
            // the window, the column cannot be seen.
            if (MathF.Min(a.Y, b.Y) > bottom) continue;
            // The half pixel of extra width overlaps the next column and hides hairline gaps.
            Quad(r, a, new Vector2(a.X, bottom), new Vector2(b.X + 0.5f, bottom), b with { X = b.X + 0.5f }, Color);
            if (snow && (h0 > snowLine || h1 > snowLine))
            {
                // Snow thickens with the height above the line: at 0.92 with Height 4 it is 0.2 *
                // 4 * 0.7 = 0.56 units deep. An end below the line gets depth 0, so the cap tapers
                // off.
                float d0 = MathF.Max(0, h0 - snowLine) * Height * 0.7f * v.Ppu;
                float d1 = MathF.Max(0, h1 - snowLine) * Height * 0.7f * v.Ppu;
                Quad(r, a, a with { Y = a.Y + d0 }, new Vector2(b.X + 0.5f, b.Y + d1), b with { X = b.X + 0.5f }, Accent);
            }
        }
    }

    private void DuneRims(IRenderer r, View v)
    {
        // Must match the step and start used in Profile, or the rim's corners leave the edge of
        // the fill.
        float step = 0.45f;
        float u0 = MathF.Floor(v.ULeft / step) * step - step;
        for (float u = u0; u < v.URight + step; u += step)
        {
            var a = v.P(u, BaseY + Height * Dune(u));
            var b = v.P(u + step, BaseY + Height * Dune(u + step));
            r.DrawLine(a, b, MathF.Max(1.5f, v.Ppu * 0.05f), Accent);
        }
    }

    /// <summary>
    /// Ground from the given height to just past the window's bottom, skipped when it starts below
    /// the window. Callers draw it after their features so that it buries the feet.
    /// </summary>
    private void BaseFill(IRenderer r, View v, float top)
    {
        float y = v.Y(top);
        if (y < v.H) r.DrawRect(new RectF(0, y, v.W, v.H - y + 2), Color);
    }

    private void Forest(IRenderer r, View v)
    {
        float d = 0.8f * Spacing;
        // Slots in view plus two spare on either side, because features are shifted and wide and
        // would otherwise pop in at the edge. With slots of 0.8, a left edge of -9 gives -11.25,
        // floored to -12, then -14.
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        var lit = Color.Lerp(Color, Accent, 0.35f);
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.6f;
            // Adding a constant to the index draws a different hash, so a tree's height does not
            // follow from its own shift.
            float h = Height * (0.55f + 0.45f * Hash(i + 17, Seed));
            float w = h * 0.34f;
            float baseY = BaseY + (Hash(i + 5, Seed) - 0.5f) * 0.4f;
            r.DrawRect(new RectF(v.X(u - w * 0.08f), v.Y(baseY + h * 0.18f), w * 0.16f * v.Ppu, h * 0.2f * v.Ppu), Color.Scale(0.8f));
            for (int k = 0; k < 3; k++)
            {
                // Three tiers start at 0.15, 0.41 and 0.67 of the height and rise 0.42 each, so a
                // tier covers the tip of the one below. The topmost ends at 1.09, a little above
                // h.
                float yb = baseY + h * (0.15f + k * 0.26f);
                float wk = w * (1 - k * 0.24f);
                float yt = yb + h * 0.42f;
                Tri(r, v.P(u - wk, yb), v.P(u + wk, yb), v.P(u, yt), Color);
                // Repaints the right half lighter, as if lit from that side.
                Tri(r, v.P(u, yb), v.P(u + wk, yb), v.P(u, yt), lit);
            }
        }
        BaseFill(r, v, BaseY);
    }

    private void Grove(IRenderer r, View v)
    {
        float d = 1.6f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        var lit = Color.Lerp(Color, Accent, 0.3f);
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.5f;
            float h = Height * (0.6f + 0.4f * Hash(i + 3, Seed));
            float rad = h * 0.32f;
            r.DrawRect(new RectF(v.X(u - rad * 0.12f), v.Y(BaseY + h * 0.6f), rad * 0.24f * v.Ppu, h * 0.62f * v.Ppu), Color.Scale(0.75f));
            r.DrawCircle(v.P(u, BaseY + h * 0.7f), rad * v.Ppu, Color);
            r.DrawCircle(v.P(u - rad * 0.6f, BaseY + h * 0.55f), rad * 0.75f * v.Ppu, Color);
            r.DrawCircle(v.P(u + rad * 0.6f, BaseY + h * 0.58f), rad * 0.8f * v.Ppu, Color);
            // The lighter puff comes last, up and to the right, to read as the sunlit part of the
            // crown.
            r.DrawCircle(v.P(u + rad * 0.25f, BaseY + h * 0.8f), rad * 0.55f * v.Ppu, lit);
        }
        // Raised by 0.1 to hide the trunks' lower ends.
        BaseFill(r, v, BaseY + 0.1f);
    }

    private void Towers(IRenderer r, View v)
    {
        float d = 2.6f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        var roof = Color.Lerp(Color, Color.Black, 0.25f);
        for (int i = i0; i <= i1; i++)
        {
            // Skipped slots leave gaps, so the skyline does not look evenly spaced.
            if (Hash(i, Seed) < 0.25f) continue;
            float u = i * d + (Hash(i + 1, Seed) - 0.5f) * d * 0.4f;
            float h = Height * (0.45f + 0.55f * Hash(i + 2, Seed));
            float w = Spacing * (0.5f + 0.35f * Hash(i + 3, Seed));
            var body = new RectF(v.X(u - w / 2), v.Y(BaseY + h), w * v.Ppu, h * v.Ppu + 2);
            r.DrawRect(body, Color);
            // A tower gets either a pointed roof, overhanging the walls by 0.15 of the width per
            // side, or three battlements. Those start at 0, 0.4 and 0.8 of the width and are 0.2
            // wide, so the last ends flush with the wall.
            bool cone = Hash(i + 4, Seed) > 0.45f;
            if (cone) Tri(r, v.P(u - w * 0.65f, BaseY + h), v.P(u + w * 0.65f, BaseY + h), v.P(u, BaseY + h + w * 1.5f), roof);
            else
                for (int k = 0; k < 3; k++)
                    r.DrawRect(new RectF(v.X(u - w / 2 + k * w * 0.4f), v.Y(BaseY + h + w * 0.22f), w * 0.2f * v.Ppu, w * 0.22f * v.Ppu + 1), Color);
            // Lit windows flicker a little, each at its own pace.
            int rows = Math.Max(1, (int)(h / (0.9f * Spacing)));
            r.BeginBlend(BlendMode.Additive);
            for (int k = 0; k < rows; k++)
            {
                // Windows skipped here stay dark, chosen by tower and row, so the pattern does not
                // change over time.
                if (Hash(i * 7 + k, Seed) < 0.45f) continue;
                float fl = 0.75f + 0.25f * MathF.Sin(Time.Time * (1.5f + Hash(k, i)) + k);
                // Rows start at 0.2 of the height and stay below 0.9, clear of ground and roof:
                // four rows land at 0.2, 0.375, 0.55 and 0.725.
                var wp = v.P(u, BaseY + h * (0.2f + 0.7f * k / rows));
                float ws = w * 0.16f * v.Ppu;
                r.DrawRect(new RectF(wp.X - ws / 2, wp.Y - ws, ws, ws * 1.6f), Accent.MultiplyAlpha(fl));
                Glow.Draw(r, wp, ws * 2.5f, Accent.MultiplyAlpha(0.35f * fl));
            }
            r.EndBlend();
        }
        BaseFill(r, v, BaseY + 0.05f);
    }

    private void Pyramids(IRenderer r, View v)
    {
        float d = 9f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 1, i1 = (int)MathF.Ceiling(v.URight / d) + 1;
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.5f;
            float h = Height * (0.6f + 0.4f * Hash(i + 9, Seed));
            // Two triangles share the centre line, the left in Color and the right in Accent,
            // which gives a shaded and a lit face.
            Tri(r, v.P(u - h * 1.1f, BaseY), v.P(u, BaseY + h), v.P(u, BaseY), Color);
            Tri(r, v.P(u, BaseY), v.P(u, BaseY + h), v.P(u + h * 1.1f, BaseY), Accent);
            if (Hash(i + 2, Seed) > 0.5f)
            {
                // The half-size companion reaches left to 1.5 - 0.55 = 0.95 of h, inside the large
                // one's foot at 1.1, so the two overlap.
                float u2 = u + h * 1.5f, h2 = h * 0.5f;
                Tri(r, v.P(u2 - h2 * 1.1f, BaseY), v.P(u2, BaseY + h2), v.P(u2, BaseY), Color);
                Tri(r, v.P(u2, BaseY), v.P(u2, BaseY + h2), v.P(u2 + h2 * 1.1f, BaseY), Accent);
            }
        }
    }

    private void Spires(IRenderer r, View v)
    {
        float d = 1.9f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.7f;
            float h = Height * (0.35f + 0.65f * Hash(i + 11, Seed));
            float w = Spacing * (0.3f + 0.3f * Hash(i + 12, Seed));
            Tri(r, v.P(u - w, BaseY), v.P(u + w, BaseY), v.P(u + w * 0.2f, BaseY + h), Color);
            Tri(r, v.P(u - w * 1.6f, BaseY), v.P(u - w * 0.2f, BaseY), v.P(u - w * 0.9f, BaseY + h * 0.45f), Color);
            if (Hash(i + 13, Seed) > 0.5f)
            {
                float pulse = 0.6f + 0.4f * MathF.Sin(Time.Time * 1.7f + i);
                r.BeginBlend(BlendMode.Additive);
                // Uses the same point as the main spire's tip; move both together.
                Glow.Draw(r, v.P(u + w * 0.2f, BaseY + h), 0.5f * Spacing * v.Ppu, Accent.MultiplyAlpha(0.7f * pulse));
                r.EndBlend();
            }
        }
        BaseFill(r, v, BaseY);
    }

    private void Crystals(IRenderer r, View v)
    {
        float d = 2.2f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.6f;
            float pulse = 0.65f + 0.35f * MathF.Sin(Time.Time * 1.3f + i * 1.7f);
            r.BeginBlend(BlendMode.Additive);
            // The glow lies behind the shards, so it has to be drawn before them.
            Glow.Draw(r, v.P(u, BaseY + Height * 0.3f), Height * 0.8f * v.Ppu, Accent.MultiplyAlpha(0.22f * pulse));
            r.EndBlend();
            for (int k = -1; k <= 1; k++)
            {
                // With i * 3 + k, neighbouring clusters use separate hash indices: cluster 0 takes
                // -1 to 1, cluster 1 takes 2 to 4. Outer shards are 0.6 as tall and lean away from
                // the middle one.
                float h = Height * (0.4f + 0.6f * Hash(i * 3 + k, Seed)) * (k == 0 ? 1 : 0.6f);
                float w = Spacing * 0.22f * (k == 0 ? 1.2f : 0.9f);
                float x = u + k * w * 1.6f;
                float lean = k * 0.25f * h;
                var baseL = v.P(x - w, BaseY); var baseR = v.P(x + w, BaseY);
                var topL = v.P(x - w * 0.8f + lean, BaseY + h * 0.85f); var topR = v.P(x + w * 0.8f + lean, BaseY + h * 0.85f);
                var tip = v.P(x + lean * 1.1f, BaseY + h);
                Quad(r, baseL, baseR, topR, topL, Color);
                Tri(r, topL, topR, tip, Color.Lerp(Color, Accent, 0.5f));
                Quad(r, v.P(x, BaseY), baseR, topR, v.P(x + lean, BaseY + h * 0.85f), Color.Lerp(Color, Accent, 0.25f));
            }
        }
        BaseFill(r, v, BaseY);
    }

    private void Stalactites(IRenderer r, View v)
    {
        float d = 0.9f * Spacing;
        int i0 = (int)MathF.Floor(v.ULeft / d) - 2, i1 = (int)MathF.Ceiling(v.URight / d) + 2;
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + (Hash(i, Seed) - 0.5f) * d * 0.6f;
            // Multiplying two hashes favours short stones with a few long ones: 0.5 and 0.5 give
            // 0.25 + 0.75 * 0.25, about 0.44 of Height.
            float h = Height * (0.25f + 0.75f * Hash(i + 21, Seed) * Hash(i + 22, Seed));
            float w = d * (0.35f + 0.25f * Hash(i + 23, Seed));
            Tri(r, v.P(u - w, BaseY + 0.05f), v.P(u + w, BaseY + 0.05f), v.P(u, BaseY - h), Color);
            if (Hash(i + 24, Seed) > 0.7f)
            {
                r.BeginBlend(BlendMode.Additive);
                Glow.Draw(r, v.P(u, BaseY - h - 0.1f), 0.18f * v.Ppu, Accent.MultiplyAlpha(0.8f));
                r.EndBlend();
            }
        }
        // The counterpart of BaseFill for a ceiling: it fills upwards from BaseY and hides the
        // stones' roots, which start 0.05 above that edge.
        float y = v.Y(BaseY);
        if (y > 0) r.DrawRect(new RectF(0, -2, v.W, y + 2), Color);
    }

    private void Sea(IRenderer r, View v)
    {
        float y = v.Y(BaseY);
        if (y > v.H) return;
        r.DrawRectGradient(new RectF(0, y, v.W, v.H - y + 2), Color, Color.Scale(0.55f), Color.Scale(0.55f), Color);
        r.BeginBlend(BlendMode.Additive);
        for (int k = 0; k < 40; k++)
        {
            float depth = Hash(k, Seed);
            // Squaring crowds the glints towards the horizon, since a depth of 0.5 lies only a
            // quarter of the way down. Greater depth also makes them longer and thicker, which
            // suggests nearness.
            float yy = y + (v.H - y) * depth * depth;
            float u = (Hash(k + 40, Seed) * 60 + Time.Time * 0.3f * (k % 2 == 0 ? 1 : -1)) % 60 + v.ULeft - 10;
            float len = (0.3f + 0.8f * Hash(k + 80, Seed)) * v.Ppu * (0.5f + depth);
            float a = 0.5f + 0.5f * MathF.Sin(Time.Time * 2 + k);
            var x = v.X(u);
            // Wraps the start back into the window, negative values included, so glints that drift
            // out return on the other side: at a width of 800, -50 becomes 750.
            x = ((x % v.W) + v.W) % v.W;
            r.DrawLine(new Vector2(x, yy), new Vector2(x + len, yy), MathF.Max(1.5f, 2 * depth + 1), Accent.MultiplyAlpha(0.35f * a));
        }
        r.EndBlend();
        r.DrawLine(new Vector2(0, y), new Vector2(v.W, y), 2, Accent.MultiplyAlpha(0.6f));
    }

    private void Lava(IRenderer r, View v)
    {
        float y = v.Y(BaseY);
        // The glow reaches above the surface, so lava just below the window is still drawn.
        if (y > v.H + 40) return;
        r.DrawRectGradient(new RectF(0, y, v.W, v.H - y + 2), Accent, Color, Color, Accent);
        r.BeginBlend(BlendMode.Additive);
        float step = 1.2f;
        // Pools keep to multiples of the step, and their flicker depends on u, so both stay in
        // place while the camera moves.
        float u0 = MathF.Floor(v.ULeft / step) * step - step;
        for (float u = u0; u < v.URight + step; u += step)
        {
            float flick = 0.7f + 0.3f * MathF.Sin(Time.Time * 2.3f + u * 1.7f);
            Glow.Draw(r, v.P(u, BaseY), 1.6f * v.Ppu, Accent.MultiplyAlpha(0.35f * flick));
        }
        for (int k = 0; k < 14; k++)
        {
            // Age of a spark from 0 to 1, restarting after about 2.9 seconds. It rises from below
            // the surface, 120 pixels down if 200 are visible, and reaches the surface shrunk to
            // half and fully faded.
            float t = (Time.Time * 0.35f + Hash(k, Seed)) % 1f;
            float x = Hash(k + 30, Seed) * v.W;
            float yy = y + (1 - t) * MathF.Max(20, (v.H - y) * 0.6f);
            Glow.Draw(r, new Vector2(x, yy), 0.12f * v.Ppu * (1 - t * 0.5f), new Color(255, 230, 160).MultiplyAlpha(0.8f * (1 - t)));
        }
        r.EndBlend();
    }

    private void Clouds(IRenderer r, View v)
    {
        float d = 7f * Spacing;
        float drift = Time.Time * Drift;
        // Drift is taken off before choosing slots because it is added to each position; otherwise
        // the clouds would all leave in time. After a drift of 30 with slots of 7, a left edge of
        // -10 starts at slot -8, which lies near -26.
        int i0 = (int)MathF.Floor((v.ULeft - drift) / d) - 2, i1 = (int)MathF.Ceiling((v.URight - drift) / d) + 2;
        for (int i = i0; i <= i1; i++)
        {
            float u = i * d + drift + (Hash(i, Seed) - 0.5f) * d * 0.6f;
            float vy = BaseY + Height * Hash(i + 50, Seed);
            float s = Spacing * (0.8f + 0.6f * Hash(i + 51, Seed));
            // Opaque puffs: translucent circles would show every overlap.
            var body = Color.WithAlpha((byte)255);
            var shade = Color.Lerp(body, Color.Black, 0.15f);
            // The shaded underside goes first so that the puffs cover its upper part.
            r.DrawEllipse(v.P(u, vy - 0.15f * s), 2.4f * s * v.Ppu, 0.5f * s * v.Ppu, shade);
            r.DrawCircle(v.P(u - 1.1f * s, vy), 0.75f * s * v.Ppu, body);
            r.DrawCircle(v.P(u, vy + 0.35f * s), 1.05f * s * v.Ppu, body);
            r.DrawCircle(v.P(u + 1.1f * s, vy + 0.1f * s), 0.8f * s * v.Ppu, body);
            r.DrawCircle(v.P(u + 0.35f * s, vy + 0.65f * s), 0.6f * s * v.Ppu, Accent);
        }
    }

    private void Fog(IRenderer r, View v)
    {
        float top = v.Y(BaseY + Height), mid = v.Y(BaseY);
        // Same colour at zero alpha, so the fade changes opacity and not hue.
        var clear = Color.WithAlpha((byte)0);
        // Fades in from the top down to BaseY, below which the fog is even. A Height of zero skips
        // the fade and leaves a hard edge.
        if (mid > top) r.DrawRectGradient(new RectF(0, top, v.W, mid - top), clear, Color, Color, clear);
        if (mid < v.H) r.DrawRect(new RectF(0, mid, v.W, v.H - mid + 2), Color);
    }
}
