using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine;

/// <summary>
/// A rectangle of the interface, laid out in the parent's rectangle (or the canvas for a root).
/// Layout units: the canvas is 720 units high and as wide as the window's aspect gives, with y
/// pointing up and the origin at the bottom left, as interface designers think of it.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in layout units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors; the plain size when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in layout units (x, y is the bottom-left corner).</summary>
    public RectF LayoutRect
    {
        get
        {
            RectF parent = Parent is RectTransform pr ? pr.LayoutRect : new RectF(0, 0, Host.Screen.CanvasSize.X, Host.Screen.CanvasSize.Y);
            var amin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var amax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = amax - amin + SizeDelta;
            var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in window pixels (x, y is the top-left corner, y down).</summary>
    public RectF ScreenRect => Host.Screen.LayoutToScreen(LayoutRect);

    public Vector2 Size
    {
        get { var r = LayoutRect; return new Vector2(r.Width, r.Height); }
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);
}
