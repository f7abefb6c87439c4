using System.Numerics;

namespace MageDuel.Engine.Rendering;

/// <summary>The renderer of a headless host: draws nothing, measures text with a fixed advance.</summary>
public class NullRenderer : IRenderer
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public virtual void BeginFrame(Color clear) { }
    public virtual void EndFrame() { }
    public virtual void DrawRect(RectF rect, Color color) { }
    public virtual void DrawRectRotated(Vector2 center, Vector2 size, float rotation, Color color) { }
    public virtual void DrawRectGradient(RectF rect, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight) { }
    public virtual void DrawRoundedRect(RectF rect, float radius, Color color) { }
    public virtual void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) { }
    public virtual void DrawRectOutline(RectF rect, float thickness, Color color) { }
    public virtual void DrawCircle(Vector2 center, float radius, Color color) { }
    public virtual void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) { }
    public virtual void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public virtual void DrawSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) { }
    public virtual void DrawEllipse(Vector2 center, float radiusX, float radiusY, Color color) { }
    public virtual void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public virtual void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public virtual void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public virtual void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) { }
    public virtual void DrawText(FontHandle? font, string text, Vector2 position, float size, Color color, float spacing = 0) { }
    public virtual Vector2 MeasureText(FontHandle? font, string text, float size, float spacing = 0) =>
        new(text.Length * size * 0.5f + Math.Max(0, text.Length - 1) * spacing, size);
    public virtual void DrawTexture(TextureHandle texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) { }
    public virtual TextureHandle CreateRenderTarget(int width, int height) => new NullTexture(width, height);
    public virtual void BeginRenderTarget(TextureHandle target) { }
    public virtual void EndRenderTarget() { }
    public virtual TextureHandle? LoadTexture(string path) => File.Exists(path) ? new NullTexture(1, 1) : null;
    public virtual void UnloadTexture(TextureHandle texture) { }
    public virtual void BeginBlend(BlendMode mode) { }
    public virtual void EndBlend() { }
    public virtual void BeginClip(RectF rect) { }
    public virtual void EndClip() { }
    public virtual FontHandle? LoadFont(string path, int size, ReadOnlySpan<int> codepoints) => null;
    public virtual bool SaveScreenshot(string path) => false;

    private sealed class NullTexture(int w, int h) : TextureHandle
    {
        public override int Width => w;
        public override int Height => h;
    }
}
