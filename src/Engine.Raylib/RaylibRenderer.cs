using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;
using Raylib_cs;
using Color = MageDuel.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using BlendMode = MageDuel.Engine.Rendering.BlendMode;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Draws the engine's shapes, text and pictures into the Raylib window. Needs an open window
/// (see <see cref="RaylibPlatform"/>); main loop only.
///
/// Conventions kept here rather than in every caller: back faces are not culled, so triangles
/// and polygons draw in either winding; sector and ring angles run clockwise from 12 o'clock;
/// render targets are cleared to transparent when drawing into them begins and are drawn the
/// right way up; nested clips intersect; <c>null</c> as a font is Raylib's built-in font, and a
/// <see cref="FontStack"/> draws each character with the first face that has it.
///
/// Shapes are drawn with a white texel of the font atlas that text was last drawn from (raylib
/// leaves a white corner in each atlas for this), so that text and the shapes around it stay one
/// draw call. Under software GL every change of texture between draw calls is a state the
/// rasteriser copies into the frame's scene, some 37 KB each: a lobby frame changed texture about
/// 50 times between its text and its shapes, and 17 times since.
/// </summary>
/// <param name="drawsFrameInParts">
/// For a software rasteriser that bins a whole frame before it rasterises any of it (Mesa's
/// llvmpipe): it keeps every triangle's set-up and a copy of the pipeline state per change of
/// texture, blending or clip until the frame is shown, 10 to 25 MB for a lobby or battle frame.
/// With this set the frame is drawn in parts of a bounded size, each finished before the next is
/// sent. The rasteriser would only start at the frame's end anyway, so the frame waits no longer,
/// but each part is set up afresh (some more of its threads' time), and on a GPU it would stall.
/// </param>
public sealed unsafe class RaylibRenderer(bool drawsFrameInParts = false) : IRenderer, IDisposable
{
    private const float LineHeight = 1.2f;
    private readonly Stack<RectF> _clips = new();
    private readonly Stack<BlendMode> _blends = new();
    private readonly List<IDisposable> _owned = new();
    private readonly List<RaylibFont> _fonts = new();
    private RaylibFont? _defaultFont;
    private RaylibRenderTarget? _target;
    private bool? _atlasCornersWhite;
    private RaylibFont? _shapesFont;

