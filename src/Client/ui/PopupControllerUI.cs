using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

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

    // The back key closes the popup, as its close control does, and nothing under it.
    protected override void Update()
    {
        if (Host.Input.TakeKeyDown(Keys.Back)) PopupClose();
    }

    /// <summary>Whether the popup shows now.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The text the popup shows (or showed last).</summary>
    public string Message => MessageText?.Text ?? "";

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
        var root = Root(parent, "Popup", sortOrder: 100);
        Dim(root);
        var window = Window(root.Transform, "Window", 620, 360);
        var w = window.Transform;

        var popup = root.AddComponent<PopupControllerUI>();
        for (int kind = 0; kind < CoinIcons.Count; kind++)
        {
            var icon = Box(w, "Icon" + kind, Pin.Top, 0, Margin, IconSize, IconSize);
            icon.AddComponent<CoinIcons.View>().Kind = kind;
            icon.SetActive(false);
            popup.IconGO[kind] = icon;
        }

        var label = Node(w, "Message").AddComponent<Label>();
        Fill(label.GameObject);
        label.FontSize = 28;
        label.Alignment = TextAlign.Center;
        label.ShadowColor = TextShadow;
        popup.MessageText = label;
        popup._builtText = label.Rect;

        CloseButton(w, popup.PopupClose);
        var (ok, _) = ActionButton(w, "Ok", "title_ok", 0, 0, 200, 56, UiTheme.Accent, UiTheme.AccentDeep, popup.PopupClose);
        At(ok.GameObject, Pin.Bottom, 0, 24, 200, 56);

        popup.FitText(false);
        root.SetActive(true);
        return popup;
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
