using MageDuel.Client.Localization;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Net;

/// <summary>
/// The connection-error popup that a lost connection schedules. It shows only while the lobby's
/// screen controller exists; during start-up the loader's own retry covers the wait. Main loop
/// (a deferred action).
/// </summary>
public static class ConnectionErrorWindow
{
    public static void Open()
    {
        if (UIController.instance == null) return;
        var text = LocalizationManager.instance?.GetLocalizedValue("title_connectionerror") ?? "title_connectionerror";
        PopupControllerUI.OpenPopupWithMessage.Publish(text);
    }
}