    // A frame's part, in triangles held by the rasteriser; a change of state costs as much as
    // 60 of them (37 KB against some 0.6 KB). 2,000 keeps a part near 1.3 MB: 1,000 cost a third
    // more of the rasteriser's time, 3,000 about 1 MB more at the peak.
    private const int PartBudget = 2000, StateCost = 60;
    private int _part;
    private uint _partTexture;

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Raylib's built-in font: Latin only, 10 px, but always there.</summary>
    public RaylibFont DefaultFont => _defaultFont ??= new RaylibFont("raylib default", RL.GetFontDefault(), owned: false);

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        _part = 0;
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(C(clear));
    }

    public void EndFrame()
    {
        // A graphic that threw halfway must not leave its clip, blend or target on for the next frame.
        if (_target != null) EndRenderTarget();
        if (_clips.Count > 0) { _clips.Clear(); RL.EndScissorMode(); }
        if (_blends.Count > 0) { _blends.Clear(); RL.EndBlendMode(); }
        RL.EndDrawing();
    }

    public void DrawRect(RectF rect, Color color)
    {
        Shapes(2);
        RL.DrawRectangleRec(R(rect), C(color));
    }

    public void DrawRectRotated(Vector2 center, Vector2 size, float rotation, Color color)
    {
        Shapes(2);
        RL.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, rotation, C(color));
    }

    public void DrawRectGradient(RectF rect, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight)
    {
        var tl = rect.Position;
        var bl = new Vector2(rect.X, rect.Bottom);
        var br = new Vector2(rect.Right, rect.Bottom);
        var tr = new Vector2(rect.Right, rect.Y);
        Shapes(2);
        BeginShapeTriangles(6);
        Vertex(tl, topLeft); Vertex(bl, bottomLeft); Vertex(br, bottomRight);
        Vertex(tl, topLeft); Vertex(br, bottomRight); Vertex(tr, topRight);
        EndShapeTriangles();
    }

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        int corner = CornerSegments(rect, radius);
        Shapes(4 * corner + 10);
        RL.DrawRectangleRounded(R(rect), Roundness(rect, radius), corner, C(color));
    }

    public void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color)
    {
        int corner = CornerSegments(rect, radius);
        Shapes(8 * corner + 8);
        RL.DrawRectangleRoundedLinesEx(R(rect), Roundness(rect, radius), corner, thickness, C(color));
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Shapes(8);
        RL.DrawRectangleLinesEx(R(rect), thickness, C(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        int segments = CircleSegments(radius);
        Shapes(segments);
        RL.DrawCircleSector(center, radius, 0, 360, segments, C(color));
    }

    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        int segments = CircleSegments(radius);
        Shapes(segments);
        BeginShapeTriangles(segments * 3);
        var prev = center + new Vector2(0, -radius);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var next = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
            Vertex(center, inner); Vertex(prev, outer); Vertex(next, outer);
            prev = next;
        }
        EndShapeTriangles();
    }

    // raylib picks the sides of rings and sectors itself: up to twice a full circle's.
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        Shapes(72);
        RL.DrawRing(center, innerRadius, outerRadius, startAngle - 90, endAngle - 90, 0, C(color));
    }

    public void DrawSector(Vector2 center, float radius, float startAngle, float endAngle, Color color)
    {
        Shapes(36);
        RL.DrawCircleSector(center, radius, startAngle - 90, endAngle - 90, 0, C(color));
    }

    public void DrawEllipse(Vector2 center, float radiusX, float radiusY, Color color)
    {
        int segments = CircleSegments(MathF.Max(radiusX, radiusY));
        Shapes(segments);
        BeginShapeTriangles(segments * 3);
        var prev = center + new Vector2(radiusX, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var next = center + new Vector2(MathF.Cos(a) * radiusX, MathF.Sin(a) * radiusY);
            Vertex(center, color); Vertex(prev, color); Vertex(next, color);
            prev = next;
        }
        EndShapeTriangles();
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib wants counter-clockwise points on screen; swap rather than lose the triangle.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Shapes(2);
        RL.DrawTriangle(a, b, c, C(color));
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        Shapes(points.Length - 2);
        BeginShapeTriangles((points.Length - 2) * 3);
        for (int i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0], color); Vertex(points[i], color); Vertex(points[i + 1], color);
        }
        EndShapeTriangles();
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // raylib draws lines as triangles of its own, which continue the draw call opened here.
        Shapes(2);
        BeginShapeTriangles(6);
        Rlgl.End();
        RL.DrawLineEx(from, to, thickness, C(color));
        EndShapeTriangles();
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        if (points.Length < 2) return;
        Shapes((points.Length - 1) * 2);
        BeginShapeTriangles((points.Length - 1) * 6);
        Rlgl.End();
        fixed (Vector2* p = points) RL.DrawSplineLinear(p, points.Length, thickness, C(color));
        EndShapeTriangles();
    }

    public void DrawText(FontHandle? font, string text, Vector2 position, float size, Color color, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var stack = font as FontStack;
        stack?.EnsureGlyphs(text);
        var tint = C(color);
        float x = position.X, y = position.Y;
        RaylibFont? drawn = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = position.X; y += size * LineHeight; continue; }
            if (cp == '\r') continue;
            var face = Face(font, stack, cp);
            int index = face.IndexOf(cp);
            if (cp != ' ' && cp != '\t' && cp != 0x3000)
            {
                Drawn(face.Font.Texture.Id, 2);
                face.DrawGlyph(index, new Vector2(x, y), size, tint);
                drawn = face;
            }
            x += face.Advance(index) * size / face.BaseSize + spacing;
        }
        if (drawn != null) ShapesFrom(drawn);
    }

    /// <summary>Shapes drawn next take their white from <paramref name="face"/>'s atlas, when it has one.</summary>
    private void ShapesFrom(RaylibFont face)
    {
        if (face == _shapesFont || face.WhiteTexel is not { } white) return;
        _shapesFont = face;
        RL.SetShapesTexture(face.Font.Texture, white);
    }

    private static void ShapesFromDefault() =>
        RL.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));

    /// <summary>Counts <paramref name="triangles"/> drawn with <paramref name="texture"/> towards the frame's part.</summary>
    private void Drawn(uint texture, int triangles)
    {
        if (!drawsFrameInParts) return;
        if (texture != _partTexture)
        {
            _partTexture = texture;
            _part += StateCost;
        }
        _part += triangles;
        if (_part >= PartBudget) FinishPart();
    }

    private void Shapes(int triangles) => Drawn(RL.GetShapesTexture().Id, triangles);

    private void StateChanged()
    {
        if (!drawsFrameInParts) return;
        _part += StateCost;
        if (_part >= PartBudget) FinishPart();
    }

    private void FinishPart()
    {
        _part = 0;
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
    }

    /// <summary>
    /// Opens a triangles draw with the shapes' texture and its white texel. raylib starts a
    /// triangles draw on its blank texture and a texture change on a quads draw, so the mode is
    /// set around the texture: the draw ends up on the shapes' texture, or on the blank one when
    /// a triangles draw of another texture was open, and either draws plain colour.
    /// </summary>
    private static void BeginShapeTriangles(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(DrawMode.Triangles);
        var texture = RL.GetShapesTexture();
        var white = RL.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f((white.X + white.Width / 2) / texture.Width, (white.Y + white.Height / 2) / texture.Height);
    }

    /// <summary>
    /// Leaves an empty quads draw open after shape triangles: a picture or glyph of the same
    /// texture next would otherwise keep that texture through its texture change and lose it when
    /// its quads begin, drawing a white block.
    /// </summary>
    private static void EndShapeTriangles()
    {
        Rlgl.End();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var stack = font as FontStack;
        stack?.EnsureGlyphs(text);
        float width = 0, line = 0;
        int lines = 1;
        bool first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { width = MathF.Max(width, line); line = 0; lines++; first = true; continue; }
            if (cp == '\r') continue;
            var face = Face(font, stack, cp);
            if (!first) line += spacing;
            line += face.Advance(face.IndexOf(cp)) * size / face.BaseSize;
            first = false;
        }
        return new Vector2(MathF.Max(width, line), size + (lines - 1) * size * LineHeight);
    }

    private RaylibFont Face(FontHandle? font, FontStack? stack, int cp)
    {
        if (stack != null) return stack.FaceFor(cp) as RaylibFont ?? DefaultFont;
        return font as RaylibFont ?? DefaultFont;
    }

    public void DrawTexture(TextureHandle texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint)
    {
        switch (texture)
        {
            case RaylibTexture { Released: false } t:
                Drawn(t.Texture.Id, 2);
                RL.DrawTexturePro(t.Texture, R(source), R(destination), origin, rotation, C(tint));
                break;
            case RaylibRenderTarget rt:
                // Render targets are stored bottom-up: read the same region from the other end, flipped.
                var src = new Rectangle(source.X, rt.Height - source.Y - source.Height, source.Width, -source.Height);
                Drawn(rt.Target.Texture.Id, 2);
                RL.DrawTexturePro(rt.Target.Texture, src, R(destination), origin, rotation, C(tint));
                break;
        }
    }

    public TextureHandle CreateRenderTarget(int width, int height)
    {
        var rt = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var handle = new RaylibRenderTarget(rt);
        _owned.Add(new Releaser(() => RL.UnloadRenderTexture(rt)));
        return handle;
    }

    public void BeginRenderTarget(TextureHandle target)
    {
        if (target is not RaylibRenderTarget rt) throw new ArgumentException("Not a render target of this renderer.", nameof(target));
        if (_target != null) RL.EndTextureMode();
        _target = rt;
        RL.BeginTextureMode(rt.Target);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
    }

    public void EndRenderTarget()
    {
        if (_target == null) return;
        RL.EndTextureMode();
        _target = null;
    }

    public TextureHandle? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        var tex = RL.LoadTexture(path);
        if (!RL.IsTextureValid(tex)) return null;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        var texture = new RaylibTexture(tex);
        _owned.Add(texture);
        return texture;
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (texture is not RaylibTexture t) return;
        t.Dispose();
        _owned.Remove(t);
    }

    public void BeginBlend(BlendMode mode)
    {
        _blends.Push(mode);
        StateChanged();
        ApplyBlend(mode);
    }

    public void EndBlend()
    {
        if (_blends.Count == 0) return;
        _blends.Pop();
        StateChanged();
        if (_blends.Count > 0) ApplyBlend(_blends.Peek());
        else RL.EndBlendMode();
    }

    private static void ApplyBlend(BlendMode mode) => RL.BeginBlendMode(mode switch
    {
        BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        _ => Raylib_cs.BlendMode.Alpha,
    });

    public void BeginClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        StateChanged();
        Scissor(clip);
    }

    public void EndClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        StateChanged();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private const int MinGlyphsPerLoad = 4;

    public FontHandle? LoadFont(string path, int size, ReadOnlySpan<int> codepoints)
    {
        if (!File.Exists(path) || codepoints.Length == 0) return null;
        if (codepoints.Length < MinGlyphsPerLoad)
        {
            // raylib sizes the glyph atlas from the glyph count and, for a lone large glyph, makes it
            // too small and writes past it (heap corruption at 40 px and 96 px). Repeating the
            // glyph gives it room; the copies are harmless.
            var padded = new int[MinGlyphsPerLoad];
            for (int i = 0; i < padded.Length; i++) padded[i] = codepoints[Math.Min(i, codepoints.Length - 1)];
            codepoints = padded;
        }
        Font font;
        int wanted = codepoints.Length;
        var load = codepoints.ToArray();
        for (int attempt = 0; ; attempt++)
        {
            fixed (int* cps = load)
            {
                using var name = new Utf8Buffer(path);
                font = RL.LoadFontEx(name.AsPointer(), size, cps, load.Length);
            }
            // An unreadable file gives back the default font, which still reports itself valid.
            if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id || font.GlyphCount == 0) return null;
            if (Packed(font, wanted) || attempt == 3) break;
            // raylib guesses the atlas's size from the glyphs' widths and, for a few wide ones (seven
            // Chinese glyphs at 40 px), guesses too small: the last ones are left out with nonsense
            // places and draw as nothing. More glyphs make it guess bigger; the copies go at the end.
            RL.UnloadFont(font);
            var more = new int[load.Length * 2];
            for (int i = 0; i < more.Length; i++) more[i] = load[Math.Min(i, load.Length - 1)];
            load = more;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // raylib keeps a copy of every glyph in memory for drawing text into images, which the game never does.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        var handle = new RaylibFont(Path.GetFileNameWithoutExtension(path), font, owned: true) { WhiteTexel = WhiteTexel(font) };
        _fonts.Add(handle);
        return handle;
    }

    // raylib paints a 3x3 white block into the bottom-right corner of each atlas it makes.
    private const int WhiteCorner = 3;

    /// <summary>
    /// The atlas's white texel for shapes, the middle of its white corner (bilinear sampling there
    /// reads white only), or null when a glyph reaches into the corner or this raylib build does
    /// not paint it (checked once, on the first atlas, by reading it back).
    /// </summary>
    private Rectangle? WhiteTexel(Font font)
    {
        int w = font.Texture.Width, h = font.Texture.Height;
        if (w < WhiteCorner || h < WhiteCorner) return null;
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            if (r.X + r.Width + pad > w - WhiteCorner && r.Y + r.Height + pad > h - WhiteCorner) return null;
        }
        _atlasCornersWhite ??= CornerIsWhite(font.Texture);
        return _atlasCornersWhite == true ? new Rectangle(w - 2, h - 2, 1, 1) : null;
    }

    private static bool CornerIsWhite(Texture2D texture)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            for (int y = texture.Height - WhiteCorner; y < texture.Height; y++)
                for (int x = texture.Width - WhiteCorner; x < texture.Width; x++)
                    if (RL.GetImageColor(image, x, y) is not { R: 255, G: 255, B: 255, A: 255 }) return false;
            return true;
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Whether the first <paramref name="count"/> glyphs all lie inside the font's atlas.</summary>
    private static bool Packed(Font font, int count)
    {
        for (int i = 0; i < Math.Min(count, font.GlyphCount); i++)
        {
            var r = font.Recs[i];
            if (!(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height))
                return false;
        }
        return true;
    }

    public bool SaveScreenshot(string path)
    {
        var image = RL.LoadImageFromScreen();
        try { return RL.ExportImage(image, path); }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_shapesFont != null) ShapesFromDefault();
        _shapesFont = null;
        foreach (var f in _fonts) if (f.Owned) RL.UnloadFont(f.Font);
        _fonts.Clear();
        foreach (var o in _owned) o.Dispose();
        _owned.Clear();
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float Roundness(RectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    // Curves get as few sides as keep each within a fraction of a pixel of the true edge. Most
    // circles the game draws are sparks and stars a few pixels wide, which raylib would give 36
    // sides each; under software GL every side is a triangle to set up and bin. Counts are even:
    // raylib draws two sides per quad.
    private const float CurveError = 0.15f;

    /// <summary>Sides of a whole circle of <paramref name="radius"/>: 8 to raylib's own 36.</summary>
    internal static int CircleSegments(float radius) => Math.Clamp(Even(Sides(radius, MathF.Tau, CurveError)), 8, 36);

    /// <summary>Sides of each quarter-circle corner: 4 (below which raylib picks its own) to 16.</summary>
    private static int CornerSegments(RectF rect, float radius)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        return Math.Clamp(Even(Sides(r, MathF.PI / 2, 2 * CurveError)), 4, 16);
    }

    private static int Sides(float radius, float angle, float error) =>
        radius <= error ? 1 : (int)MathF.Ceiling(angle / (2 * MathF.Acos(1 - error / radius)));

    private static int Even(int n) => (n + 1) & ~1;

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private sealed class Releaser(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}
