/*
 * Draws small currency and material pictures from plain shapes, with no image assets. Paint
 * rejects unknown kinds, builds a Pen from the target rectangle, lays down a glow and a ground
 * shadow, then hands over to the one painter for that kind. The painters give positions and sizes
 * in units of the icon's radius, which Pen turns into pixels. Later shapes cover earlier ones, so
 * the order of draw calls is the layering. View puts the same painting into the interface tree,
 * and nothing is kept between draws except its Kind.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>
/// Paints the ten coin kinds (0-3 raw crafting coins, 4-7 materials, 8 soft coins, 9 hard coins)
/// in one style: a soft glow disc in the coin's colour, the item drawn with a dark outline, a
/// lighter face and a small highlight, so that any window can show any kind at any size.
/// </summary>
public static class CoinIcons
{
    /// <summary>
    /// Paint refuses kinds from this number up. A new kind needs this raised, a colour in Tint and
    /// a case in Paint; with only this raised it would show a grey glow and a shadow but no item.
    /// </summary>
    public const int Count = 10;
    public const int SoftCoins = 8;
    public const int HardCoins = 9;

    private static readonly Color Outline = new(34, 24, 20);
    /// <summary>
    /// Partly transparent, so the colour beneath still shows through the shine.
    /// </summary>
    private static readonly Color Highlight = new(255, 255, 255, 170);

    /// <summary>The main colour of a kind, for windows that tint counters or bars to match.</summary>
    public static Color Tint(int kind) => kind switch
    {
        0 => new Color(150, 128, 112),
        1 => new Color(118, 170, 74),
        2 => new Color(96, 128, 56),
        3 => new Color(186, 138, 90),
        4 => new Color(160, 176, 196),
        5 => new Color(206, 168, 104),
        6 => new Color(232, 170, 46),
        7 => new Color(150, 90, 52),
        8 => new Color(246, 196, 52),
        9 => new Color(172, 92, 236),
        _ => new Color(128, 128, 128),
    };

    /// <summary>Draws the icon of a kind centred in a window-pixel rectangle; unknown kinds draw nothing.</summary>
    public static void Paint(IRenderer r, int kind, RectF rect)
    {
        if (kind < 0 || kind >= Count) return;
        // Half the shorter side becomes the radius, so the picture keeps its proportions: a 200 by
        // 100 rectangle gives radius 50 around its centre.
        var p = new Pen(r, rect.Center, MathF.Min(rect.Width, rect.Height) / 2f);
        var tint = Tint(kind);
        // The centre sits 0.05 low at full radius, so the glow reaches 1.05 down, slightly past
        // the unit square. Both stops share one tint and differ only in alpha.
        r.DrawCircleGradient(p.At(0, 0.05f), p.Len(1f), tint.WithAlpha((byte)90), tint.WithAlpha((byte)0));
        // Spans 0.66 to 0.90 down and is drawn before the item, which therefore stands over its
        // own shadow.
        r.DrawEllipse(p.At(0, 0.78f), p.Len(0.62f), p.Len(0.12f), new Color(0, 0, 0, 70));
        // No default case is needed, as the range check above has already turned other kinds away.
        switch (kind)
        {
            case 0: Ore(p, tint); break;
            case 1: Hemp(p, tint); break;
            case 2: Olives(p, tint); break;
            case 3: Hide(p, tint); break;
            case 4: Metal(p, tint); break;
            case 5: Rope(p, tint); break;
            case 6: Oil(p, tint); break;
            case 7: Leather(p, tint); break;
            case 8: SoftCoin(p, tint); break;
            case 9: Gem(p, tint); break;
        }
    }

    private static void Ore(Pen p, Color c)
    {
        Vector2[] rock = [p.At(-0.62f, 0.5f), p.At(-0.7f, 0.02f), p.At(-0.32f, -0.5f), p.At(0.22f, -0.6f), p.At(0.66f, -0.18f), p.At(0.62f, 0.44f), p.At(0.1f, 0.66f)];
        p.OutlinedPolygon(rock, c);
        // The first three corners are also corners of the rock, so the lit face meets its edge
        // exactly; move them together.
        Vector2[] face = [p.At(-0.32f, -0.5f), p.At(0.22f, -0.6f), p.At(0.66f, -0.18f), p.At(0.05f, -0.05f)];
        p.R.DrawPolygon(face, Lighten(c, 0.25f));
        var copper = new Color(232, 126, 58);
        p.R.DrawCircle(p.At(-0.28f, 0.18f), p.Len(0.11f), copper);
        p.R.DrawCircle(p.At(0.25f, 0.28f), p.Len(0.08f), copper);
        p.R.DrawCircle(p.At(0.02f, 0.42f), p.Len(0.06f), Lighten(copper, 0.3f));
        p.R.DrawCircle(p.At(0.18f, -0.36f), p.Len(0.06f), Highlight);
    }

    private static void Hemp(Pen p, Color c)
    {
        // The feet stand at x -0.12, 0 and 0.12 and the tops at -0.42, 0 and 0.42, which fans the
        // stalks out.
        for (int i = -1; i <= 1; i++)
        {
            var bottom = p.At(i * 0.12f, 0.66f);
            var top = p.At(i * 0.42f, -0.62f);
            // The dark line is twice as wide as the coloured one laid on it, leaving a 0.04 border
            // on each side.
            p.R.DrawLine(bottom, top, p.Len(0.16f), Outline);
            p.R.DrawLine(bottom, top, p.Len(0.08f), Darken(c, 0.15f));
            p.R.DrawEllipse(top, p.Len(0.14f), p.Len(0.2f), Outline);
            p.R.DrawEllipse(top, p.Len(0.1f), p.Len(0.16f), Lighten(c, 0.2f));
        }
        // Drawn after the loop so that it ties over the stalks; the outer ones cross its top edge
        // near x 0.23, inside its half width of 0.3.
        var band = new RectF(p.At(-0.3f, 0.18f).X, p.At(0, 0.18f).Y, p.Len(0.6f), p.Len(0.16f));
        p.R.DrawRoundedRect(band.Inflate(p.Len(0.04f)), p.Len(0.08f), Outline);
        p.R.DrawRoundedRect(band, p.Len(0.06f), new Color(214, 176, 102));
    }

    private static void Olives(Pen p, Color c)
    {
        p.R.DrawLine(p.At(-0.7f, -0.55f), p.At(0.55f, -0.1f), p.Len(0.12f), Outline);
        p.R.DrawLine(p.At(-0.7f, -0.55f), p.At(0.55f, -0.1f), p.Len(0.06f), new Color(120, 84, 50));
        p.OutlinedEllipse(p.At(0.35f, -0.5f), 0.34f, 0.14f, new Color(130, 170, 80));
        p.OutlinedEllipse(p.At(-0.25f, 0.22f), 0.32f, 0.4f, c);
        // Overlaps the green olive between x 0 and 0.07 and, drawn later, lies in front of it.
        p.OutlinedEllipse(p.At(0.3f, 0.3f), 0.3f, 0.37f, new Color(66, 52, 70));
        p.R.DrawEllipse(p.At(-0.34f, 0.08f), p.Len(0.08f), p.Len(0.12f), Highlight);
        p.R.DrawEllipse(p.At(0.22f, 0.16f), p.Len(0.07f), p.Len(0.1f), Highlight);
    }

    private static void Hide(Pen p, Color c)
    {
        // The points mirror each other about x 0, so a change on one side needs its twin on the
        // other.
        Vector2[] pelt = [p.At(0, -0.7f), p.At(0.4f, -0.62f), p.At(0.72f, -0.3f), p.At(0.66f, 0.3f), p.At(0.34f, 0.7f), p.At(-0.34f, 0.7f), p.At(-0.66f, 0.3f), p.At(-0.72f, -0.3f), p.At(-0.4f, -0.62f)];
        p.OutlinedPolygon(pelt, c);
        Vector2[] inner = [p.At(0, -0.45f), p.At(0.38f, -0.2f), p.At(0.32f, 0.38f), p.At(-0.32f, 0.38f), p.At(-0.38f, -0.2f)];
        p.R.DrawPolygon(inner, Lighten(c, 0.18f));
        p.R.DrawCircle(p.At(-0.18f, -0.05f), p.Len(0.09f), Darken(c, 0.3f));
        p.R.DrawCircle(p.At(0.2f, 0.15f), p.Len(0.07f), Darken(c, 0.3f));
        p.R.DrawCircle(p.At(-0.2f, -0.35f), p.Len(0.06f), Highlight);
    }

    private static void Metal(Pen p, Color c)
    {
        Vector2[] ingot = [p.At(-0.74f, 0.45f), p.At(-0.5f, -0.2f), p.At(0.5f, -0.2f), p.At(0.74f, 0.45f)];
        p.OutlinedPolygon(ingot, c);
        // Shares the edge at y -0.2 with the front face. Being drawn second, its outline spills
        // slightly over the front and marks the fold.
        Vector2[] top = [p.At(-0.5f, -0.2f), p.At(-0.32f, -0.5f), p.At(0.32f, -0.5f), p.At(0.5f, -0.2f)];
        p.OutlinedPolygon(top, Lighten(c, 0.35f));
        p.R.DrawLine(p.At(-0.25f, -0.38f), p.At(0.12f, -0.38f), p.Len(0.06f), Highlight);
        p.R.DrawLine(p.At(-0.5f, 0.3f), p.At(0.5f, 0.3f), p.Len(0.05f), Darken(c, 0.2f));
    }

    private static void Rope(Pen p, Color c)
    {
        p.R.DrawCircle(p.At(0, 0), p.Len(0.72f), Outline);
        for (int i = 0; i < 4; i++)
        {
            // Outer radii run 0.66, 0.49, 0.32 and 0.15. Each ring is 0.12 wide but the step is
            // 0.17, so 0.05 of the dark disc shows between turns.
            float outer = 0.66f - i * 0.17f;
            p.R.DrawRing(p.At(0, 0), p.Len(outer - 0.12f), p.Len(outer), 0, 360, i % 2 == 0 ? c : Darken(c, 0.12f));
        }
        p.R.DrawCircle(p.At(0, 0), p.Len(0.1f), Outline);
        // The loose end starts inside the coil and is drawn after the rings, so it appears to lie
        // on top.
        p.R.DrawLine(p.At(0.5f, 0.4f), p.At(0.8f, 0.72f), p.Len(0.16f), Outline);
        p.R.DrawLine(p.At(0.5f, 0.4f), p.At(0.8f, 0.72f), p.Len(0.09f), c);
        p.R.DrawRing(p.At(0, 0), p.Len(0.56f), p.Len(0.62f), 300, 350, Highlight);
    }

    private static void Oil(Pen p, Color c)
    {
        // X and Y come from separate At calls because the rectangle wants a top-left corner; the
        // other coordinate of each call is discarded. The flask drawn later hides the neck's lower
        // end.
        var neck = new RectF(p.At(-0.14f, 0).X, p.At(0, -0.62f).Y, p.Len(0.28f), p.Len(0.36f));
        p.R.DrawRect(neck.Inflate(p.Len(0.05f)), Outline);
        p.R.DrawRect(neck, new Color(200, 220, 230));
        var cork = new RectF(p.At(-0.17f, 0).X, p.At(0, -0.8f).Y, p.Len(0.34f), p.Len(0.2f));
        p.R.DrawRoundedRect(cork.Inflate(p.Len(0.04f)), p.Len(0.06f), Outline);
        p.R.DrawRoundedRect(cork, p.Len(0.05f), new Color(150, 100, 60));
        p.R.DrawCircle(p.At(0, 0.22f), p.Len(0.56f), Outline);
        p.R.DrawCircle(p.At(0, 0.22f), p.Len(0.5f), new Color(200, 220, 230));
        // Sits 0.1 lower than the glass and is smaller, leaving 0.22 of glass clear above the oil
        // but only 0.02 below.
        p.R.DrawCircle(p.At(0, 0.32f), p.Len(0.38f), c);
        p.R.DrawEllipse(p.At(-0.2f, 0.02f), p.Len(0.1f), p.Len(0.16f), Highlight);
    }

    private static void Leather(Pen p, Color c)
    {
        var sheet = new RectF(p.At(-0.62f, 0).X, p.At(0, -0.52f).Y, p.Len(1.24f), p.Len(1.04f));
        p.R.DrawRoundedRect(sheet.Inflate(p.Len(0.06f)), p.Len(0.18f), Outline);
        p.R.DrawRoundedRect(sheet, p.Len(0.14f), c);
        var inner = sheet.Inflate(-p.Len(0.16f));
        p.R.DrawRoundedRect(inner, p.Len(0.08f), Lighten(c, 0.12f));
        var stitch = Lighten(c, 0.55f);
        for (int i = 0; i < 5; i++)
        {
            // The stitches start at 0.10, 0.28, 0.46, 0.64 and 0.82 of the inner width. This x is
            // already in pixels, so offsets are added with Len rather than At.
            float x = inner.X + inner.Width * (0.1f + 0.18f * i);
            p.R.DrawLine(new Vector2(x, inner.Y + p.Len(0.06f)), new Vector2(x + p.Len(0.09f), inner.Y + p.Len(0.06f)), p.Len(0.04f), stitch);
            p.R.DrawLine(new Vector2(x, inner.Bottom - p.Len(0.06f)), new Vector2(x + p.Len(0.09f), inner.Bottom - p.Len(0.06f)), p.Len(0.04f), stitch);
        }
        Vector2[] fold = [new(sheet.Right, sheet.Bottom - p.Len(0.4f)), new(sheet.Right, sheet.Bottom), new(sheet.Right - p.Len(0.4f), sheet.Bottom)];
        p.R.DrawPolygon(fold, Darken(c, 0.3f));
        p.R.DrawLine(p.At(-0.38f, -0.22f), p.At(-0.1f, -0.22f), p.Len(0.06f), Highlight);
    }

    private static void SoftCoin(Pen p, Color c)
    {
        p.R.DrawCircle(p.At(0, 0.06f), p.Len(0.74f), Outline);
        // Same radius as the face but 0.1 lower, so only a crescent stays visible below and reads
        // as the coin's thickness.
        p.R.DrawCircle(p.At(0, 0.1f), p.Len(0.66f), Darken(c, 0.3f));
        p.R.DrawCircle(p.At(0, 0), p.Len(0.66f), c);
        p.R.DrawRing(p.At(0, 0), p.Len(0.46f), p.Len(0.52f), 0, 360, Darken(c, 0.22f));
        // Four points only, so the mark is a diamond 0.44 wide and 0.6 high.
        Vector2[] star = [p.At(0, -0.3f), p.At(0.22f, 0), p.At(0, 0.3f), p.At(-0.22f, 0)];
        p.R.DrawPolygon(star, Lighten(c, 0.35f));
        p.R.DrawRing(p.At(0, 0), p.Len(0.56f), p.Len(0.63f), 290, 345, Highlight);
    }

    private static void Gem(Pen p, Color c)
    {
        // The facets below reuse these corners, so moving one here means moving it there too. The
        // lower left facet has no shape of its own and keeps the base colour.
        Vector2[] outline = [p.At(-0.72f, -0.22f), p.At(-0.4f, -0.62f), p.At(0.4f, -0.62f), p.At(0.72f, -0.22f), p.At(0, 0.74f)];
        p.OutlinedPolygon(outline, c);
        Vector2[] crown = [p.At(-0.72f, -0.22f), p.At(-0.4f, -0.62f), p.At(0.4f, -0.62f), p.At(0.72f, -0.22f)];
        p.R.DrawPolygon(crown, Lighten(c, 0.3f));
        Vector2[] table = [p.At(-0.3f, -0.22f), p.At(-0.16f, -0.62f), p.At(0.16f, -0.62f), p.At(0.3f, -0.22f)];
        p.R.DrawPolygon(table, Lighten(c, 0.5f));
        p.R.DrawTriangle(p.At(-0.3f, -0.22f), p.At(0, 0.74f), p.At(0.3f, -0.22f), Lighten(c, 0.12f));
        p.R.DrawTriangle(p.At(0.3f, -0.22f), p.At(0, 0.74f), p.At(0.72f, -0.22f), Darken(c, 0.25f));
        p.R.DrawLine(p.At(-0.24f, -0.5f), p.At(-0.08f, -0.5f), p.Len(0.06f), Highlight);
    }

    /// <summary>An interface graphic showing one coin kind, fitted into its rectangle.</summary>
    public sealed class View : UiGraphic
    {
        /// <summary>
        /// Starts at 0, the ore picture, until set; a value outside the known kinds leaves the
        /// graphic blank.
        /// </summary>
        public int Kind { get; set; }

        public View() => RaycastTarget = false;

        public override void Draw(DrawContext context) => Paint(context.Renderer, Kind, ScreenRect);
    }

    /// <summary>
    /// The white target takes the alpha of c, so blending does not alter transparency. A t of 0.25
    /// turns a channel of 150 into about 176.
    /// </summary>
    private static Color Lighten(Color c, float t) => Color.Lerp(c, new Color(255, 255, 255, c.A), t);

    /// <summary>
    /// Here t is the share taken away: 0.3 scales the colour by 0.7.
    /// </summary>
    private static Color Darken(Color c, float t) => c.Scale(1f - t);

    /// <summary>Maps the icon's unit square (-1..1, y down) to window pixels.</summary>
    private readonly struct Pen(IRenderer r, Vector2 centre, float radius)
    {
        public IRenderer R => r;

        /// <summary>
        /// With centre (100, 100) and radius 50, At(-0.5, 0.4) gives (75, 120).
        /// </summary>
        public Vector2 At(float x, float y) => centre + new Vector2(x, y) * radius;

        /// <summary>
        /// Scales without adding the centre, so it suits widths, radii and offsets but not
        /// positions.
        /// </summary>
        public float Len(float u) => u * radius;

        /// <summary>
        /// Expects points already in pixels, as At returns them. The outline is a larger copy drawn
        /// underneath, each corner pushed away from the average of the corners.
        /// </summary>
        public void OutlinedPolygon(ReadOnlySpan<Vector2> points, Color fill)
        {
            Span<Vector2> grown = stackalloc Vector2[points.Length];
            var mid = Vector2.Zero;
            foreach (var pt in points) mid += pt;
            mid /= points.Length;
            // Eight percent of the radius, but at least 1.5 pixels so small icons keep a visible
            // edge: radius 50 gives 4, radius 10 gives 1.5 instead of 0.8.
            float grow = MathF.Max(1.5f, radius * 0.08f);
            for (int i = 0; i < points.Length; i++)
            {
                var d = points[i] - mid;
                float len = d.Length();
                // An offset of (30, 40) has length 50, so a grow of 4 moves the corner by (2.4,
                // 3.2). A corner exactly on the average has no direction and stays put, which
                // avoids dividing by zero.
                grown[i] = len > 0 ? points[i] + d / len * grow : points[i];
            }
            r.DrawPolygon(grown, Outline);
            r.DrawPolygon(points, fill);
        }

        /// <summary>
        /// Takes the centre in pixels but the radii in icon units, unlike the renderer's
        /// DrawEllipse, which gets pixels throughout. The border is added after scaling, so its
        /// pixel minimum holds at small sizes.
        /// </summary>
        public void OutlinedEllipse(Vector2 at, float rx, float ry, Color fill)
        {
            float grow = MathF.Max(1.5f, radius * 0.08f);
            r.DrawEllipse(at, Len(rx) + grow, Len(ry) + grow, Outline);
            r.DrawEllipse(at, Len(rx), Len(ry), fill);
        }
    }
}
