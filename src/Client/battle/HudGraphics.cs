/*
 * Draws the battle HUD's icons and the result banner from plain shapes, with no images. The icons
 * place their shapes through a HudPen laid over their ScreenRect; the banner measures its ribbon
 * from its own half width and height and uses a pen only for the sign on top. Shapes are painted
 * back to front, so the order of calls decides what stays visible, and glows sit inside a
 * BeginBlend/EndBlend pair that must close before the solid shapes. Motion is computed from
 * Time.Time on each draw, so no animation state is kept between frames. The constructors switch
 * RaycastTarget off to keep these decorations from being pointer targets.
 */
using System.Numerics;
using MageDuel.Client.Content;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Battle;

/// <summary>Drawing helpers of the battle HUD, in a rectangle's unit square (-1..1, y down).</summary>
internal readonly struct HudPen(IRenderer r, RectF rect)
{
    public IRenderer R => r;
    /// <summary>
    /// The shorter side sets the scale for both axes, so circles stay round in an oblong rectangle:
    /// 200 by 100 gives a radius of 50, and the unit square covers only the middle 100 by 100.
    /// </summary>
    public float Radius => MathF.Min(rect.Width, rect.Height) / 2;
    public Vector2 At(float x, float y) => rect.Center + new Vector2(x, y) * Radius;
    public float Len(float u) => u * Radius;

    /// <summary>
    /// The points must run in order round the outline, and the first must see the whole shape,
    /// because the fill is a fan from it.
    /// </summary>
    public void Poly(Color c, params Vector2[] pts) => r.DrawPolygon(pts, c);
}

/// <summary>A side's medallion: a ringed disc in the side's colour with a wizard's hat and a star.</summary>
public sealed class HudEmblem : UiGraphic
{
    public Color Side = new(70, 150, 255);

    public HudEmblem() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var p = new HudPen(context.Renderer, ScreenRect);
        var r = p.R;
        r.BeginBlend(BlendMode.Additive);
        // Painted before the disc, which then covers its middle and leaves a halo from radius 1 to
        // 1.35.
        Glow.Draw(r, p.At(0, 0), p.Len(1.35f), Side.MultiplyAlpha(0.45f));
        r.EndBlend();
        r.DrawCircle(p.At(0, 0), p.Len(1f), new Color(12, 14, 26));
        // Raised by 0.1, its top just meets the ring's outer edge (0.1 + 0.9 = 1) while its bottom
        // ends at 0.8, so a dark crescent of the disc beneath shows inside the ring at 0.88.
        r.DrawCircleGradient(p.At(0, -0.1f), p.Len(0.9f), Color.Lerp(Side, Color.White, 0.25f), Side.Scale(0.35f));
        r.DrawRing(p.At(0, 0), p.Len(0.88f), p.Len(1f), 0, 360, new Color(242, 206, 120));
        // Hat.
        var hat = new Color(26, 22, 52);
        p.Poly(hat, p.At(-0.55f, 0.42f), p.At(0.55f, 0.42f), p.At(0.12f, -0.62f));
        r.DrawEllipse(p.At(0, 0.44f), p.Len(0.66f), p.Len(0.14f), hat);
        p.Poly(new Color(242, 206, 120), p.At(-0.44f, 0.3f), p.At(0.44f, 0.3f), p.At(0.4f, 0.4f), p.At(-0.4f, 0.4f));
        Star(p, p.At(0.05f, -0.05f), p.Len(0.16f), new Color(255, 236, 160));
    }

    /// <summary>
    /// Builds the star from five triangles, one for each tip, because a fan from a single tip would
    /// fill the notches. The first tip is at -90 degrees, which is up since y grows downward; the
    /// inner corners lie 36 degrees to either side at 0.42 of the radius.
    /// </summary>
    internal static void Star(HudPen p, Vector2 c, float rad, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[3];
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            float a1 = a0 + MathF.Tau / 10, a2 = a0 - MathF.Tau / 10;
            pts[0] = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * rad;
            pts[1] = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * rad * 0.42f;
            pts[2] = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * rad * 0.42f;
            p.R.DrawPolygon(pts, col);
        }
        // The triangles leave a pentagon open in the middle. Its corners are 0.42 of the radius
        // out, so a disc of 0.45 closes it.
        p.R.DrawCircle(c, rad * 0.45f, col);
    }
}

