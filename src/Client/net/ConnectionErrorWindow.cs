using MageDuel.Client.Localization;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Net;

/// <summary>
/// The connection-error popup that a lost connection schedules. It shows only while the lobby's
/// screen controller exists; during start-up the loader's own retry covers the wait. A battle
/// under way cannot go on without the server: it is called off, and the popup says why (the
/// server stopped, or the connection was lost) until the player closes it; the retries that
/// follow do not cover that notice. "Connection lost. Reconnecting..." goes away by itself once
/// the client has logged in again. Main loop (a deferred action, and the "start" handler).
/// </summary>
public static class ConnectionErrorWindow
{
    public const string LostKey = "title_connectionerror";
    public const string CalledOffKey = "title_battleCalledOff";
    public const string CalledOffByServerKey = "title_battleCalledOffServer";

    public static void Open()
    {
        var nav = UIController.instance;
        if (nav == null) return;
        if (nav.CallOffBattle())
        {
            bool stopped = ServerSocket.instance?.LastLoss == ConnectionLoss.ServerStopped;
            PopupControllerUI.OpenPopupWithMessage.Publish(Text(stopped ? CalledOffByServerKey : CalledOffKey));
            return;
        }
        if (nav.popup is { IsOpen: true } shown && (shown.Message == Text(CalledOffKey) || shown.Message == Text(CalledOffByServerKey))) return;
        PopupControllerUI.OpenPopupWithMessage.Publish(Text(LostKey));
    }

    /// <summary>The client has logged in again: the notice that it was reconnecting is done with.</summary>
    public static void LoggedIn()
    {
        if (UIController.instance?.popup is { IsOpen: true } shown && shown.Message == Text(LostKey)) shown.PopupClose();
    }

    private static string Text(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;
}
