using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Engine;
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
        if (id >= 0 && id < IconGO.Length) IconGO[id]?.SetActive(true);
    }

    public void PopupClose() => GameObject.SetActive(false);

    private void HideIcons()
    {
        foreach (var icon in IconGO) icon?.SetActive(false);
    }

    private void ApplyFont()
    {
        if (MessageText != null && LocalizationManager.instance != null)
            MessageText.Font = LocalizationManager.instance._currentFont;
    }

    /// <summary>Empties both channels so that a test starts clean; the game never clears them.</summary>
    internal static void ResetForTests()
    {
        OpenPopupWithMessage.Clear();
        OpenPopupNotEnoughCoins.Clear();
    }
}
