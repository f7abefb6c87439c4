using System.Numerics;
using MageDuel.Engine.Raylib;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop;

/// <summary>
/// The window's icon, painted in code like the rest of the art: the mage's blue hat with its gold
/// band under the lobby's night sky, and a spell orb flying off it along a dotted trail. Painted
/// on the processor with signed distances, so every size gets its own smooth edges and straight
/// alpha (blending into a render target would darken the edges and thin the glows). Shapes are
/// laid out in a unit square, y down; the few details that would turn to mush are left out of the
/// smallest sizes.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes the desktop's task bars, switchers and title bars ask for, largest first.</summary>
    public static readonly int[] Sizes = [256, 128, 64, 48, 32, 16];

    private static readonly Color SkyTop = new(28, 20, 68), SkyBottom = new(122, 58, 138), Rim = new(250, 206, 110);
    private static readonly Color Hat = new(54, 82, 178), HatLight = new(86, 118, 214), Band = new(240, 190, 76);
    private static readonly Color OrbCore = new(250, 244, 255), OrbGlow = new(176, 126, 255);

    public static IReadOnlyList<IconImage> All() => Sizes.Select(Paint).ToArray();

    public static IconImage Paint(int size)
    {
        var image = new IconImage(size);
        float px = 1f / size;
        var hat = HatOutline();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var c = Paint(p, px, size, hat);
                int i = (y * size + x) * 4;
                image.Rgba[i] = To8(c.X);
                image.Rgba[i + 1] = To8(c.Y);
                image.Rgba[i + 2] = To8(c.Z);
                image.Rgba[i + 3] = To8(c.W);
            }
        }
        return image;
    }

    /// <summary>The colour at <paramref name="p"/> as straight RGBA in 0..1.</summary>
    private static Vector4 Paint(Vector2 p, float px, int size, Vector2[] hat)
    {
        // The badge: a rounded square of night sky with a thin gold rim.
        float badge = RoundedBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.2f);
        float t = Math.Clamp((p.Y - 0.06f) / 0.88f, 0, 1);
        var c = Mix(Rgb(SkyTop), Rgb(SkyBottom), t * t);
        // Stars, where there is room for them.
        if (size >= 48)
        {
            foreach (var (at, r) in Stars) c = Over(c, new Vector3(1, 0.97f, 0.9f), Cover(Vector2.Distance(p, at) - r, px) * 0.85f);
        }

        // The orb's glow behind the hat, so the tip stands out against it.
        var orb = new Vector2(0.765f, 0.36f);
        float d = Vector2.Distance(p, orb);
        c = Over(c, Rgb(OrbGlow), MathF.Exp(-MathF.Pow(d / 0.13f, 2)) * 0.75f);

        // The trail: the arc the spell flew from the hat's tip, dotted as the aiming line draws it,
        // the dots shrinking back toward the tip.
        int dots = size >= 32 ? 3 : 1;
        for (int i = 1; i <= dots; i++)
        {
            var at = Trail[i - 1];
            c = Over(c, Mix(Rgb(OrbCore), Rgb(OrbGlow), i / 3f), Cover(Vector2.Distance(p, at) - (0.042f - 0.008f * i), px) * (1 - 0.2f * i));
        }

        // The hat: a bent cone over a brim, lit along its right edge, with its band.
        float brim = Ellipse(p - new Vector2(0.43f, 0.8f), new Vector2(0.34f, 0.085f));
        c = Over(c, Rgb(Hat) * 0.85f, Cover(brim, px));
        c = Over(c, Rgb(HatLight), Cover(MathF.Max(brim, -Ellipse(p - new Vector2(0.45f, 0.815f), new Vector2(0.33f, 0.08f))), px) * 0.8f);
        float cone = Polygon(p, hat);
        var hatColor = Mix(Rgb(HatLight), Rgb(Hat), Math.Clamp((0.5f - p.X) * 3 + 0.5f, 0, 1));
        c = Over(c, hatColor, Cover(cone, px));
        float band = MathF.Max(cone, MathF.Abs(p.Y - 0.685f) - 0.055f);
        c = Over(c, Rgb(Band), Cover(band, px));
        // The buckle only where it is more than a smudge.
        if (size >= 48) c = Over(c, Rgb(SkyTop), Cover(RoundedBox(p - new Vector2(0.43f, 0.685f), new Vector2(0.035f, 0.03f), 0.008f), px) * 0.8f);

        // The orb itself, on top of everything.
        c = Over(c, Mix(Rgb(OrbCore), Rgb(OrbGlow), Math.Clamp(d / 0.075f, 0, 1) * 0.6f), Cover(d - 0.075f, px));

        // The rim, one pixel at least, and the badge's edge as the alpha.
        float rimWidth = MathF.Max(0.012f, px * 0.9f);
        c = Over(c, Rgb(Rim), Cover(MathF.Abs(badge + rimWidth) - rimWidth * 0.5f, px) * 0.9f);
        return new Vector4(c, Cover(badge, px));
    }

    private static readonly Vector2[] Trail = [new(0.735f, 0.225f), new(0.68f, 0.145f), new(0.615f, 0.11f)];

    private static readonly (Vector2 At, float R)[] Stars =
    [
        (new Vector2(0.2f, 0.2f), 0.012f), (new Vector2(0.32f, 0.11f), 0.008f), (new Vector2(0.86f, 0.62f), 0.01f),
        (new Vector2(0.14f, 0.5f), 0.008f), (new Vector2(0.6f, 0.12f), 0.007f),
    ];

    /// <summary>The cone of the hat: from the brim up to a tip that bends to the right, sides bowed out.</summary>
    private static Vector2[] HatOutline()
    {
        var left = new Vector2(0.24f, 0.79f);
        var right = new Vector2(0.62f, 0.79f);
        var tip = new Vector2(0.575f, 0.15f);
        var points = new List<Vector2>();
        const int steps = 24;
        // Left side: brim to tip, bowed out; right side: tip back down, a little hollow, so the tip leans over.
        for (int i = 0; i <= steps; i++) points.Add(Bezier(left, new Vector2(0.3f, 0.38f), tip, i / (float)steps));
        for (int i = 1; i < steps; i++) points.Add(Bezier(tip, new Vector2(0.53f, 0.5f), right, i / (float)steps));
        points.Add(right);
        return points.ToArray();
    }

    private static Vector2 Bezier(Vector2 a, Vector2 control, Vector2 b, float t) =>
        (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;

    /// <summary>How much of a pixel a shape covers from its signed distance (negative inside).</summary>
    private static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0, 1);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A close estimate of the distance to an ellipse, good enough for an edge a pixel wide.</summary>
    private static float Ellipse(Vector2 p, Vector2 radii)
    {
        float k0 = (p / radii).Length();
        float k1 = (p / (radii * radii)).Length();
        return k1 == 0 ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1) / k1;
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    private static Vector3 Over(Vector3 under, Vector3 color, float alpha) => under + (color - under) * Math.Clamp(alpha, 0, 1);

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
