/*
 * Paints the arena in code, with no image assets: a parallax backdrop, the stone and crystal
 * blocks of the ground and walls, and torches. Each graphic rebuilds its picture on every draw
 * from the clock, its size and fixed pseudo-random values, so nothing is animated by stored state;
 * the star table is the one thing kept between frames. SceneArenaTheme decides whose look applies:
 * when the host has one, the backdrop draws nothing, while blocks and torches take their colours
 * from it before falling back to their own. Shapes are laid out in local units and turned into
 * pixels through P and S, and later calls paint over earlier ones.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>The look of one arena: sky, far and near hills, stone and the glow of its reflecting runes.</summary>
public sealed record ArenaTheme(Color SkyTop, Color SkyBottom, Color Far, Color Near, Color Stone, Color StoneTop, Color Rune, bool Stars, Color Moon);

/// <summary>
/// Layered backdrop: a sky gradient, a moon or sun, stars and two rows of hills. The rows move by
/// a fraction of the camera's offset from the arena, so the flight along the camera path reads as
/// an approach with depth.
/// </summary>
public sealed class BackdropGraphic : WorldGraphic
{
    /// <summary>
    /// Must be set before the first draw unless a scene theme is present, since Draw reads it
    /// without a null check.
    /// </summary>
    public ArenaTheme Theme = null!;
    /// <summary>
    /// Three values from 0 to 1 for each star: place across, place down and size. Made on the first
    /// draw that shows stars.
    /// </summary>
    private float[]? _stars;

    public override void Draw(DrawContext c)
    {
        // A battle scene paints its own sky and scenery behind the arena.
        if (SceneArenaTheme.For(Host) != null) return;
        var r = c.Renderer;
        var th = Theme;
        int w = c.Screen.Width, h = c.Screen.Height;
        r.DrawRectGradient(new RectF(0, 0, w, h), th.SkyTop, th.SkyBottom, th.SkyBottom, th.SkyTop);
        float ppu = c.PixelsPerUnit;
        var cam = c.Camera?.Transform.Position ?? Vector3.Zero;
        var origin = Transform.Position;
        // Camera offset in pixels. Each layer below moves by its own fraction of it, from 0.05 for
        // the stars to 0.45 for the near hills; a larger fraction reads as closer. Vertical
        // offsets are added because screen y grows downward: a rising camera makes the scenery
        // sink.
        float offX = (cam.X - origin.X) * ppu, offY = (cam.Y - origin.Y) * ppu;

        if (th.Stars)
        {
            _stars ??= MakeStars();
            for (int i = 0; i < _stars.Length; i += 3)
            {
                // The remainder is taken twice because % keeps the sign of its left side. On an
                // 800 pixel screen a star at 80 shifted left by 100 gives -20, then 780, so it
                // comes back in at the right edge.
                float x = ((_stars[i] * w - offX * 0.05f) % w + w) % w;
                float y = _stars[i + 1] * h * 0.6f + offY * 0.05f;
                // Twinkles between 0.2 and 1, which makes the alpha 32 to 160; the star's index
                // serves as its phase, so neighbours do not blink together.
                float tw = 0.6f + 0.4f * MathF.Sin(Time.Time * 2 + i);
                r.DrawCircle(new Vector2(x, y), 1 + _stars[i + 2] * 1.5f, new Color(255, 255, 255, (byte)(160 * tw)));
            }
        }
        var moon = new Vector2(w * 0.78f - offX * 0.08f, h * 0.2f + offY * 0.08f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, moon, h * 0.22f, th.Moon.MultiplyAlpha(0.35f));
        r.EndBlend();
        r.DrawCircle(moon, h * 0.06f, th.Moon);

        // Far row before near row, so the near one covers it. With no camera offset the far crests
        // lie between 0.37 and 0.55 of the screen height, the near ones between 0.54 and 0.68.
        DrawHills(r, w, h, th.Far, 0.55f, 0.18f, 0.2f, offX, offY, 3.1f);
        DrawHills(r, w, h, th.Near, 0.68f, 0.14f, 0.45f, offX, offY, 5.3f);
    }

    private static void DrawHills(IRenderer r, int w, int h, Color col, float baseY, float amp, float parallax, float offX, float offY, float seed)
    {
        const int steps = 24;
        float step = w / (float)steps;
        float shift = offX * parallax;
        // Allocated once outside the loop: stack memory is released when the method returns, not
        // after each pass.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < steps; i++)
        {
            // Each column runs one pixel into the next, so rounding leaves no gap of sky between
            // them. Both heights are sampled at the real x, so the overlap follows the same curve.
            float x0 = i * step, x1 = x0 + step + 1;
            float y0 = h * (baseY - amp * Hill((x0 + shift) / w, seed)) + offY * parallax;
            float y1 = h * (baseY - amp * Hill((x1 + shift) / w, seed)) + offY * parallax;
            quad[0] = new Vector2(x0, y0); quad[1] = new Vector2(x0, h); quad[2] = new Vector2(x1, h); quad[3] = new Vector2(x1, y1);
            r.DrawPolygon(quad, col);
        }
    }

    /// <summary>
    /// Stays within 0 to 1, as 0.5 plus or minus 0.3 and 0.2. The two waves have unrelated lengths
    /// so the ridge does not look regular, and the seed gives each row its own outline.
    /// </summary>
    private static float Hill(float u, float seed) =>
        0.5f + 0.3f * MathF.Sin(u * 6.1f + seed) + 0.2f * MathF.Sin(u * 13.7f + seed * 2.3f);

    private static float[] MakeStars()
    {
        // The fixed seed gives the same sky each time the table is built.
        var rnd = new Random(7);
        var a = new float[120 * 3];
        for (int i = 0; i < a.Length; i++) a[i] = (float)rnd.NextDouble();
        return a;
    }
}

/// <summary>
/// A block of the arena in its local space (a box of <see cref="Size"/> centred on the object).
/// Ground is laid stone with a grassy lip, tufts and a foundation that fades into the dark below;
/// a reflecting surface is faceted crystal with glowing edges and pulsing runes, so a player
/// reads at a glance which surfaces throw spells back.
/// </summary>
public sealed class BlockGraphic : WorldGraphic
{
    public Vector2 Size;
    public bool Reflects;
    public ArenaTheme Theme = null!;

    /// <summary>
    /// Looked up on every draw, so a change of scene theme shows at once.
    /// </summary>
    private ArenaTheme Look => SceneArenaTheme.For(Host)?.Theme ?? Theme;

    public override void Draw(DrawContext c)
    {
        if (Reflects) DrawCrystal(c);
        else DrawStone(c);
    }

    /// <summary>
    /// A repeatable pseudo-random value from 0 to 1: the fractional part of a large multiple of a
    /// sine. Equal arguments give equal results, which keeps stones and grass still from frame to
    /// frame; a real random source here would make them flicker.
    /// </summary>
    private static float Hash(int i, float seed)
    {
        float x = MathF.Sin(i * 127.1f + seed * 311.7f) * 43758.547f;
        return x - MathF.Floor(x);
    }

    /// <summary>
    /// Foundation and laid stones are drawn as screen-aligned rectangles, which cannot turn with
    /// the object, so a tilted block goes without them. The polygons are built from corner points
    /// and work at any angle.
    /// </summary>
    private bool Upright => MathF.Abs(Transform.EulerAngles.Z) < 0.01f;

    private void DrawStone(DrawContext c)
    {
        var r = c.Renderer;
        var th = Look;
        float hw = Size.X / 2, hh = Size.Y / 2;
        float s = S(c);
        Span<Vector2> box = stackalloc Vector2[] { P(c, -hw, -hh), P(c, hw, -hh), P(c, hw, hh), P(c, -hw, hh) };
        if (Upright && Size.X >= 3.5f)
        {
            // Foundation: the block goes on down into the dark, so the arena never floats.
            var bl = P(c, -hw, -hh);
            float depth = 3.2f * s;
            // Starts one pixel above the block's lower edge to leave no seam, and fades to full
            // transparency at the bottom. The block itself is painted over it next.
            r.DrawRectGradient(new RectF(bl.X, bl.Y - 1, Size.X * s, depth), th.Stone.Scale(0.45f), th.Stone.Scale(0.2f).WithAlpha((byte)0), th.Stone.Scale(0.2f).WithAlpha((byte)0), th.Stone.Scale(0.45f));
        }
        r.DrawPolygon(box, th.Stone.Scale(0.55f));
        // At most half the height, so a thin slab keeps some stone below its grass.
        float lip = MathF.Min(0.16f, hh);
        if (Upright)
        {
            // Laid stones, row by row, each its own shade.
            const float rowH = 0.42f;
            // Rounded up so the rows reach the bottom. A block 1.2 high has 1.04 below the lip,
            // which gives 3 rows, the last cut by the clamp below to 0.2.
            int rows = Math.Max(1, (int)MathF.Ceiling((Size.Y - lip) / rowH));
            // Derived from the size alone, so blocks of equal size show the same pattern of
            // stones.
            float seed = Size.X * 3.1f + Size.Y;
            for (int row = 0; row < rows; row++)
            {
                float y1 = hh - lip - row * rowH, y0 = MathF.Max(-hh, y1 - rowH);
                // Each row starts up to 0.6 left of the edge, so the joints do not line up from
                // row to row; the clamp below cuts the overhang.
                float x = -hw - Hash(row, seed) * 0.6f;
                for (int k = 0; x < hw; k++)
                {
                    float w = 0.55f + 0.6f * Hash(row * 31 + k, seed);
                    float xa = MathF.Max(-hw, x), xb = MathF.Min(hw, x + w);
                    // Must advance before the skip below, or a skipped sliver would repeat
                    // forever.
                    x += w;
                    // The gaps between stones take 0.06 off the width, so a narrower piece would
                    // come out empty or negative.
                    if (xb - xa < 0.08f) continue;
                    float shade = 0.82f + 0.3f * Hash(row * 17 + k * 3, seed);
                    var tl = P(c, xa + 0.03f, y1 - 0.03f);
                    var rect = new RectF(tl.X, tl.Y, (xb - xa - 0.06f) * s, (y1 - y0 - 0.06f) * s);
                    r.DrawRoundedRect(rect, 0.07f * s, th.Stone.Scale(shade));
                    r.DrawRect(new RectF(rect.X + rect.Width * 0.1f, rect.Y + 1, rect.Width * 0.8f, MathF.Max(1, 0.04f * s)), th.Stone.Scale(shade * 1.25f));
                    // About one stone in five gets a mossy spot; the shifted seed keeps this draw
                    // apart from the shade.
                    if (Hash(row * 7 + k, seed + 1) > 0.8f)
                        r.DrawCircle(P(c, xa + (xb - xa) * 0.7f, y0 + 0.12f), 0.07f * s, th.StoneTop.Scale(0.7f).WithAlpha((byte)150));
                }
            }
        }
        Span<Vector2> top = stackalloc Vector2[] { P(c, -hw, hh - lip), P(c, hw, hh - lip), P(c, hw, hh), P(c, -hw, hh) };
        r.DrawPolygon(top, th.StoneTop);
        Span<Vector2> shine = stackalloc Vector2[] { P(c, -hw, hh - 0.04f), P(c, hw, hh - 0.04f), P(c, hw, hh), P(c, -hw, hh) };
        r.DrawPolygon(shine, Color.Lerp(th.StoneTop, Color.White, 0.3f));
        // Grass tufts and a few glowing flowers along the top.
        int tufts = (int)(Size.X / 0.22f);
        var dark = th.StoneTop.Scale(0.75f);
        var light = Color.Lerp(th.StoneTop, Color.White, 0.2f);
        float sway = MathF.Sin(Time.Time * 1.4f) * 0.03f;
        for (int i = 0; i < tufts; i++)
        {
            if (Hash(i, Size.X) < 0.3f) continue;
            float x = -hw + (i + Hash(i + 3, Size.X)) * Size.X / tufts;
            if (x > hw - 0.05f) continue;
            float h = 0.1f + 0.16f * Hash(i + 7, Size.X);
            for (int b = -1; b <= 1; b++)
            {
                float bx = x + b * 0.04f;
                // Only the tip takes the sway, so the blades bend from a fixed root. The outer two
                // are shorter, darker and lean away from the middle one.
                Tri(r, P(c, bx - 0.03f, hh - 0.01f), P(c, bx + 0.03f, hh - 0.01f), P(c, bx + b * 0.05f + sway, hh + h * (b == 0 ? 1 : 0.7f)), b == 0 ? light : dark);
            }
            if (Hash(i + 11, Size.X) > 0.93f)
            {
                var f = P(c, x + 0.02f, hh + h + 0.02f);
                r.BeginBlend(BlendMode.Additive);
                Glow.Draw(r, f, 0.14f * s, th.Rune.MultiplyAlpha(0.7f));
                r.EndBlend();
                r.DrawCircle(f, 0.035f * s, Color.Lerp(th.Rune, Color.White, 0.5f));
            }
        }
    }

    private void DrawCrystal(DrawContext c)
    {
        var r = c.Renderer;
        var th = Look;
        float hw = Size.X / 2, hh = Size.Y / 2;
        float s = S(c);
        bool wide = Size.X >= Size.Y;
        float len = wide ? Size.X : Size.Y, thick = wide ? Size.Y : Size.X;
        // Lets the code below treat a wall and a slab alike. Swapping the axes mirrors the shape,
        // so the point order of a polygon runs the other way round on an upright crystal.
        Vector2 A(float along, float across) => wide ? P(c, along, across) : P(c, across, along);
        float pulse = 0.65f + 0.35f * MathF.Sin(Phase(2.4f) * MathF.Tau);
        var rune = th.Rune;
        var deep = Color.Lerp(th.Stone.Scale(0.35f), rune, 0.12f);

        r.BeginBlend(BlendMode.Additive);
        // Halos are spread evenly: a length of 3 gives 2, at -0.75 and 0.75. They come before the
        // body, which covers their middles and leaves a glow around the outline.
        int halos = Math.Max(1, (int)(len / 1.4f));
        for (int i = 0; i < halos; i++)
        {
            float u = -len / 2 + (i + 0.5f) * len / halos;
            Glow.Draw(r, A(u, 0), (thick * 1.6f + 0.6f) * s, rune.MultiplyAlpha(0.16f * pulse));
        }
        r.EndBlend();

        Span<Vector2> box = stackalloc Vector2[] { P(c, -hw, -hh), P(c, hw, -hh), P(c, hw, hh), P(c, -hw, hh) };
        r.DrawPolygon(box, deep);

        // Facets: panels along the length, each split in two tinted halves like cut crystal.
        int panels = Math.Max(1, (int)MathF.Round(len / 1.1f));
        float pl = len / panels, ht = thick / 2;
        for (int i = 0; i < panels; i++)
        {
            float u0 = -len / 2 + i * pl, u1 = u0 + pl, um = (u0 + u1) / 2;
            // Odd panels swap emphasis: the rune share is 0.18 and 0.32 on even ones, 0.26 and
            // 0.24 on odd ones, so neighbours stay distinct.
            var c1 = Color.Lerp(deep, rune, 0.18f + 0.08f * (i % 2));
            var c2 = Color.Lerp(deep, rune, 0.32f - 0.08f * (i % 2));
            Tri(r, A(u0, -ht), A(u1, -ht), A(um, ht * 0.2f), c1);
            Tri(r, A(u0, ht), A(u0, -ht), A(um, ht * 0.2f), c2);
            Tri(r, A(u1, -ht), A(u1, ht), A(um, ht * 0.2f), c2);
            Tri(r, A(u1, ht), A(u0, ht), A(um, ht * 0.2f), Color.Lerp(c1, Color.White, 0.08f));
        }

        r.BeginBlend(BlendMode.Additive);
        float edge = MathF.Max(1.5f, 0.05f * s);
        r.DrawLine(A(-len / 2, ht), A(len / 2, ht), edge, rune.MultiplyAlpha(0.9f * pulse));
        r.DrawLine(A(-len / 2, -ht), A(len / 2, -ht), edge, rune.MultiplyAlpha(0.9f * pulse));
        // Joints between panels; starting at 1 leaves out the crystal's own ends.
        for (int i = 1; i < panels; i++)
        {
            float u = -len / 2 + i * pl;
            r.DrawLine(A(u, -ht), A(u, ht), MathF.Max(1, edge * 0.6f), rune.MultiplyAlpha(0.45f));
        }
        // Runes: one glyph per panel, each breathing on its own beat.
        float glyph = MathF.Min(thick * 0.2f, pl * 0.22f);
        for (int i = 0; i < panels; i++)
        {
            float u = -len / 2 + (i + 0.5f) * pl;
            // Runs from 0.45 to 1 and rests at the low value for half of each cycle, because the
            // negative half of the sine is cut off. The hash bits give each crystal its own phase.
            float beat = 0.45f + 0.55f * MathF.Max(0, MathF.Sin(Time.Time * 1.9f + i * 1.3f + (GameObject.GetHashCode() & 15)));
            var centre = A(u, 0);
            Glow.Draw(r, centre, glyph * 3.2f * s, rune.MultiplyAlpha(0.35f * beat));
            // The kind steps by one from panel to panel, and the length sets where the sequence
            // begins: for a length of 4 it runs 0, 1, 2, 3.
            Glyph(r, c, wide, u, glyph, (i + (int)(len * 7)) % 4, Color.Lerp(rune, Color.White, 0.3f).MultiplyAlpha(0.6f * beat), MathF.Max(1.5f, 0.045f * s));
        }
        // A shimmer that runs along the surface.
        float sweep = ((Time.Time * 0.35f + (GameObject.GetHashCode() & 31) / 31f) % 1.4f) - 0.2f;
        Glow.Draw(r, A(-len / 2 + sweep * len, 0), thick * 1.1f * s, Color.White.MultiplyAlpha(0.22f));
        r.EndBlend();
    }

    // Points by their place along and across the crystal, whichever way it lies; a method rather
    // than a delegate, since a delegate over the frame's locals would be garbage every frame.
    private Vector2 Along(DrawContext c, bool wide, float along, float across) => wide ? P(c, along, across) : P(c, across, along);

    /// <summary>
    /// Draws one rune centred at u along the crystal, with g as its half height across it and w as
    /// the line width in pixels. Kinds other than 0, 1 and 2 get the last shape.
    /// </summary>
    private void Glyph(IRenderer r, DrawContext c, bool wide, float u, float g, int kind, Color col, float w)
    {
        Vector2 At(float along, float across) => Along(c, wide, along, across);
        switch (kind)
        {
            case 0:
                r.DrawLine(At(u, -g), At(u, g), w, col);
                r.DrawLine(At(u, g * 0.2f), At(u + g * 0.7f, g * 0.8f), w, col);
                r.DrawLine(At(u, -g * 0.3f), At(u - g * 0.7f, g * 0.3f), w, col);
                break;
            case 1:
                r.DrawLine(At(u - g * 0.6f, -g), At(u, g), w, col);
                r.DrawLine(At(u, g), At(u + g * 0.6f, -g), w, col);
                r.DrawLine(At(u - g * 0.35f, -g * 0.2f), At(u + g * 0.35f, -g * 0.2f), w, col);
                break;
            case 2:
                r.DrawLine(At(u, -g), At(u + g * 0.7f, 0), w, col);
                r.DrawLine(At(u + g * 0.7f, 0), At(u, g), w, col);
                r.DrawLine(At(u, g), At(u - g * 0.7f, 0), w, col);
                r.DrawLine(At(u - g * 0.7f, 0), At(u, -g), w, col);
                break;
            default:
                r.DrawLine(At(u - g * 0.5f, -g), At(u - g * 0.5f, g), w, col);
                r.DrawLine(At(u - g * 0.5f, g), At(u + g * 0.5f, g * 0.3f), w, col);
                r.DrawLine(At(u - g * 0.5f, 0), At(u + g * 0.5f, -g * 0.7f), w, col);
                break;
        }
    }

    /// <summary>
    /// A method of its own so that the stack memory is released after each triangle; allocated
    /// inside the callers' loops it would pile up until they return.
    /// </summary>
    private static void Tri(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[] { a, b, c };
        r.DrawPolygon(pts, col);
    }
}

/// <summary>A torch on an iron post at the edge of the ground: a flickering flame, sparks and warm light on the stone.</summary>
public sealed class TorchGraphic : WorldGraphic
{
    public Color Flame = new(255, 170, 70);

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c);
        var flame = SceneArenaTheme.For(Host)?.Flame ?? Flame;
        // Shifts each torch's clock by up to about 23 seconds, so they do not flicker in step.
        float t = Time.Time + (GameObject.GetHashCode() & 63) * 0.37f;
        // Two sines of unrelated speed keep the flicker, 0.7 to 1, from looking like a steady
        // pulse.
        float flick = 0.85f + 0.1f * MathF.Sin(t * 13) + 0.05f * MathF.Sin(t * 31);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, P(c, 0, 1.1f), 2.6f * s * flick, flame.MultiplyAlpha(0.22f));
        r.EndBlend();
        var iron = new Color(40, 34, 40);
        r.DrawLine(P(c, 0, 0), P(c, 0, 1.05f), 0.09f * s, iron);
        r.DrawLine(P(c, -0.02f, 0), P(c, -0.02f, 1.05f), 0.03f * s, new Color(80, 70, 74));
        Span<Vector2> cup = stackalloc Vector2[] { P(c, -0.17f, 1.2f), P(c, 0.17f, 1.2f), P(c, 0.08f, 1.02f), P(c, -0.08f, 1.02f) };
        r.DrawPolygon(cup, new Color(70, 58, 52));
        float lean = MathF.Sin(t * 3.1f) * 0.05f;
        // The two base points stay fixed in the cup while the upper ones lean, the tip furthest.
        Span<Vector2> tongue = stackalloc Vector2[] { P(c, -0.14f, 1.22f), P(c, 0.14f, 1.22f), P(c, 0.06f + lean, 1.45f), P(c, lean * 1.5f, 1.62f * flick + 0.0f), P(c, -0.07f + lean, 1.42f) };
        r.DrawPolygon(tongue, flame);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, P(c, lean, 1.36f), 0.5f * s * flick, flame.MultiplyAlpha(0.8f));
        Glow.Draw(r, P(c, lean * 0.5f, 1.3f), 0.24f * s, new Color(255, 240, 200).MultiplyAlpha(0.9f));
        for (int i = 0; i < 4; i++)
        {
            // Four sparks a quarter of a cycle apart, each living 1.25 seconds. Size and alpha
            // reach zero as k nears 1, so the jump back to the flame is not seen.
            float k = ((t * 0.8f + i * 0.25f) % 1f);
            var sp = P(c, MathF.Sin(t * 2 + i * 2) * 0.15f * k, 1.4f + k * 0.9f);
            Glow.Draw(r, sp, 0.07f * s * (1 - k), flame.MultiplyAlpha(1 - k));
        }
        r.EndBlend();
    }
}
