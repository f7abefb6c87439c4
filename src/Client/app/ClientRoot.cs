using MageDuel.Client.Battle;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.PlatformApi;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using Veldmark.LogClient;

namespace MageDuel.Client.App;

/// <summary>
/// The client's composition root. <see cref="Register"/> puts the client's own services in a
/// host's services and ties the client's single services (the deferred-action registry, the
/// request builder, the inbound handlers, the platform client) to that host; the content that
/// starts the game calls it once, and so do the tests. <see cref="Reset"/> is the one place that
/// lists every static of the client: the single services and channels that live for the whole run
/// go back to the state of a fresh process there. Main loop only.
/// </summary>
public static class ClientRoot
{
    /// <summary>Registers the client's services in <paramref name="host"/> and binds the single services to it.</summary>
    public static void Register(GameHost host, ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var services = host.Services;
        services.Set(settings.Server);
        services.Set(settings.Telemetry);
        services.Set(settings.Platform);
        services.Set<IBattleReporter>(BattleReporter.Server);
        services.Set(new BattleRandom());
        services.Set(new BattleSounds());
        services.Set(new DebugDraw(host.Time));
        services.Set(LocaleResources.Default);
        services.Set<ITournamentPlatform>(new ApiTournamentPlatform());

        // Deferred actions are timed on this host's game clock, whichever thread adds them.
        var time = host.Time;
        EventManager.DelayEvent.Clock = () => time.Time;
        EventManager.Requests.Host = host;
        var responses = EventManager.Responses;
        responses.Host = host;
        responses.SpawnProjectile = p => Bullet.SpawnPuppet(host, p);
        new GameObject("ApiService", host: host).AddComponent<ApiService>();
        ApiService.Attach(responses);
    }

    /// <summary>
    /// Back to a fresh run: the store, every channel and hook, the deferred actions, the inbound
    /// queue, the live single instances, the platform client and telemetry. A connection still
    /// open is stopped first, so that nothing of the old client reaches the new one.
    /// </summary>
    public static void Reset()
    {
        ServerSocket.instance?.Abandon();
        ServerSocket.instance = null;
        lock (ClientHandler.s_lock) ClientHandler.responseObjects.Clear();
        ClientHandler.Handlers.Clear();

        EventManager.UpdateUI.Clear();
        EventManager.TriggerUnit.Clear();
        EventManager.BulletUpdate.Clear();
        EventManager.BulletDie.Clear();
        EventManager.BulletBounce.Clear();
        EventManager.UpdateUnit.Clear();
        EventManager.MatchMacking.Clear();
        EventManager.BattleStart.Clear();
        EventManager.MuteSound.Clear();
        EventManager.UpdateFreeAds.Clear();
        EventManager.DelayEvent.Clear();
        EventManager.DelayEvent.Clock = null;
        EventManager.Requests.Host = null;
        EventManager.Requests.LastSearch = null;
        var responses = EventManager.Responses;
        responses.Host = null;
        responses.OnPlayerInit = null;
        responses.OnBattleStart = null;
        responses.OnBattleLeave = null;
        responses.ReturnToLobby = null;
        responses.SpawnProjectile = null;
        responses.OnApiCoinResult = null;

        PlayerStatic.ID = 0;
        PlayerStatic.player = null;
        PlayerStatic.PushToken = null;
        PlayerStatic.battle = null;
        PlayerStatic.config = null;
        PlayerStatic.deviceID = "";
        PlayerStatic.apiLoginModel = null;

        PopupControllerUI.OpenPopupWithMessage.Clear();
        PopupControllerUI.OpenPopupNotEnoughCoins.Clear();
        SimpleToolTip.ShowMessage.Clear();
        LocalizationManager.LocaleUpdate.Clear();
        LocalizationManager.instance = null;
        UIController.instance = null;
        MainSceneController.instance = null;
        GameManager.instance = null;
        AimControll.instance = null;

        ApiService.instance = null;
        lock (ApiService.s_fixLock)
        {
            ApiService.s_fixed?.Http.Dispose();
            ApiService.s_fixed = null;
        }
        Volatile.Write(ref ApiService.s_pending, 0);

        LogManager.Unhook();
        lock (LogManager.Gate)
        {
            LogManager._started = false;
            LogManager.sessionID = "";
            LogManager.projectID = "";
            LogManager.userID = "";
            LogManager.hashs.Clear();
            LogManager.lastUpdate = 0;
            LogManager._hashErrorList.Clear();
        }
        Udpclient.DropSocket();
        Udpclient.serverHostUri = TelemetrySettings.DefaultHost;
        Udpclient.port = TelemetrySettings.DefaultPort;
        Udpclient.curPort = 0;
        Udpclient.lastSendTime = 0;
        Udpclient.Resolver = System.Net.Dns.GetHostAddresses;
        Udpclient.OutputOverride = null;
        Utilite.ClockOverride = null;
    }
}
