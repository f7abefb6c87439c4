using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// An interface graphic: a colour, a state tint that controls (buttons, toggles) put over it, and
/// whether it catches the pointer. It lives on a <see cref="RectTransform"/> object and draws in
/// window pixels inside <see cref="ScreenRect"/>.
/// </summary>
public abstract class UiGraphic : Graphic
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawing; controls use it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>How far (0..1) the colour is lifted toward white when drawing; controls use it for hover.</summary>
    public float Highlight { get; set; }

    /// <summary>Whether the pointer hits this graphic; a hit goes to the nearest handler on this object or above it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is an interface graphic on an object without a RectTransform (create it with ui: true).");

    public RectF ScreenRect => Rect.ScreenRect;

    /// <summary>The colour to draw with: <see cref="Color"/> lifted by <see cref="Highlight"/> and tinted.</summary>
    protected Color DrawColor => Shade(Color);

    /// <summary>Applies this graphic's highlight and tint to another of its colours.</summary>
    protected Color Shade(Color c)
    {
        if (Highlight > 0) c = Color.Lerp(c, Color.White.WithAlpha(c.A), Highlight);
        return Multiply(c, Tint);
    }

    public static Color Multiply(Color a, Color b) =>
        b == Color.White ? a : new Color((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Whether the window pixel lies in this graphic's rectangle and inside every clipping mask above it.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint)
    {
        if (!ScreenRect.Contains(screenPoint)) return false;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform rt && t.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !rt.ScreenRect.Contains(screenPoint))
                return false;
        }
        return true;
    }
}
