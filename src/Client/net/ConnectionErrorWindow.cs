using MageDuel.Client.Localization;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Net;

/// <summary>
/// The connection-error popup that a lost connection schedules. It shows only while the lobby is
/// on screen; during start-up the loader's own retry covers the wait.
/// </summary>
public static class ConnectionErrorWindow
{
    /// <summary>True while the lobby's screen controller exists; the lobby sets it.</summary>
    public static Func<bool> LobbyShown { get; set; } = static () => false;

    /// <summary>Shows a message popup: the popup controller's message channel unless replaced.</summary>
    public static Action<string>? ShowMessage { get; set; } = static text => PopupControllerUI.OpenPopupWithMessage.Publish(text);

    /// <summary>Gives the text for a localisation key: the live localisation store's unless replaced.</summary>
    public static Func<string, string> Localize { get; set; } = static key => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    public static void Open()
    {
        if (!LobbyShown()) return;
        ShowMessage?.Invoke(Localize("title_connectionerror"));
    }
}
