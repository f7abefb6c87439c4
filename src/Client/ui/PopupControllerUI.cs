using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>
/// The lobby's one popup: a message, or the not-enough-coins notice with the icon of the missing
/// coin kind. Any part opens it by publishing on one of the two channels; a new open replaces
/// what a visible popup shows. Main loop only.
/// </summary>
public sealed class PopupControllerUI : Component
{
    /// <summary>Show the popup with this text, shown as given (callers localise it themselves).</summary>
    public static readonly EventTrigger<string> OpenPopupWithMessage = new();

    /// <summary>Show the not-enough-coins popup for this coin kind (0 to 9).</summary>
    public static readonly EventTrigger<int> OpenPopupNotEnoughCoins = new();

    /// <summary>The popup's text, set by the scene.</summary>
    public Label? MessageText;

    /// <summary>One icon per coin kind, indexed by the kind, set by the scene.</summary>
    public GameObject?[] IconGO = new GameObject?[CoinIcons.Count];

    // The text's rectangle in the built look, moved down when an icon shows above it.
    private RectTransform? _builtText;

    private Action<string>? _openPopup;
    private Action<int>? _openPopupId;
    private Action? _close;

    protected override void Awake()
    {
        if (GameObject.RectTransform is { } rect) rect.AnchoredPosition = Vector2.Zero;
        _openPopup = OpenPopup;
        _openPopupId = OpenPopupId;
        _close = PopupClose;
        OpenPopupWithMessage.Subscribe(_openPopup);
        OpenPopupNotEnoughCoins.Subscribe(_openPopupId);
        EventManager.BattleStart.Subscribe(_close);
        ApplyFont();
        GameObject.SetActive(false);
    }

    // The lobby is rebuilt after every battle; a popup that goes with its scene must not leave
    // callbacks on channels that outlive it.
    protected override void OnDestroy()
    {
        OpenPopupWithMessage.Del(_openPopup);
        OpenPopupNotEnoughCoins.Del(_openPopupId);
        EventManager.BattleStart.Del(_close);
    }

    public void OpenPopup(string message)
    {
        GameObject.SetActive(true);
        HideIcons();
        ApplyFont();
        if (MessageText != null) MessageText.Text = message;
        FitText(false);
    }

    /// <summary>
    /// Opens the notice for a coin kind. A kind outside 0 to 9 has no icon: the notice is shown
    /// without one rather than failing, since the player still needs to learn why nothing happened.
    /// </summary>
    public void OpenPopupId(int id)
    {
        GameObject.SetActive(true);
        HideIcons();
        ApplyFont();
        if (MessageText != null)
            MessageText.Text = LocalizationManager.instance?.GetLocalizedValue("title_notEnoughCoins") ?? "";
        bool icon = id >= 0 && id < IconGO.Length && IconGO[id] != null;
        if (icon) IconGO[id]!.SetActive(true);
        FitText(icon);
    }

    public void PopupClose() => GameObject.SetActive(false);

    // Keeps the text between the icon (when one shows) and the OK button of the built window.
    private void FitText(bool belowIcon)
    {
        if (_builtText == null) return;
        float top = belowIcon ? Margin + IconSize + 8 : Margin + 24;
        float bottom = 24 + 56 + 12;
        _builtText.SizeDelta = new Vector2(-2 * Margin, -(top + bottom));
        _builtText.AnchoredPosition = new Vector2(0, (bottom - top) / 2);
    }

    private const float Margin = 32f;
    private const float IconSize = 104f;

