using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.PlatformApi;

/// <summary>
/// The client of the outside tournament platform: signs the player in after every game-server
/// login, polls for the current tournament and coin bills, reports tournament battles and opens the
/// platform's pages in the in-app web view.
///
/// Each call is a form post to <see cref="uri"/> + "/" + its name, started on the main loop and
/// sent from a worker; the reply (or the failure) is posted back to the service object's host and
/// handled on its main loop in a later frame. Calls are independent: no queue, no retry, replies
/// handled in completion order. Tokens travel only in the form bodies and the web view's user
/// agent, never in the log. The one service object is created with the client's services; its
/// settings come from its host's services at the first call and stay for the run.
/// </summary>
public sealed class ApiService : Component
{
    /// <summary>The web view's template in the resource store; registered with the desktop panel when the game has none.</summary>
    public const string WebViewTemplate = "WebView";

    /// <summary>The one live service object.</summary>
    public static ApiService? instance;

    internal static readonly object s_fixLock = new();
    internal static (string Uri, string GameId, HttpClient Http)? s_fixed;

    /// <summary>The platform's game interface, fixed at first use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public static string uri => Fixed().Uri;

    /// <summary>The game's identifier on the platform, fixed at first use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public static string gameId => Fixed().GameId;

    private static HttpClient Http => Fixed().Http;

    /// <summary>Calls under way (for diagnostics and tests).</summary>
    public static int PendingCalls => Volatile.Read(ref s_pending);
    internal static int s_pending;

    protected override void Awake()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (!Host.Templates.Contains(WebViewTemplate))
            Host.Templates.Register(WebViewTemplate, static go =>
            {
                go.AddComponent<Canvas>().SortOrder = 900;
                UiBuilder.Stretch(go.RectTransform!);
                GameObject.DontDestroyOnLoad(go);
                go.AddComponent<WebViewPanel>();
            });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The live service object.</summary>
    /// <exception cref="InvalidOperationException">The client's services have not been registered, so there is none.</exception>
    public static ApiService Instance =>
        instance is { IsDestroyed: false } live ? live
            : throw new InvalidOperationException("The tournament platform client does not exist: register the client's services first.");

    /// <summary>
    /// Hooks the platform into the inbound handlers: sign-in after "start" and the coin
    /// confirmation after "apicoin_result" (the handlers report tournament battles themselves,
    /// through <see cref="ITournamentPlatform.BattleStatus"/>). Adds to the hooks, so the lobby's
    /// own reactions stay; attaching again changes nothing.
    /// </summary>
    public static void Attach(Response responses)
    {
        ArgumentNullException.ThrowIfNull(responses);
        responses.OnPlayerInit -= OnPlayerStarted;
        responses.OnPlayerInit += OnPlayerStarted;
        responses.OnApiCoinResult -= ApiCoinDone;
        responses.OnApiCoinResult += ApiCoinDone;
    }

    /// <summary>"start": sign in to the platform with this client's identity; the social id is never sent.</summary>
    public static void OnPlayerStarted(PlayerModel player) =>
        Login(PlayerStatic.clientVersion, PlayerStatic.deviceID, "", PlayerStatic.PushToken);

    // ---- calls ----

    public static void Login(int ver, string? device, string? social, string? push)
    {
        var player = PlayerStatic.player;
        Post("login",
        [
            new("gameId", gameId),
            new("version", ver.ToString(CultureInfo.InvariantCulture)),
            new("device", OrNone(device)),
            new("social", OrNone(social)),
            new("push", OrNone(push)),
            new("sid", Sid()),
            new("name", player?.Nickname ?? ""),
        ], static body => OnLogin(RecordJson.Read<ApiLoginModel>(body)));
    }

    /// <summary>Polls the platform; nothing is sent before the platform sign-in has succeeded.</summary>
    public static void ApiUpdate()
    {
        if (PlayerStatic.apiLoginModel is not { } login) return;
        Post("update",
        [
            new("sid", Sid()),
            new("platform_token", login.platform_token ?? ""),
        ], static body => OnUpdate(RecordJson.Read<ApiUpdateModel>(body)));
    }

    /// <summary>Confirms a bill the game server has granted. Without a platform sign-in there is no token to confirm with, so nothing is sent.</summary>
    public static void ApiCoinDone(string token)
    {
        if (PlayerStatic.apiLoginModel is not { } login)
        {
            Log("platform: coin_result skipped, not signed in");
            return;
        }
        Post("coin_result",
        [
            new("sid", Sid()),
            new("platform_token", login.platform_token ?? ""),
            new("bill_token", token ?? ""),
        ], static body => RecordJson.Read<ApiUpdateModel>(body));
    }

    /// <summary>Reports a tournament battle ("checkin", "start", "win", "lose"). Without a platform sign-in nothing is sent.</summary>
    public static void BattleStatus(string roomID, string status)
    {
        if (PlayerStatic.apiLoginModel is not { } login)
        {
            Log("platform: battle " + status + " skipped, not signed in");
            return;
        }
        Post("battle",
        [
            new("platform_token", login.platform_token ?? ""),
            new("roomid", roomID ?? ""),
            new("sid", Sid()),
            new("status", status ?? ""),
        ], static body => OnBattle(RecordJson.Read<ApiBattleResult>(body)));
    }

