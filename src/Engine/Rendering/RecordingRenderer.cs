using System.Numerics;

namespace MageDuel.Engine.Rendering;

public enum DrawKind
{
    Rect, RectRotated, RectGradient, RoundedRect, RoundedRectOutline, RectOutline, Circle, CircleGradient,
    Ring, Sector, Ellipse, Triangle, Polygon, Line, Polyline, Text, Texture, BeginBlend, EndBlend, BeginClip, EndClip,
}

/// <summary>One recorded drawing call; fields a call does not use keep their defaults.</summary>
public sealed record DrawCall(DrawKind Kind, RectF Rect = default, Color Color = default, string? Text = null,
    Vector2 Position = default, float Size = 0, float Radius = 0, Vector2[]? Points = null, FontHandle? Font = null);

/// <summary>
/// A headless renderer that keeps the drawing calls, so tests can check what a view drew. By
/// default it holds the calls of the last frame only (each frame's start clears them).
/// </summary>
public class RecordingRenderer : NullRenderer
{
    public List<DrawCall> Calls { get; } = new();

    /// <summary>Pictures freed through <see cref="UnloadTexture"/>, in order.</summary>
    public List<TextureHandle> Unloaded { get; } = new();

    public override void UnloadTexture(TextureHandle texture) => Unloaded.Add(texture);

    public bool ClearEachFrame { get; set; } = true;

    public int FramesStarted { get; private set; }

    public IEnumerable<DrawCall> OfKind(DrawKind kind) => Calls.Where(c => c.Kind == kind);

    /// <summary>The texts drawn, in order.</summary>
    public List<string> Texts => Calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    public override void BeginFrame(Color clear)
    {
        FramesStarted++;
        if (ClearEachFrame) Calls.Clear();
    }

    public override void DrawRect(RectF rect, Color color) => Calls.Add(new(DrawKind.Rect, rect, color));
    public override void DrawRectRotated(Vector2 center, Vector2 size, float rotation, Color color) =>
        Calls.Add(new(DrawKind.RectRotated, new RectF(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), color, Radius: rotation));
    public override void DrawRectGradient(RectF rect, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight) =>
        Calls.Add(new(DrawKind.RectGradient, rect, topLeft));
    public override void DrawRoundedRect(RectF rect, float radius, Color color) => Calls.Add(new(DrawKind.RoundedRect, rect, color, Radius: radius));
    public override void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color) =>
        Calls.Add(new(DrawKind.RoundedRectOutline, rect, color, Size: thickness, Radius: radius));
    public override void DrawRectOutline(RectF rect, float thickness, Color color) => Calls.Add(new(DrawKind.RectOutline, rect, color, Size: thickness));
    public override void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add(new(DrawKind.Circle, Color: color, Position: center, Radius: radius));
    public override void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Calls.Add(new(DrawKind.CircleGradient, Color: inner, Position: center, Radius: radius));
    public override void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Calls.Add(new(DrawKind.Ring, Color: color, Position: center, Radius: outerRadius, Size: endAngle - startAngle));
    public override void DrawSector(Vector2 center, float radius, float startAngle, float endAngle, Color color) =>
        Calls.Add(new(DrawKind.Sector, Color: color, Position: center, Radius: radius, Size: endAngle - startAngle));
    public override void DrawEllipse(Vector2 center, float radiusX, float radiusY, Color color) =>
        Calls.Add(new(DrawKind.Ellipse, Color: color, Position: center, Radius: radiusX, Size: radiusY));
    public override void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(new(DrawKind.Triangle, Color: color, Points: new[] { a, b, c }));
    public override void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new(DrawKind.Polygon, Color: color, Points: points.ToArray()));
    public override void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Calls.Add(new(DrawKind.Line, Color: color, Size: thickness, Points: new[] { from, to }));
    public override void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) =>
        Calls.Add(new(DrawKind.Polyline, Color: color, Size: thickness, Points: points.ToArray()));
    public override void DrawText(FontHandle? font, string text, Vector2 position, float size, Color color, float spacing = 0) =>
        Calls.Add(new(DrawKind.Text, Color: color, Text: text, Position: position, Size: size, Font: font));
    public override void DrawTexture(TextureHandle texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) =>
        Calls.Add(new(DrawKind.Texture, destination, tint, Radius: rotation));
    public override void BeginBlend(BlendMode mode) => Calls.Add(new(DrawKind.BeginBlend, Text: mode.ToString()));
    public override void EndBlend() => Calls.Add(new(DrawKind.EndBlend));
    public override void BeginClip(RectF rect) => Calls.Add(new(DrawKind.BeginClip, rect));
    public override void EndClip() => Calls.Add(new(DrawKind.EndClip));
}
