using System.Numerics;

namespace MageDuel.Engine.Rendering;

public enum BlendMode { Alpha, Additive, Multiply }

public enum TextAlign { Left, Center, Right }

/// <summary>A font loaded by the renderer for a set of codepoints.</summary>
public abstract class FontHandle
{
    public abstract string Name { get; }
    /// <summary>The pixel size the glyphs were rasterised at; text drawn near it looks sharpest.</summary>
    public abstract int BaseSize { get; }
    /// <summary>Whether the font has a glyph for the codepoint (else it draws a replacement).</summary>
    public abstract bool HasGlyph(int codepoint);
}

/// <summary>A picture or render target owned by the renderer.</summary>
public abstract class TextureHandle
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}

/// <summary>
/// Everything that shows something draws through this. Coordinates are window pixels, x right,
/// y down. Angles are degrees. Called on the main loop, between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void DrawRect(RectF rect, Color color);
    void DrawRectRotated(Vector2 center, Vector2 size, float rotation, Color color);
    void DrawRectGradient(RectF rect, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color);
    void DrawRectOutline(RectF rect, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer);
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    /// <summary>A filled pie slice, angles clockwise from 12 o'clock.</summary>
    void DrawSector(Vector2 center, float radius, float startAngle, float endAngle, Color color);
    void DrawEllipse(Vector2 center, float radiusX, float radiusY, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A filled convex polygon (a fan from the first point).</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> points, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color);

    void DrawText(FontHandle? font, string text, Vector2 position, float size, Color color, float spacing = 0);
    Vector2 MeasureText(FontHandle? font, string text, float size, float spacing = 0);

    void DrawTexture(TextureHandle texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint);
    TextureHandle CreateRenderTarget(int width, int height);
    void BeginRenderTarget(TextureHandle target);
    void EndRenderTarget();
    TextureHandle? LoadTexture(string path);
    /// <summary>Frees a picture of <see cref="LoadTexture"/> before the renderer closes; drawing it afterwards draws nothing, and freeing it twice does nothing.</summary>
    void UnloadTexture(TextureHandle texture);

    void BeginBlend(BlendMode mode);
    void EndBlend();
    void BeginClip(RectF rect);
    void EndClip();

    /// <summary>Loads a TrueType font file for the given codepoints; null when the file cannot be used.</summary>
    FontHandle? LoadFont(string path, int size, ReadOnlySpan<int> codepoints);

    /// <summary>Saves the last finished frame as a PNG; false when the renderer has no pixels (headless).</summary>
    bool SaveScreenshot(string path);
}