    // ---- replies, on the main loop ----

    private static void OnLogin(ApiLoginModel reply)
    {
        PlayerStatic.apiLoginModel = reply;
        if (!string.IsNullOrEmpty(reply.platform_need_open_url)) OpenApi(reply.platform_need_open_url);
        EventManager.UpdateUI.Publish();
    }

    private static void OnUpdate(ApiUpdateModel reply)
    {
        var stored = PlayerStatic.apiLoginModel;
        if (stored is not null)
        {
            stored.update_time = reply.update_time;
            stored.tournaments = reply.tournaments;
        }
        if (!string.IsNullOrEmpty(reply.platform_need_open_url)) OpenApi(reply.platform_need_open_url);
        if (!string.IsNullOrEmpty(reply.bill_token)) EventManager.Requests.ApiCoin(reply.bill_token, reply.bill_value ?? "");
    }

    private static void OnBattle(ApiBattleResult reply)
    {
        if (!string.IsNullOrEmpty(reply.platform_need_open_url)) OpenApi(reply.platform_need_open_url);
    }

    // ---- web view ----

    /// <summary>Opens <paramref name="url"/> in a new web view over the game, signed with the player's platform identity.</summary>
    public static IWebView OpenApi(string url)
    {
        var host = Instance.Host;
        var go = host.Templates.Instantiate(WebViewTemplate, Vector3.Zero, Vector3.Zero, null, ui: true);
        var view = go.GetComponent<IWebView>()
            ?? throw new InvalidOperationException($"The template '{WebViewTemplate}' has no web view.");
        view.UserAgent = string.Format(CultureInfo.InvariantCulture, "gid:{0};sid:{1};os:{2};tkn:{3}",
            gameId, Sid(), host.Device.Platform, PlayerStatic.apiLoginModel?.platform_token ?? "");
        var texts = LocalizationManager.instance;
        view.DoneButtonText = texts?.GetLocalizedValue("webview_back_btn") ?? "webview_back_btn";
        if (texts != null)
            view.Texts = new WebViewTexts(
                texts.GetLocalizedValue("webview_loading"),
                texts.GetLocalizedValue("webview_unavailable"),
                texts.GetLocalizedValue("webview_cannotOpen"),
                texts.GetLocalizedValue("webview_notLoaded"),
                texts.GetLocalizedValue("webview_notLoadedStatus"),
                texts.GetLocalizedValue("webview_links"));
        view.MessageReceived += message => Log("webview: " + message);
        view.PageStarted += address =>
        {
            Log("webview: start " + address);
            if (address.Contains("#closewebview", StringComparison.Ordinal)) view.Destroy();
        };
        view.KeyCodeReceived += code =>
        {
            if (code == 4) view.Destroy();
        };
        view.PageFinished += address => Log("webview: finish " + address);
        view.Load(url);
        view.Show(fade: false, edge: WebViewEdge.None, duration: 0.4f);
        return view;
    }

    /// <summary>The sign-in page of the platform, which the home view's tournament button opens.</summary>
    public static string SignInPage => ApiServiceSettings.SignInPage(uri);

    // ---- the request routine ----

    private static void Post(string name, KeyValuePair<string, string>[] fields, Action<string> onReply)
    {
        var host = Instance.Host;
        string address = uri + "/" + name;
        var http = Http;
        Interlocked.Increment(ref s_pending);
        _ = Task.Run(async () =>
        {
            string? body = null;
            string? failure = null;
            try
            {
                using var content = new FormUrlEncodedContent(fields);
                using var response = await http.PostAsync(address, content).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                else
                    failure = "HTTP " + (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                failure = e.GetType().Name;
            }
            host.Post(() =>
            {
                Interlocked.Decrement(ref s_pending);
                if (body is null)
                {
                    Fail(host, name, failure);
                    return;
                }
                try
                {
                    onReply(body);
                }
                catch (Exception e)
                {
                    // A reply that cannot be read, or a handler that fails, is the application's error; the body stays out of the log.
                    host.Log.Exception(e);
                }
            });
        });
    }

    private static void Fail(GameHost host, string name, string? why)
    {
        host.Log.Log("api get error");
        host.Log.Warning("platform call '" + name + "' failed: " + why);
        PopupControllerUI.OpenPopupWithMessage.Publish("api get error");
    }

    private static (string Uri, string GameId, HttpClient Http) Fixed()
    {
        if (s_fixed is { } f) return f;
        lock (s_fixLock)
        {
            if (s_fixed is { } again) return again;
            var settings = Instance.Host.Services.Require<ApiServiceSettings>();
            string address = (settings.Uri ?? "").Trim().TrimEnd('/');
            if (!System.Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
                throw new InvalidOperationException($"The tournament platform address must be an http(s) URL, not '{settings.Uri}'.");
            var http = new HttpClient { Timeout = settings.RequestTimeout ?? Timeout.InfiniteTimeSpan };
            s_fixed = (address, settings.GameId ?? "", http);
            return s_fixed.Value;
        }
    }

    private static string OrNone(string? s) => string.IsNullOrEmpty(s) ? "none" : s;

    private static string Sid() => (PlayerStatic.player?.accID ?? 0).ToString(CultureInfo.InvariantCulture);

    private static void Log(string line) => instance?.Host.Log.Log(line);
}
