using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// A value from 0 to 1 picked along a horizontal track: the lit part runs from the left end to a
/// round knob. Pressing the track moves the knob under the pointer, dragging moves it along, and
/// <see cref="OnReleased"/> tells when the press ends (to store the value once, not every frame).
/// The knob stays inside the control's rectangle at both ends. Main loop only.
/// </summary>
public class Slider : UiGraphic, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _value;

    public Slider()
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

    public void SetValueWithoutNotify(float value) => _value = Clean(value);

    public bool Interactable { get; set; } = true;

    /// <summary>The lit part: a vertical gradient from this to <see cref="FillBottom"/>.</summary>
    public Color Fill { get; set; } = UiTheme.Gold;

    public Color FillBottom { get; set; } = new(222, 150, 40);

    public Color KnobColor { get; set; } = Color.White;

    /// <summary>Height of the track as a share of the control's; the knob takes the full height.</summary>
    public float TrackShare { get; set; } = 0.4f;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The press that moved the value has ended, with the value it left.</summary>
    public UiEvent<float> OnReleased { get; } = new();

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private float KnobRadius => ScreenRect.Height / 2;

    /// <summary>Where the knob's middle can go, in window pixels: the rectangle less a knob's radius at each end.</summary>
    private (float From, float Length) Travel
    {
        get
        {
            var r = ScreenRect;
            return (r.X + KnobRadius, MathF.Max(0, r.Width - 2 * KnobRadius));
        }
    }

    /// <summary>The knob's middle in window pixels.</summary>
    public Vector2 KnobCentre
    {
        get
        {
            var (from, length) = Travel;
            return new Vector2(from + length * _value, ScreenRect.Center.Y);
        }
    }

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float s = context.Screen.LayoutScale;
        float h = rect.Height * TrackShare;
        var track = new RectF(rect.X + KnobRadius - h / 2, rect.Center.Y - h / 2, rect.Width - 2 * KnobRadius + h, h);
        r.DrawRoundedRect(track, h / 2, DrawColor);
        r.DrawRoundedRectOutline(track, h / 2, 1f * s, UiTheme.Edge);

        var knob = KnobCentre;
        float lit = knob.X - track.X;
        if (lit > 0.5f)
        {
            var part = new RectF(track.X, track.Y, lit, h);
            r.DrawRoundedRect(part, MathF.Min(h / 2, lit / 2), Shade(FillBottom));
            r.DrawRoundedRect(new RectF(part.X, part.Y, part.Width, part.Height * 0.55f), MathF.Min(h * 0.275f, lit / 2), Shade(Fill));
        }

        float radius = KnobRadius - 2 * s;
        bool hot = Interactable && (Host.Ui.IsHovered(GameObject) || Host.Ui.PressedObject == GameObject);
        r.DrawCircle(knob + new Vector2(0, 2 * s), radius, UiTheme.Shadow);
        r.DrawCircle(knob, radius, Shade(hot ? Color.Lerp(KnobColor, Fill, 0.25f) : KnobColor));
        r.DrawRing(knob, radius - 1.5f * s, radius, 0, 360, Shade(FillBottom).WithAlpha((byte)160));
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (Interactable) OnReleased.Invoke(_value);
    }

    private void SetFromPointer(Vector2 pointer)
    {
        var (from, length) = Travel;
        if (length <= 0) return;
        Value = (pointer.X - from) / length;
    }
}
