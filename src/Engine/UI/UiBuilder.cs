using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// Builds controls with the house look (rounded, softly shaded, with hover and press states), so
/// screens put together in code look finished. Each returns the control; its object's
/// <see cref="RectTransform"/> is centred in the parent with the given size, ready to be placed.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root rectangle covering the window, drawn above roots of lower <paramref name="sortOrder"/>.</summary>
    public static RectTransform CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        var rect = go.RectTransform!;
        Stretch(rect);
        return rect;
    }

    /// <summary>An empty interface rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(Transform? parent, string name, Vector2 size)
    {
        var go = new GameObject(name, ui: true);
        var rect = go.RectTransform!;
        if (parent != null) rect.SetParent(parent, worldPositionStays: false);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Makes the rectangle fill its parent, less <paramref name="inset"/> layout units on every side.</summary>
    public static void Stretch(RectTransform rect, float inset = 0)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    public static Panel CreatePanel(Transform? parent, string name, Vector2 size) =>
        CreateRect(parent, name, size).GameObject.AddComponent<Panel>();

    public static Image CreateImage(Transform? parent, string name, Vector2 size, Color color, float cornerRadius = 0)
    {
        var img = CreateRect(parent, name, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Label CreateLabel(Transform? parent, string text, Vector2 size, float fontSize = 24, TextAlign alignment = TextAlign.Left)
    {
        var label = CreateRect(parent, "Label", size).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A raised violet button with its caption; <paramref name="onClick"/> is added to its click actions.</summary>
    public static Button CreateButton(Transform? parent, string text, Vector2 size, Action? onClick = null)
    {
        var rect = CreateRect(parent, text.Length > 0 ? text : "Button", size);
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = UiTheme.Accent;
        img.GradientBottom = UiTheme.AccentDeep;
        img.CornerRadius = UiTheme.Radius;
        img.OutlineWidth = 1.5f;
        img.OutlineColor = new Color(255, 255, 255, 45);
        img.DropShadow = true;
        var button = rect.GameObject.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        var caption = CreateLabel(rect, text, Vector2.Zero, MathF.Min(26, size.Y * 0.42f), TextAlign.Center);
        Stretch(caption.Rect, 6);
        caption.WordWrap = false;
        caption.ShadowColor = new Color(0, 0, 0, 90);
        return button;
    }

    /// <summary>A check box with its caption to the right; the whole row takes the click.</summary>
    public static Toggle CreateToggle(Transform? parent, string text, Vector2 size, bool isOn = false)
    {
        var rect = CreateRect(parent, text.Length > 0 ? text : "Toggle", size);
        // The row's invisible image is the hit area, so the caption is pressable too.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = MathF.Min(size.Y, 36);
        var bg = CreateImage(rect, "Box", new Vector2(box, box), UiTheme.SurfaceRaised, 8);
        bg.GradientBottom = UiTheme.SurfaceRaisedDeep;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(255, 255, 255, 50);
        bg.RaycastTarget = false;
        bg.Rect.AnchorMin = bg.Rect.AnchorMax = new Vector2(0, 0.5f);
        bg.Rect.Pivot = new Vector2(0, 0.5f);
        var check = CreateImage(bg.Rect, "Checkmark", new Vector2(box * 0.56f, box * 0.56f), UiTheme.Gold, 5);
        check.GradientBottom = new Color(222, 150, 40);
        check.RaycastTarget = false;
        var caption = CreateLabel(rect, text, new Vector2(size.X - box - 12, size.Y), MathF.Min(24, size.Y * 0.6f));
        caption.Rect.AnchorMin = caption.Rect.AnchorMax = new Vector2(0, 0.5f);
        caption.Rect.Pivot = new Vector2(0, 0.5f);
        caption.Rect.AnchoredPosition = new Vector2(box + 12, 0);
        caption.WordWrap = false;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// An on/off switch: a rounded track with its knob on the left while off; while on, a lit
    /// track (the toggle's checkmark) covers it with the knob on the right.
    /// </summary>
    public static Toggle CreateSwitch(Transform? parent, Vector2 size, bool isOn = false)
    {
        var rect = CreateRect(parent, "Switch", size);
        float radius = size.Y / 2;
        var track = rect.GameObject.AddComponent<Image>();
        track.Color = new Color(20, 18, 36);
        track.GradientBottom = new Color(34, 30, 56);
        track.CornerRadius = radius;
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Color(255, 255, 255, 50);
        Knob(rect, size, left: true, new Color(150, 146, 172));

        var lit = CreateImage(rect, "On", size, UiTheme.Gold, radius);
        lit.GradientBottom = new Color(222, 150, 40);
        lit.RaycastTarget = false;
        Knob(lit.Rect, size, left: false, Color.White);

        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = lit;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    private static void Knob(RectTransform track, Vector2 size, bool left, Color color)
    {
        float d = size.Y - 8;
        var knob = CreateImage(track, "Knob", new Vector2(d, d), color, d / 2);
        knob.DropShadow = true;
        knob.RaycastTarget = false;
        var r = knob.Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(left ? 0 : 1, 0.5f);
        r.AnchoredPosition = new Vector2(left ? 4 : -4, 0);
    }

    public static TextField CreateTextField(Transform? parent, string placeholder, Vector2 size)
    {
        var field = CreateRect(parent, "TextField", size).GameObject.AddComponent<TextField>();
        field.Placeholder = placeholder;
        field.FontSize = MathF.Min(24, size.Y * 0.45f);
        return field;
    }

    /// <summary>A horizontal slider whose knob is as tall as <paramref name="size"/>.</summary>
    public static Slider CreateSlider(Transform? parent, Vector2 size, float value = 0)
    {
        var slider = CreateRect(parent, "Slider", size).GameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A horizontal bar; with <paramref name="value"/> 0 its handle is a progress fill of <paramref name="handleSize"/>.</summary>
    public static Scrollbar CreateScrollbar(Transform? parent, Vector2 size, float handleSize, float value = 0)
    {
        var bar = CreateRect(parent, "Scrollbar", size).GameObject.AddComponent<Scrollbar>();
        bar.Size = handleSize;
        bar.SetValueWithoutNotify(value);
        if (size.Y > size.X) bar.Direction = ScrollbarDirection.BottomToTop;
        return bar;
    }
}
