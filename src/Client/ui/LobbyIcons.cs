/*
 * Paints small symbols out of lines, circles, boxes and polygons. A paint delegate sits inside a
 * Picture and runs only when that picture is drawn; it wraps the renderer and the target rectangle
 * in a Pen, which turns icon units into screen coordinates. Painting goes back to front, dark
 * shapes first and lighter faces over them, so the order of the draw calls is part of the drawing.
 * Sword, Burst, Outlined and Grow hold the shape work that would otherwise be repeated, and Mul
 * applies the caller's tint. Drawing changes no state here, so one icon leaves nothing behind for
 * the next.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Ui;

/// <summary>
/// The lobby's button icons, painted in code in one style: a dark outline under a light face,
/// with the accent colour for metal and magic. Each fills the square it is drawn in.
/// </summary>
public static class LobbyIcons
{
    /// <summary>
    /// Goes to the renderer without Mul, so outlines keep this colour whatever the tint. The five
    /// colours below reach it only through Mul.
    /// </summary>
    private static readonly Color Ink = new(26, 18, 36);
    private static readonly Color Steel = new(222, 228, 240);
    private static readonly Color SteelDark = new(150, 160, 184);
    private static readonly Color Gold = new(255, 206, 84);
    private static readonly Color GoldDark = new(196, 132, 40);
    private static readonly Color Wood = new(150, 96, 56);

    public static readonly Picture Swords = Picture.From("swords", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        Sword(p, -1, tint);
        Sword(p, 1, tint);
    });

    /// <summary>
    /// Draws one of the two crossed swords. The side, -1 or 1, mirrors the x coordinates: with -1
    /// the tip lies at x 0.62 and the hilt at -0.34, with 1 they lie at -0.62 and 0.34. The sword
    /// drawn second lies on top where the blades cross.
    /// </summary>
    private static void Sword(Pen p, int side, Color tint)
    {
        var tip = p.At(0.62f * -side, -0.66f);
        var hilt = p.At(0.34f * side, 0.36f);
        // The same stroke twice: ink 0.2 wide, then steel 0.11 wide, which leaves a dark rim of
        // 0.045 on both sides.
        p.Line(tip, hilt, 0.2f, Ink);
        p.Line(tip, hilt, 0.11f, Mul(Steel, tint));
        var guardDir = Vector2.Normalize(new Vector2(0.66f, 0.6f * side));
        var g = hilt;
        p.Line(g - guardDir * p.Len(0.2f), g + guardDir * p.Len(0.2f), 0.14f, Ink);
        p.Line(g - guardDir * p.Len(0.18f), g + guardDir * p.Len(0.18f), 0.08f, Mul(Gold, tint));
        var pommel = p.At(0.52f * side, 0.56f);
        p.Line(hilt, pommel, 0.12f, Mul(Wood, tint));
        p.R.DrawCircle(pommel, p.Len(0.08f), Mul(Gold, tint));
    }

    public static readonly Picture Map = Picture.From("map", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        p.R.DrawRoundedRect(p.Box(-0.62f, -0.5f, 1.24f, 1.0f), p.Len(0.08f), Ink);
        p.R.DrawRoundedRect(p.Box(-0.56f, -0.44f, 1.12f, 0.88f), p.Len(0.06f), Mul(new Color(238, 214, 160), tint));
        // The two rollers come after the sheet because they cover its side edges: the left one
        // spans x -0.7 to -0.52, over the sheet's ink edge at -0.62.
        p.R.DrawRoundedRect(p.Box(-0.7f, -0.56f, 0.18f, 1.12f), p.Len(0.09f), Mul(Wood, tint));
        p.R.DrawRoundedRect(p.Box(0.52f, -0.56f, 0.18f, 1.12f), p.Len(0.09f), Mul(Wood, tint));
        var dash = Mul(new Color(170, 80, 60), tint);
        Vector2[] path = [p.At(-0.4f, 0.28f), p.At(-0.18f, 0.08f), p.At(0.02f, 0.2f), p.At(0.2f, -0.06f)];
        // Joins neighbouring points, so the four points give three strokes; the loop stops one
        // short because it reads i + 1.
        for (int i = 0; i < path.Length - 1; i++) p.Line(path[i], path[i + 1], 0.06f, dash);
        p.Line(p.At(0.22f, -0.32f), p.At(0.4f, -0.14f), 0.08f, dash);
        p.Line(p.At(0.4f, -0.32f), p.At(0.22f, -0.14f), 0.08f, dash);
    });

    public static readonly Picture Chest = Picture.From("chest", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        p.R.DrawRoundedRect(p.Box(-0.66f, -0.42f, 1.32f, 0.98f), p.Len(0.12f), Ink);
        p.R.DrawRoundedRect(p.Box(-0.58f, -0.02f, 1.16f, 0.5f), p.Len(0.06f), Mul(Wood, tint));
        // The lid reaches down to y 0.02 and the body starts at -0.02, so they overlap. The dark
        // gold band drawn next, from -0.04 to 0.06, hides that seam and therefore has to follow
        // both.
        p.R.DrawRoundedRect(p.Box(-0.58f, -0.34f, 1.16f, 0.36f), p.Len(0.14f), Mul(Wood.Scale(1.2f), tint));
        p.R.DrawRect(p.Box(-0.58f, -0.04f, 1.16f, 0.1f), Mul(GoldDark, tint));
        p.R.DrawRect(p.Box(-0.36f, -0.34f, 0.1f, 0.82f), Mul(Gold, tint));
        p.R.DrawRect(p.Box(0.26f, -0.34f, 0.1f, 0.82f), Mul(Gold, tint));
        p.R.DrawRoundedRect(p.Box(-0.12f, -0.06f, 0.24f, 0.28f), p.Len(0.05f), Mul(Gold, tint));
        p.R.DrawCircle(p.At(0, 0.06f), p.Len(0.04f), Ink);
        p.R.DrawCircle(p.At(0.34f, -0.52f), p.Len(0.09f), Mul(new Color(255, 240, 170), tint));
        p.R.DrawCircle(p.At(-0.2f, -0.6f), p.Len(0.06f), Mul(new Color(255, 240, 170), tint));
    });

    public static readonly Picture Anvil = Picture.From("anvil", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        Vector2[] body = [p.At(-0.7f, -0.12f), p.At(0.5f, -0.12f), p.At(0.7f, -0.22f), p.At(0.62f, 0.06f), p.At(0.24f, 0.12f), p.At(0.2f, 0.3f), p.At(-0.2f, 0.3f), p.At(-0.24f, 0.12f), p.At(-0.52f, 0.06f)];
        Outlined(p, body, Mul(SteelDark, tint));
        // The foot comes after the body, so its ink covers the lower part of the body's outline
        // and the two read as one piece.
        p.R.DrawRect(p.Box(-0.4f, 0.3f, 0.8f, 0.2f), Ink);
        p.R.DrawRect(p.Box(-0.36f, 0.32f, 0.72f, 0.14f), Mul(SteelDark.Scale(0.8f), tint));
        p.Line(p.At(-0.62f, -0.12f), p.At(0.52f, -0.12f), 0.05f, Mul(Steel, tint));
        // The hammer raised over it.
        p.Line(p.At(-0.1f, -0.34f), p.At(0.42f, -0.72f), 0.13f, Ink);
        p.Line(p.At(-0.1f, -0.34f), p.At(0.42f, -0.72f), 0.07f, Mul(Wood, tint));
        Vector2[] head = [p.At(-0.34f, -0.5f), p.At(-0.14f, -0.72f), p.At(0.04f, -0.54f), p.At(-0.16f, -0.32f)];
        Outlined(p, head, Mul(Steel, tint));
        p.R.DrawCircle(p.At(0.46f, -0.34f), p.Len(0.05f), Mul(new Color(255, 170, 60), tint));
        p.R.DrawCircle(p.At(0.58f, -0.46f), p.Len(0.035f), Mul(new Color(255, 210, 90), tint));
    });

    public static readonly Picture Helmet = Picture.From("helmet", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        // The dome is a circle and the sides a box as wide as its diameter that starts at its
        // centre height, so they join without a step. The steel repeats both shapes with radius
        // 0.52 in place of 0.6, leaving an ink rim of 0.08 around the sides and dome.
        p.R.DrawCircle(p.At(0, -0.06f), p.Len(0.6f), Ink);
        p.R.DrawRect(p.Box(-0.6f, -0.06f, 1.2f, 0.64f), Ink);
        p.R.DrawCircle(p.At(0, -0.06f), p.Len(0.52f), Mul(Steel, tint));
        p.R.DrawRect(p.Box(-0.52f, -0.06f, 1.04f, 0.58f), Mul(Steel, tint));
        p.R.DrawRect(p.Box(-0.52f, 0.02f, 1.04f, 0.12f), Ink);
        p.R.DrawRect(p.Box(-0.05f, 0.02f, 0.1f, 0.5f), Ink);
        // Painted over the upright slit, which runs down to y 0.52, so the slit appears to end at
        // this band's top edge, 0.38.
        p.R.DrawRect(p.Box(-0.52f, 0.38f, 1.04f, 0.14f), Mul(SteelDark, tint));
        p.R.DrawCircle(p.At(-0.22f, -0.3f), p.Len(0.1f), Mul(new Color(255, 255, 255, 200), tint));
        // The plume.
        p.Line(p.At(0, -0.58f), p.At(0.3f, -0.86f), 0.2f, Ink);
        p.Line(p.At(0, -0.58f), p.At(0.3f, -0.86f), 0.12f, Mul(new Color(220, 70, 80), tint));
    });

    public static readonly Picture Gear = Picture.From("gear", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        // The ink pass has to finish before the steel pass starts: outlining tooth by tooth would
        // lay a later tooth's ink over steel already painted.
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? Ink : Mul(Steel, tint);
            // Added once to lengths and radii but twice to widths, since a stroke grows on both
            // sides: a tooth goes from 0.26 to 0.40 wide. With its round end an ink tooth reaches
            // 0.79 + 0.20 = 0.99, just inside the icon's edge at 1, so a larger value would spill
            // out.
            float grow = pass == 0 ? 0.07f : 0f;
            for (int i = 0; i < 8; i++)
            {
                // Eight teeth, 45 degrees apart. They start at the centre, and the disc drawn
                // after them covers their inner parts.
                float a = i * MathF.Tau / 8;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p.Line(p.At(0, 0), p.At(0, 0) + d * p.Len(0.72f + grow), 0.26f + grow * 2, col);
            }
            p.R.DrawCircle(p.At(0, 0), p.Len(0.52f + grow), col);
        }
        p.R.DrawCircle(p.At(0, 0), p.Len(0.2f), Ink);
    });

    public static readonly Picture Pencil = Picture.From("pencil", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        p.Line(p.At(-0.5f, 0.5f), p.At(0.46f, -0.46f), 0.34f, Ink);
        p.Line(p.At(-0.36f, 0.36f), p.At(0.42f, -0.42f), 0.22f, Mul(Gold, tint));
        // The same width as the yellow stroke and laid over its upper end, so the eraser continues
        // the shaft without a step.
        p.Line(p.At(0.3f, -0.3f), p.At(0.46f, -0.46f), 0.22f, Mul(new Color(230, 120, 140), tint));
        p.R.DrawPolygon([p.At(-0.62f, 0.62f), p.At(-0.48f, 0.24f), p.At(-0.24f, 0.48f)], Mul(new Color(240, 210, 170), tint));
        p.R.DrawCircle(p.At(-0.56f, 0.56f), p.Len(0.06f), Ink);
    });

    public static readonly Picture Heart = Picture.From("heart", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        var c = Mul(new Color(236, 72, 96), tint);
        // Two circles make the lobes and a triangle the point. All three ink shapes precede the
        // red ones; otherwise the ink of one part would show as a line across another.
        p.R.DrawCircle(p.At(-0.3f, -0.2f), p.Len(0.4f), Ink);
        p.R.DrawCircle(p.At(0.3f, -0.2f), p.Len(0.4f), Ink);
        p.R.DrawPolygon([p.At(-0.7f, -0.06f), p.At(0.7f, -0.06f), p.At(0, 0.76f)], Ink);
        p.R.DrawCircle(p.At(-0.3f, -0.2f), p.Len(0.32f), c);
        p.R.DrawCircle(p.At(0.3f, -0.2f), p.Len(0.32f), c);
        p.R.DrawPolygon([p.At(-0.6f, -0.08f), p.At(0.6f, -0.08f), p.At(0, 0.62f)], c);
        p.R.DrawCircle(p.At(-0.34f, -0.3f), p.Len(0.1f), new Color(255, 255, 255, 170));
    });

    public static readonly Picture Bolt = Picture.From("bolt", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        Vector2[] upper = [p.At(0.16f, -0.78f), p.At(-0.42f, 0.12f), p.At(0.04f, 0.12f)];
        Vector2[] lower = [p.At(-0.04f, -0.06f), p.At(0.44f, -0.06f), p.At(-0.14f, 0.8f)];
        // The two triangles overlap in the middle, so both outlines are drawn before either face.
        // Calling Outlined for one and then the other would run the second outline across the
        // first face.
        p.R.DrawPolygon(Grow(p, upper, 0.1f), Ink);
        p.R.DrawPolygon(Grow(p, lower, 0.1f), Ink);
        p.R.DrawPolygon(upper, Mul(Gold, tint));
        p.R.DrawPolygon(lower, Mul(Gold, tint));
    });

    /// <summary>
    /// Makes a new picture per call with the state fixed inside it, so a switch between on and off
    /// needs the other picture to be fetched and shown.
    /// </summary>
    public static Picture Speaker(bool on) => Picture.From(on ? "sound_on" : "sound_off", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        Vector2[] cone = [p.At(-0.62f, -0.2f), p.At(-0.3f, -0.2f), p.At(0.06f, -0.56f), p.At(0.06f, 0.56f), p.At(-0.3f, 0.2f), p.At(-0.62f, 0.2f)];
        Outlined(p, cone, Mul(Steel, tint));
        if (on)
        {
            // Both arcs share the middle of the cone's open side as their centre, so they read as
            // waves leaving it.
            p.R.DrawRing(p.At(0.06f, 0), p.Len(0.3f), p.Len(0.4f), 50, 130, Mul(Steel, tint));
            p.R.DrawRing(p.At(0.06f, 0), p.Len(0.52f), p.Len(0.62f), 50, 130, Mul(Steel, tint));
        }
        else
        {
            var red = Mul(new Color(236, 80, 90), tint);
            p.Line(p.At(0.26f, -0.26f), p.At(0.7f, 0.26f), 0.12f, red);
            p.Line(p.At(0.26f, 0.26f), p.At(0.7f, -0.26f), 0.12f, red);
        }
    });

    /// <summary>Two beamed notes: the music.</summary>
    public static readonly Picture Note = Picture.From("note", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? Ink : Mul(Gold, tint);
            // As in the gear, the ink pass is larger and complete before the gold one: a stem is
            // 0.26 wide in ink and 0.1 in gold.
            float grow = pass == 0 ? 0.08f : 0f;
            p.R.DrawEllipse(p.At(-0.42f, 0.46f), p.Len(0.24f + grow), p.Len(0.18f + grow), col);
            p.R.DrawEllipse(p.At(0.36f, 0.32f), p.Len(0.24f + grow), p.Len(0.18f + grow), col);
            p.Line(p.At(-0.2f, 0.44f), p.At(-0.2f, -0.5f), 0.1f + grow * 2, col);
            p.Line(p.At(0.58f, 0.3f), p.At(0.58f, -0.64f), 0.1f + grow * 2, col);
            p.Line(p.At(-0.2f, -0.5f), p.At(0.58f, -0.64f), 0.2f + grow * 2, col);
        }
        p.R.DrawEllipse(p.At(-0.48f, 0.4f), p.Len(0.08f), p.Len(0.05f), new Color(255, 255, 255, 150));
    });

    /// <summary>A burst of light with sparks: the effects.</summary>
    public static readonly Picture Sparkle = Picture.From("sparkle", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        // The dark star is longer and thicker (0.84 and 0.38 against 0.7 and 0.28), which leaves
        // the outline around the blue one.
        Burst(p, 0, 0.06f, 0.84f, 0.38f, Ink);
        Burst(p, 0, 0.06f, 0.7f, 0.28f, Mul(new Color(150, 200, 255), tint));
        p.R.DrawCircle(p.At(0, 0.06f), p.Len(0.2f), Mul(Color.White, tint));
        p.R.DrawCircle(p.At(0.6f, -0.6f), p.Len(0.17f), Ink);
        p.R.DrawCircle(p.At(0.6f, -0.6f), p.Len(0.1f), Mul(Gold, tint));
        p.R.DrawCircle(p.At(-0.6f, 0.62f), p.Len(0.14f), Ink);
        p.R.DrawCircle(p.At(-0.6f, 0.62f), p.Len(0.08f), Mul(Gold, tint));
    });

    // A four-pointed star of thin rays, counter-clockwise on screen as the renderer wants.
    private static void Burst(Pen p, float x, float y, float size, float waist, Color col)
    {
        var c = p.At(x, y);
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns, so the rays point right, down, left and up. Neighbouring rays share
            // the waist point between them: ray 0's left and ray 1's right both lie at 45 degrees,
            // so the four pieces meet without a gap.
            float a = i * MathF.PI / 2;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * p.Len(size);
            var left = c + new Vector2(MathF.Cos(a + MathF.PI / 4), MathF.Sin(a + MathF.PI / 4)) * p.Len(waist);
            var right = c + new Vector2(MathF.Cos(a - MathF.PI / 4), MathF.Sin(a - MathF.PI / 4)) * p.Len(waist);
            p.R.DrawPolygon([c, left, tip, right], col);
        }
    }

    public static readonly Picture Globe = Picture.From("globe", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        p.R.DrawCircle(p.At(0, 0), p.Len(0.7f), Ink);
        p.R.DrawCircle(p.At(0, 0), p.Len(0.62f), Mul(new Color(80, 150, 230), tint));
        var land = Mul(new Color(110, 200, 120), tint);
        p.R.DrawEllipse(p.At(-0.2f, -0.2f), p.Len(0.26f), p.Len(0.18f), land);
        p.R.DrawEllipse(p.At(0.24f, 0.22f), p.Len(0.2f), p.Len(0.26f), land);
        // Covers the join between sea and outline: the sea ends at 0.62, the ring runs from 0.6 to
        // 0.66, and ink stays visible from there to 0.7.
        p.R.DrawRing(p.At(0, 0), p.Len(0.6f), p.Len(0.66f), 0, 360, Mul(Steel, tint));
        p.Line(p.At(-0.62f, 0), p.At(0.62f, 0), 0.04f, new Color(255, 255, 255, 110));
        p.R.DrawEllipse(p.At(0, 0), p.Len(0.04f), p.Len(0.62f), new Color(255, 255, 255, 110));
    });

    public static readonly Picture Star = Picture.From("star", (r, rect, tint) =>
    {
        var p = new Pen(r, rect);
        // The centre plus ten rim points. Allocated once outside the loop and refilled by each
        // pass, so drawing needs no heap array and the stack does not grow per pass.
        Span<Vector2> pts = stackalloc Vector2[11];
        for (int pass = 0; pass < 2; pass++)
        {
            float scale = pass == 0 ? 0.86f : 0.72f;
            pts[0] = p.At(0, 0.05f);
            for (int i = 0; i <= 9; i++)
            {
                // Starts straight up, as y grows downwards, and steps 36 degrees. Even steps are
                // the points and odd ones the notches at 0.45 of the radius: 0.72 and 0.324 for
                // the gold star.
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float rad = (i % 2 == 0 ? 1f : 0.45f) * scale;
                pts[i + 1] = p.At(MathF.Cos(a) * rad, MathF.Sin(a) * rad + 0.05f);
            }
            var col = pass == 0 ? Ink : Mul(Gold, tint);
            // A fan from the centre fills the star despite its notches. These nine triangles join
            // rim points 1 to 10; the call after the loop closes the gap from 10 back to 1.
            for (int i = 1; i < 10; i++) p.R.DrawTriangle(pts[0], pts[i], pts[i + 1], col);
            p.R.DrawTriangle(pts[0], pts[10], pts[1], col);
        }
    });

    /// <summary>
    /// Draws a grown ink copy and then the face over it. It suits a shape that stands alone; parts
    /// that overlap need their ink laid down together first.
    /// </summary>
    private static void Outlined(Pen p, Vector2[] poly, Color face)
    {
        p.R.DrawPolygon(Grow(p, poly, 0.08f), Ink);
        p.R.DrawPolygon(poly, face);
    }

    /// <summary>The polygon pushed out from its centre by a share of the icon's half size.</summary>
    private static Vector2[] Grow(Pen p, Vector2[] poly, float by)
    {
        // The centre is the average of the corners, not of the area, so crowded corners pull it
        // towards them. Corners move straight away from it, which makes the rim uneven on long
        // shapes.
        var c = Vector2.Zero;
        foreach (var v in poly) c += v;
        c /= poly.Length;
        var o = new Vector2[poly.Length];
        for (int i = 0; i < poly.Length; i++)
        {
            var d = poly[i] - c;
            float len = d.Length();
            // A corner practically on the centre has no direction to move in and stays put, which
            // also avoids dividing by zero. The result is a new array, so the caller can still
            // draw the unchanged shape on top.
            o[i] = len < 1e-3f ? poly[i] : poly[i] + d / len * p.Len(by);
        }
        return o;
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so white changes nothing and a
    /// half-transparent tint fades the colour. The product is worked out as an int and rounded
    /// down: 222 under a tint of 128 gives 28416 / 255 = 111.
    /// </summary>
    private static Color Mul(Color a, Color tint) => new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));

    /// <summary>Coordinates of an icon: -1..1 across the largest centred square of the rectangle.</summary>
    private readonly struct Pen(IRenderer r, RectF rect)
    {
        public IRenderer R { get; } = r;
        private Vector2 C { get; } = rect.Center;
        /// <summary>
        /// Half the shorter side, so a wide or tall rectangle leaves empty margins instead of
        /// stretching the icon. In a 100 by 60 rectangle at the origin the centre is (50, 30) and H
        /// is 30, so At(0.5, -1) gives (65, 0).
        /// </summary>
        private float H { get; } = MathF.Min(rect.Width, rect.Height) / 2f;

        public Vector2 At(float x, float y) => C + new Vector2(x, y) * H;

        public float Len(float v) => v * H;

        /// <summary>
        /// Here x and y are the top-left corner, not the centre, and sizes count in half sides, so
        /// a box over the whole icon is 2 wide.
        /// </summary>
        public RectF Box(float x, float y, float w, float h) => new(C.X + x * H, C.Y + y * H, w * H, h * H);

        /// <summary>
        /// Takes end points already converted by At but a width still in icon units. The circles
        /// round the ends, so the stroke reaches half its width beyond both points.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float width, Color c)
        {
            R.DrawLine(a, b, Len(width), c);
            R.DrawCircle(a, Len(width) / 2, c);
            R.DrawCircle(b, Len(width) / 2, c);
        }
    }
}
