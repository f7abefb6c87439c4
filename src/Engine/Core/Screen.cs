using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine;

/// <summary>The window's size in pixels and the interface's scale to it.</summary>
public sealed class Screen
{
    /// <summary>
    /// The interface is designed on a canvas of this size. It scales so that the whole of it fits
    /// the window both ways: a window wider than 16:9 gets a wider canvas (720 units high), a
    /// narrower one a taller canvas (1280 units wide), so what is laid out inside 1280 x 720 units
    /// shows at every window shape and what hangs on an edge stays on that edge.
    /// </summary>
    public const float ReferenceHeight = 720f;
    public const float ReferenceWidth = 1280f;

    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;

    /// <summary>Pixels per layout unit.</summary>
    public float LayoutScale => MathF.Min(Width / ReferenceWidth, Height / ReferenceHeight);

    /// <summary>The window in layout units: at least <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>.</summary>
    public Vector2 CanvasSize => new(Width / LayoutScale, Height / LayoutScale);

    /// <summary>Whether the application may let the display sleep (the phone's sleep control).</summary>
    public bool NeverSleep { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public RectF LayoutToScreen(RectF r)
    {
        float s = LayoutScale;
        return new RectF(r.X * s, Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    public Vector2 LayoutToScreen(Vector2 p) => new(p.X * LayoutScale, Height - p.Y * LayoutScale);

    public Vector2 ScreenToLayout(Vector2 p) => new(p.X / LayoutScale, (Height - p.Y) / LayoutScale);
}
