using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// A short text shown beside the control that asked for it (<see cref="TooltipHelper"/>), kept
/// inside the screen near its edges, and hidden by the next press anywhere. Main loop only.
/// </summary>
public sealed class SimpleToolTip : Component
{
    /// <summary>Gap between the control that asked and the tooltip, in layout units.</summary>
    public const float Gap = 10f;

    /// <summary>Gap between the tooltip and the screen edge, in layout units.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>
    /// Show this text at this position. The position is in the interface's layout units (y up,
    /// origin at the bottom left of the canvas); z is how far the tooltip keeps above or below it,
    /// half the height of the control that asked, so that it never covers what it explains.
    /// <see cref="TooltipHelper"/> converts a control in the world to that space before it publishes.
    /// </summary>
    public static readonly EventTrigger<string, Vector3> ShowMessage = new();

    public Label? MessageText;

    /// <summary>When set, the tooltip's height follows its wrapped text plus this padding (layout units) on each side.</summary>
    public float? FitPadding;

    private Action<string, Vector3>? _show;

    protected override void Awake()
    {
        _show = ShowMessageEvent;
        ShowMessage.Subscribe(_show);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => ShowMessage.Del(_show);

    public void ShowMessageEvent(string msg, Vector3 pos)
    {
        if (MessageText != null)
        {
            MessageText.Text = msg;
            if (LocalizationManager.instance != null) MessageText.Font = LocalizationManager.instance._currentFont;
        }
        GameObject.SetActive(true);
        if (GameObject.RectTransform is { } rect)
        {
            FitToText(rect);
            var area = rect.Parent is RectTransform parent
                ? parent.LayoutRect
                : new RectF(0, 0, Host.Screen.CanvasSize.X, Host.Screen.CanvasSize.Y);
            var size = rect.SizeDelta;
            var corner = Place(new Vector2(pos.X, pos.Y), size, area, MathF.Max(0, pos.Z));
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = corner - new Vector2(area.X, area.Y);
        }
    }

    private void FitToText(RectTransform rect)
    {
        if (FitPadding is not { } pad || MessageText == null) return;
        var screen = Host.Screen;
        float width = (rect.SizeDelta.X - 2 * pad) * screen.LayoutScale;
        MessageText.Layout(Host.Renderer, MessageText.Font ?? Host.Ui.DefaultFont, MessageText.FontSize * screen.LayoutScale, width, float.MaxValue);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, MathF.Max(MessageText.PreferredHeight, MessageText.FontSize) + 2 * pad);
    }

    /// <summary>
    /// Builds the tooltip's look: a small dark card with a gold edge and wrapped text that grows
    /// with its text. Without a parent it becomes its own interface root above everything else.
    /// </summary>
    public static SimpleToolTip Build(Transform? parent = null)
    {
        const float pad = 14f;
        var root = Root(parent, "Tooltip", sortOrder: 110);
        root.RectTransform!.AnchorMin = root.RectTransform.AnchorMax = Vector2.Zero;
        root.RectTransform.SizeDelta = new Vector2(340, 80);
        var back = root.AddComponent<Image>();
        back.Color = new Color(24, 22, 40);
        back.GradientBottom = new Color(14, 13, 26);
        back.CornerRadius = 12;
        back.OutlineWidth = 2;
        back.OutlineColor = UiTheme.Gold.WithAlpha((byte)170);
        back.DropShadow = true;
        back.RaycastTarget = false;

        var label = Node(root.Transform, "Text").AddComponent<Label>();
        Fill(label.GameObject, pad);
        label.FontSize = 20;
        label.Alignment = TextAlign.Center;
        label.Color = UiTheme.Text;

        var tip = root.AddComponent<SimpleToolTip>();
        tip.MessageText = label;
        tip.FitPadding = pad;
        root.SetActive(true);
        return tip;
    }

    protected override void Update()
    {
        // The press that opened the tooltip was already released when its control fired, so any
        // press seen here is a new one.
        if (Host.Input.AnyKey) GameObject.SetActive(false);
    }

    /// <summary>
    /// The bottom-left corner (layout units, y up) for a tooltip of this size pointing at a point
    /// with <paramref name="clearance"/> to keep above or below it: centred above, below when
    /// there is no room above, and pushed sideways inside the area.
    /// </summary>
    public static Vector2 Place(Vector2 point, Vector2 size, RectF area, float clearance = 0)
    {
        float x = point.X - size.X / 2f;
        float y = point.Y + clearance + Gap;
        float top = area.Y + area.Height - EdgeMargin;
        if (y + size.Y > top) y = point.Y - clearance - Gap - size.Y;
        x = Clamp(x, area.X + EdgeMargin, area.X + area.Width - EdgeMargin - size.X);
        y = Clamp(y, area.Y + EdgeMargin, top - size.Y);
        return new Vector2(x, y);
    }

    // A tooltip wider than the area keeps its left edge on screen, where its text starts.
    private static float Clamp(float v, float min, float max) => max < min ? min : Math.Clamp(v, min, max);
}