/// <summary>The clock's hourglass, its sand running with the game time.</summary>
public sealed class HudHourglass : UiGraphic
{
    public HudHourglass() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var p = new HudPen(context.Renderer, ScreenRect);
        var r = p.R;
        var frame = new Color(242, 206, 120);
        var glass = new Color(200, 220, 255, 70);
        var sand = new Color(255, 204, 102);
        // Runs from 0 to 1 every four seconds and starts over; it shows that time passes, not how
        // much is left.
        float t = (Time.Time % 4f) / 4f;
        p.Poly(glass, p.At(-0.5f, -0.75f), p.At(0.5f, -0.75f), p.At(0.06f, 0), p.At(-0.06f, 0));
        p.Poly(glass, p.At(-0.06f, 0), p.At(0.06f, 0), p.At(0.5f, 0.75f), p.At(-0.5f, 0.75f));
        float top = 0.75f * (1 - t);
        // The width shrinks in step with the height, which keeps the sand's sides at one slope: at
        // t = 0.5 the sand is 0.375 high and 0.25 wide to each side.
        p.Poly(sand, p.At(-0.5f * top / 0.75f, -top + 0.02f), p.At(0.5f * top / 0.75f, -top + 0.02f), p.At(0, 0));
        float bot = 0.75f * t;
        // The heap grows to 0.6 of bot while its top edge widens from 0.2 to each side. At t = 0.5
        // it is 0.225 high and its top reaches 0.35 to each side.
        p.Poly(sand, p.At(-0.5f, 0.75f), p.At(0.5f, 0.75f), p.At(0.5f - 0.5f * (1 - bot / 0.75f) * 0.6f, 0.75f - bot * 0.6f), p.At(-0.5f + 0.5f * (1 - bot / 0.75f) * 0.6f, 0.75f - bot * 0.6f));
        r.DrawLine(p.At(0, 0), p.At(0, 0.7f), p.Len(0.05f), sand);
        // The bars come last to hide the glass's ends: this one spans y -0.92 to -0.74, over the
        // edge at -0.75.
        r.DrawRect(new RectF(p.At(-0.65f, -0.92f).X, p.At(0, -0.92f).Y, p.Len(1.3f), p.Len(0.18f)), frame);
        r.DrawRect(new RectF(p.At(-0.65f, 0.74f).X, p.At(0, 0.74f).Y, p.Len(1.3f), p.Len(0.18f)), frame);
    }
}

/// <summary>A faceted mana crystal with a soft blue glow.</summary>
public sealed class HudManaCrystal : UiGraphic
{
    public HudManaCrystal() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var p = new HudPen(context.Renderer, ScreenRect);
        var r = p.R;
        // Swings between 0.5 and 1 about every 2.1 seconds, so the glow's opacity moves between
        // 0.275 and 0.55.
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.Time * 3f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p.At(0, 0), p.Len(1.5f), new Color(80, 160, 255).MultiplyAlpha(0.55f * pulse));
        r.EndBlend();
        var deep = new Color(28, 60, 170);
        var mid = new Color(64, 130, 245);
        var light = new Color(150, 210, 255);
        // A slightly larger dark silhouette, left showing round the crystal as its outline.
        p.Poly(new Color(10, 20, 60), p.At(0, -1.02f), p.At(0.72f, -0.3f), p.At(0.5f, 0.78f), p.At(0, 1.02f), p.At(-0.5f, 0.78f), p.At(-0.72f, -0.3f));
        p.Poly(mid, p.At(0, -0.92f), p.At(0.62f, -0.28f), p.At(0.44f, 0.7f), p.At(0, 0.9f), p.At(-0.44f, 0.7f), p.At(-0.62f, -0.28f));
        // This facet and the next cover the top and the lower right of the middle tone, which
        // remains visible as the lower left face.
        p.Poly(light, p.At(0, -0.92f), p.At(0.62f, -0.28f), p.At(0, -0.1f), p.At(-0.62f, -0.28f));
        p.Poly(deep, p.At(0, -0.1f), p.At(0.62f, -0.28f), p.At(0.44f, 0.7f), p.At(0, 0.9f));
        r.DrawLine(p.At(-0.3f, -0.55f), p.At(-0.12f, -0.7f), p.Len(0.08f), new Color(255, 255, 255, 200));
    }
}