    /// <summary>
    /// Builds the popup's look: a dimmed screen that takes presses, a centred window with a close
    /// control in its corner and an OK button, the message, and one painted icon per coin kind.
    /// Without a parent it becomes its own interface root drawn above the lobby's windows.
    /// </summary>
    public static PopupControllerUI Build(Transform? parent = null)
    {
        var root = new GameObject("Popup", ui: true);
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        else root.AddComponent<Canvas>().SortOrder = 100;
        var rootRect = root.RectTransform!;
        rootRect.AnchorMin = Vector2.Zero;
        rootRect.AnchorMax = Vector2.One;
        rootRect.SizeDelta = Vector2.Zero;
        root.AddComponent<Image>().Color = new Color(6, 7, 16, 170);

        var window = Child(root, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(620, 360));
        window.AddComponent<Panel>();
        var stripe = Child(window, "Accent", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-2 * UiTheme.PanelRadius, 6));
        stripe.RectTransform!.Pivot = new Vector2(0.5f, 1);
        stripe.RectTransform.AnchoredPosition = new Vector2(0, -1);
        var accent = stripe.AddComponent<Image>();
        accent.Color = UiTheme.Gold;
        accent.CornerRadius = 3;

        var popup = root.AddComponent<PopupControllerUI>();
        for (int kind = 0; kind < CoinIcons.Count; kind++)
        {
            var icon = Child(window, "Icon" + kind, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(IconSize, IconSize));
            icon.RectTransform!.AnchoredPosition = new Vector2(0, -(Margin + IconSize / 2));
            icon.AddComponent<CoinIcons.View>().Kind = kind;
            icon.SetActive(false);
            popup.IconGO[kind] = icon;
        }

        var text = Child(window, "Message", Vector2.Zero, Vector2.One, Vector2.Zero);
        var label = text.AddComponent<Label>();
        label.FontSize = 28;
        label.Alignment = TextAlign.Center;
        label.ShadowColor = new Color(0, 0, 0, 120);
        popup.MessageText = label;
        popup._builtText = text.RectTransform;

        var close = Child(window, "Close", Vector2.One, Vector2.One, new Vector2(48, 48));
        close.RectTransform!.AnchoredPosition = new Vector2(-14, -14);
        close.RectTransform.Pivot = Vector2.One;
        var closeBack = close.AddComponent<Image>();
        closeBack.Color = UiTheme.SurfaceRaised;
        closeBack.CornerRadius = 24;
        closeBack.OutlineWidth = 1.5f;
        closeBack.OutlineColor = UiTheme.Edge;
        close.AddComponent<CloseCross>();
        close.AddComponent<Button>().OnClick.AddListener(popup.PopupClose);

        var ok = Child(window, "Ok", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(200, 56));
        ok.RectTransform!.Pivot = new Vector2(0.5f, 0);
        ok.RectTransform.AnchoredPosition = new Vector2(0, 24);
        var okBack = ok.AddComponent<Image>();
        okBack.Color = UiTheme.Accent;
        okBack.GradientBottom = UiTheme.AccentDeep;
        okBack.CornerRadius = UiTheme.Radius;
        okBack.DropShadow = true;
        ok.AddComponent<Button>().OnClick.AddListener(popup.PopupClose);
        var okText = Child(ok, "Text", Vector2.Zero, Vector2.One, Vector2.Zero);
        var okLabel = okText.AddComponent<Label>();
        okLabel.FontSize = 26;
        okLabel.Alignment = TextAlign.Center;
        okText.AddComponent<LocalizedText>().key = "title_ok";

        popup.FitText(false);
        root.SetActive(true);
        return popup;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>The cross of the close control, drawn so it needs no glyph from any font.</summary>
    private sealed class CloseCross : UiGraphic
    {
        public CloseCross()
        {
            RaycastTarget = false;
            Color = UiTheme.Text;
        }

        public override void Draw(DrawContext context)
        {
            var r = ScreenRect;
            var c = r.Center;
            float h = MathF.Min(r.Width, r.Height) * 0.2f;
            float w = MathF.Max(2f, r.Height * 0.08f);
            var col = DrawColor;
            context.Renderer.DrawLine(c + new Vector2(-h, -h), c + new Vector2(h, h), w, col);
            context.Renderer.DrawLine(c + new Vector2(-h, h), c + new Vector2(h, -h), w, col);
        }
    }

    private void HideIcons()
    {
        foreach (var icon in IconGO) icon?.SetActive(false);
    }

    private void ApplyFont()
    {
        if (MessageText != null && LocalizationManager.instance != null)
            MessageText.Font = LocalizationManager.instance._currentFont;
    }
}
