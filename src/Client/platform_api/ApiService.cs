using System.Globalization;
using System.Numerics;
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
/// sent from a worker; the reply (or the failure) is posted back and handled on the main loop in a
/// later frame. Calls are independent: no queue, no retry, replies handled in completion order.
/// Tokens travel only in the form bodies and the web view's user agent, never in the log.
/// </summary>
public sealed class ApiService : Component
{
    /// <summary>The web view's template in the resource store; registered with the desktop panel when the game has none.</summary>
    public const string WebViewTemplate = "WebView";

    /// <summary>The one live service object.</summary>
    public static ApiService? instance;

    /// <summary>Read once, the first time the platform client is used.</summary>
    public static ApiServiceSettings Settings { get; set; } = new();

    private static readonly Action<string> s_popup = static text => PopupControllerUI.OpenPopupWithMessage.Publish(text);
    private static readonly Func<string, string> s_localize = static key => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    /// <summary>Shows a message popup: the popup controller's message channel.</summary>
    public static Action<string>? ShowMessage { get; set; } = s_popup;

    /// <summary>Gives the text for a localisation key: the localisation store's lookup, the key itself before the store exists.</summary>
    public static Func<string, string> Localize { get; set; } = s_localize;

    private static readonly object s_fixLock = new();
    private static (string Uri, string GameId, HttpClient Http)? s_fixed;

    /// <summary>The platform's game interface, fixed at first use.</summary>
    public static string uri => Fixed().Uri;

    /// <summary>The game's identifier on the platform, fixed at first use.</summary>
    public static string gameId => Fixed().GameId;

    private static HttpClient Http => Fixed().Http;

    /// <summary>Calls under way (for diagnostics and tests).</summary>
    public static int PendingCalls => Volatile.Read(ref s_pending);
    private static int s_pending;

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

    /// <summary>The live service, created (surviving scene changes) on first use.</summary>
    public static ApiService Instance
    {
        get
        {
            if (instance is { IsDestroyed: false } live && live.Host == GameHost.Current) return live;
            return new GameObject("ApiService").AddComponent<ApiService>();
        }
    }

    /// <summary>
    /// Hooks the platform into the inbound handlers: sign-in after "start" and the coin
    /// confirmation after "apicoin_result" (the handlers report tournament battles themselves,
    /// through <see cref="TournamentPlatform.BattleStatus"/>). Adds to the hooks, so the lobby's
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
        var host = GameHost.Current;
        _ = Instance;
        var go = host.Templates.Instantiate(WebViewTemplate, Vector3.Zero, Vector3.Zero, null, ui: true);
        var view = go.GetComponent<IWebView>()
            ?? throw new InvalidOperationException($"The template '{WebViewTemplate}' has no web view.");
        view.UserAgent = string.Format(CultureInfo.InvariantCulture, "gid:{0};sid:{1};os:{2};tkn:{3}",
            gameId, Sid(), host.Device.Platform, PlayerStatic.apiLoginModel?.platform_token ?? "");
        view.DoneButtonText = Localize("webview_back_btn");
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
        var host = GameHost.Current;
        _ = Instance;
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
        ShowMessage?.Invoke("api get error");
    }

    private static (string Uri, string GameId, HttpClient Http) Fixed()
    {
        if (s_fixed is { } f) return f;
        lock (s_fixLock)
        {
            if (s_fixed is { } again) return again;
            var settings = Settings;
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

    private static void Log(string line)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Log(line);
    }

    /// <summary>Forgets the fixed settings, the service object and the seams so that a test starts clean.</summary>
    public static void ResetForTests()
    {
        lock (s_fixLock)
        {
            s_fixed?.Http.Dispose();
            s_fixed = null;
        }
        instance = null;
        ShowMessage = s_popup;
        Localize = s_localize;
        Settings = new ApiServiceSettings();
        Volatile.Write(ref s_pending, 0);
    }
}
