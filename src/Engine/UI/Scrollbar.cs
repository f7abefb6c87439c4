using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A track with a handle: <see cref="Size"/> (0..1) is the handle's share of the track and
/// <see cref="Value"/> (0..1) its position, so with <see cref="Value"/> 0 the handle is the filled
/// part of a progress bar. Dragging the handle (or pressing the track) sets the value when interactable.
/// </summary>
public class Scrollbar : UiGraphic, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private float _grab;

    public Scrollbar()
    {
        Color = UiTheme.SurfaceDeep;
    }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clean(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Snaps the value to this many positions (0 or 1: free).</summary>
    public int NumberOfSteps { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public bool Interactable { get; set; } = true;

    public Color HandleColor { get; set; } = UiTheme.Accent;

    /// <summary>When set, the handle is a vertical gradient from <see cref="HandleColor"/> to this.</summary>
    public Color? HandleGradientBottom { get; set; } = UiTheme.AccentDeep;

    /// <summary>Layout units between the track's edge and the handle.</summary>
    public float HandlePadding { get; set; } = 2f;

    /// <summary>Corner radius in layout units; negative: fully rounded ends.</summary>
    public float CornerRadius { get; set; } = -1f;

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => _value = Clean(value);

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>The handle in window pixels.</summary>
    public RectF HandleRect
    {
        get
        {
            var track = TrackRect;
            float len = Vertical ? track.Height : track.Width;
            float h = len * _size;
            float offset = (len - h) * _value;
            return Direction switch
            {
                ScrollbarDirection.LeftToRight => new RectF(track.X + offset, track.Y, h, track.Height),
                ScrollbarDirection.RightToLeft => new RectF(track.Right - offset - h, track.Y, h, track.Height),
                ScrollbarDirection.TopToBottom => new RectF(track.X, track.Y + offset, track.Width, h),
                _ => new RectF(track.X, track.Bottom - offset - h, track.Width, h),
            };
        }
    }

    private RectF TrackRect => ScreenRect.Inflate(-HandlePadding * Host.Screen.LayoutScale);

    private float Clean(float v)
    {
        if (!float.IsFinite(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        return v;
    }

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float s = context.Screen.LayoutScale;
        float Radius(RectF q) => CornerRadius < 0 ? MathF.Min(q.Width, q.Height) / 2 : MathF.Min(CornerRadius * s, MathF.Min(q.Width, q.Height) / 2);

        var track = DrawColor;
        r.DrawRoundedRect(rect, Radius(rect), track);
        r.DrawRoundedRectOutline(rect, Radius(rect), 1f * s, UiTheme.Edge);

        var handle = HandleRect;
        if (handle.Width <= 0.5f || handle.Height <= 0.5f) return;
        bool hot = Interactable && (Host.Ui.IsHovered(GameObject) || Host.Ui.PressedObject == GameObject);
        var top = Shade(HandleColor);
        if (hot) top = Color.Lerp(top, Color.White.WithAlpha(top.A), 0.12f);
        var bottom = HandleGradientBottom is { } hb ? Shade(hb) : top;
        float hr = Radius(handle);
        r.DrawRoundedRect(handle, hr, bottom);
        // A lighter upper half gives the handle a soft glassy bevel.
        var upper = new RectF(handle.X, handle.Y, handle.Width, handle.Height * 0.55f);
        r.DrawRoundedRect(upper, MathF.Min(hr, upper.Height / 2), top);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        var h = HandleRect;
        float p = Axis(e.Position);
        float start = Axis(new Vector2(h.X, h.Y)), len = Vertical ? h.Height : h.Width;
        // Pressing the track outside the handle brings the handle's middle under the pointer.
        _grab = p >= start && p <= start + len ? p - start : len / 2;
        SetFromPointer(e.Position);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    private float Axis(Vector2 p) => Vertical ? p.Y : p.X;

    private void SetFromPointer(Vector2 pointer)
    {
        var track = TrackRect;
        float len = Vertical ? track.Height : track.Width;
        float free = len * (1 - _size);
        if (free <= 0) return;
        float handleStart = Axis(pointer) - _grab;
        float fromMin = (handleStart - (Vertical ? track.Y : track.X)) / free;
        // Reversed directions measure from the other end.
        Value = Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop ? 1 - fromMin : fromMin;
    }
}