/// <summary>The experience reward's icon: a golden star in a glow.</summary>
public sealed class HudXpStar : UiGraphic
{
    public HudXpStar() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var p = new HudPen(context.Renderer, ScreenRect);
        var r = p.R;
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p.At(0, 0), p.Len(1.3f), new Color(255, 200, 80).MultiplyAlpha(0.5f));
        r.EndBlend();
        // The larger brown star sits 0.04 lower than the gold one, giving it a rim that is heavier
        // underneath.
        HudEmblem.Star(p, p.At(0, 0.04f), p.Len(1f), new Color(150, 90, 20));
        HudEmblem.Star(p, p.At(0, 0), p.Len(0.86f), new Color(255, 206, 72));
        HudEmblem.Star(p, p.At(-0.05f, -0.08f), p.Len(0.42f), new Color(255, 240, 170));
    }
}

/// <summary>A pet's little paw sign in front of its health bar.</summary>
public sealed class HudPaw : UiGraphic
{
    public Color PawColor = new(255, 196, 96);

    public HudPaw() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var p = new HudPen(context.Renderer, ScreenRect);
        var r = p.R;
        r.DrawEllipse(p.At(0, 0.3f), p.Len(0.5f), p.Len(0.42f), PawColor);
        r.DrawCircle(p.At(-0.62f, -0.18f), p.Len(0.22f), PawColor);
        // The inner toes' centres are 0.48 apart and their radii add up to 0.44, so a gap of only
        // 0.04 separates them; slightly larger toes would merge.
        r.DrawCircle(p.At(-0.24f, -0.58f), p.Len(0.22f), PawColor);
        r.DrawCircle(p.At(0.24f, -0.58f), p.Len(0.22f), PawColor);
        r.DrawCircle(p.At(0.62f, -0.18f), p.Len(0.22f), PawColor);
    }
}

/// <summary>
/// The result banner: a ribbon with a glow. A victory has slowly turning rays and a star on top;
/// a defeat has its own care: a cold breathing glow, ash drifting down past the ribbon, and a
/// cracked shield where the star would be.
/// </summary>
public sealed class ResultBanner : UiGraphic
{
    public bool Victory = true;

    public ResultBanner() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        var c = rect.Center;
        // Half extents, so the factors below count from the centre: 1 is the rectangle's edge.
        float w = rect.Width / 2, h = rect.Height / 2;
        var main = Victory ? new Color(236, 176, 52) : new Color(92, 96, 168);
        var deep = Victory ? new Color(156, 92, 20) : new Color(62, 58, 128);
        float t = Time.Time;
        r.BeginBlend(BlendMode.Additive);
        if (Victory)
        {
            // A quarter radian a second is a full turn in about 25 seconds. Twelve equal rays look
            // the same after each 30 degrees, so the picture repeats about every 2.1 seconds.
            float turn = t * 0.25f;
            Span<Vector2> ray = stackalloc Vector2[3];
            ray[0] = c;
            for (int i = 0; i < 12; i++)
            {
                float a = turn + i * MathF.Tau / 12;
                var d0 = new Vector2(MathF.Cos(a - 0.08f), MathF.Sin(a - 0.08f));
                var d1 = new Vector2(MathF.Cos(a + 0.08f), MathF.Sin(a + 0.08f));
                // The width scales both axes, so the rays fill a circle that can reach above and
                // below a wide, low banner.
                ray[1] = c + d0 * w * 0.8f;
                ray[2] = c + d1 * w * 0.8f;
                r.DrawPolygon(ray, new Color(255, 220, 120, 18));
            }
            Glow.Draw(r, c, w * 0.9f, main.MultiplyAlpha(0.55f));
        }
        else
        {
            float breath = 0.3f + 0.08f * MathF.Sin(t * 1.6f);
            Glow.Draw(r, c, w * 0.95f, new Color(110, 130, 255).MultiplyAlpha(breath));
        }
        r.EndBlend();
        // Drawn after the additive blend has ended and before the ribbon, so flakes pass behind
        // it.
        if (!Victory) Ash(r, rect, t);
        // Ribbon tails, then the band with a lighter upper half. Polygons are filled as a fan from
        // their first point, so each tail starts at an inner corner: from an outer one the fan
        // would fill the notch in again.
        Span<Vector2> tailL = stackalloc Vector2[] { new(c.X - w * 0.72f, c.Y - h * 0.2f), new(c.X - w * 0.72f, c.Y + h * 0.55f), new(c.X - w, c.Y + h * 0.55f), new(c.X - w * 0.88f, c.Y + h * 0.18f), new(c.X - w, c.Y - h * 0.2f) };
        r.DrawPolygon(tailL, deep);
        Span<Vector2> tailR = stackalloc Vector2[] { new(c.X + w * 0.72f, c.Y - h * 0.2f), new(c.X + w, c.Y - h * 0.2f), new(c.X + w * 0.88f, c.Y + h * 0.18f), new(c.X + w, c.Y + h * 0.55f), new(c.X + w * 0.72f, c.Y + h * 0.55f) };
        r.DrawPolygon(tailR, deep);
        // Reaches 0.82 of the half width while the tails begin at 0.72; the overlap hides their
        // inner edges.
        var band = new RectF(c.X - w * 0.82f, c.Y - h * 0.5f, w * 1.64f, h * 0.95f);
        r.DrawRoundedRect(band, h * 0.2f, main.Scale(0.8f));
        r.DrawRoundedRect(band with { Height = band.Height * 0.55f }, h * 0.2f, main);
        r.DrawRoundedRectOutline(band, h * 0.2f, 2, Victory ? deep : new Color(190, 196, 236));
        if (Victory)
        {
            // The star's box stands mostly above the rectangle: for a banner 100 high, h is 50,
            // the box is 35 wide and its centre lies 10 above the top edge.
            var p = new HudPen(r, new RectF(c.X - h * 0.35f, rect.Y - h * 0.55f, h * 0.7f, h * 0.7f));
            HudEmblem.Star(p, p.At(0, 0), p.Len(1f), new Color(255, 236, 150));
        }
        else CrackedShield(new HudPen(r, new RectF(c.X - h * 0.5f, rect.Y - h * 0.82f, h, h)));
    }

    /// <summary>Flakes of ash that fall slowly past the ribbon and start again from the top.</summary>
    private static void Ash(IRenderer r, RectF rect, float t)
    {
        for (int i = 0; i < 22; i++)
        {
            // Derived from the index rather than drawn at random, so a flake keeps its speed, size
            // and starting phase from frame to frame without being stored. Steps of 0.618 modulo 1
            // spread the values: 0, 0.618, 0.236 and so on.
            float seed = i * 0.618034f % 1f;
            // The fraction of the way down. Speeds of 0.12 to 0.18 a second make one fall last
            // roughly 5.6 to 8.3 seconds, and adding the seed keeps the flakes from starting
            // together.
            float fall = (t * (0.12f + 0.06f * seed) + seed) % 1f;
            float x = rect.X + rect.Width * (0.04f + 0.92f * ((i * 0.37f + 0.11f) % 1f)) + MathF.Sin(t * 0.9f + i) * rect.Height * 0.08f;
            float y = rect.Y - rect.Height * 0.3f + fall * rect.Height * 1.6f;
            // Zero at both ends of the fall and 190 halfway, so the jump from the bottom back to
            // the top is not seen.
            byte alpha = (byte)(190 * MathF.Sin(fall * MathF.PI));
            r.DrawCircle(new Vector2(x, y), rect.Height * (0.018f + 0.016f * seed), new Color(214, 218, 255, alpha));
        }
    }

    /// <summary>A steel shield split by a crack: the defeat's sign on top of the ribbon.</summary>
    private static void CrackedShield(HudPen p)
    {
        var r = p.R;
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p.At(0, 0), p.Len(1.7f), new Color(130, 150, 255).MultiplyAlpha(0.45f));
        r.EndBlend();
        Span<Vector2> rim = stackalloc Vector2[] { p.At(0, 1.05f), p.At(-0.86f, 0.3f), p.At(-0.86f, -0.78f), p.At(0, -1f), p.At(0.86f, -0.78f), p.At(0.86f, 0.3f) };
        r.DrawPolygon(rim, new Color(190, 196, 236));
        Span<Vector2> face = stackalloc Vector2[] { p.At(0, 0.88f), p.At(-0.72f, 0.24f), p.At(-0.72f, -0.68f), p.At(0, -0.86f), p.At(0.72f, -0.68f), p.At(0.72f, 0.24f) };
        r.DrawPolygon(face, new Color(70, 74, 130));
        // Runs between the upper and lower edges of the inner face, not across the full height of
        // the rim.
        Span<Vector2> crack = stackalloc Vector2[] { p.At(0.08f, -0.86f), p.At(-0.12f, -0.4f), p.At(0.14f, -0.05f), p.At(-0.1f, 0.35f), p.At(0.04f, 0.86f) };
        r.DrawPolyline(crack, p.Len(0.12f), new Color(20, 18, 44));
        r.DrawLine(p.At(-0.52f, -0.55f), p.At(-0.52f, 0.1f), p.Len(0.09f), new Color(255, 255, 255, 60));
    }
}
