/*
 * Checks the exact forms the platform client posts and what it does with each kind of reply, using
 * a scripted server in place of the real one. A test scripts an answer, makes the call, steps
 * frames until the effect shows, and reads the recorded request back from the server. Most tests
 * plant a signed-in model directly in PlayerStatic, so the login request itself is exercised only
 * where a test calls it. That model, the player and the popup event are static state, which is why
 * the class runs in the shared collection.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.PlatformApi;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Localization;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Platform;

/// <summary>Records the app events, which show whether a request was built even with no socket open.</summary>
public sealed class RecordingAppEvents : IAppEventService
{
    /// <summary>
    /// Names are kept in call order with repeats, so comparing the whole list also checks how often
    /// an event was raised.
    /// </summary>
    public List<string> Names { get; } = new();
    public void LogAppEvent(string eventName, double? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) => Names.Add(eventName);
}

/// <summary>The platform client's forms and replies against a scripted HTTP server on loopback, on the real engine loop.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ApiServiceTests : IAsyncDisposable
{
    /// <summary>
    /// Started in the initializer, blocking, because the constructor body already needs BaseUrl for
    /// the settings.
    /// </summary>
    private readonly ScriptedHttpServer _http = ScriptedHttpServer.StartAsync().GetAwaiter().GetResult();
    private readonly LocaleFixture _locale = new();
    private readonly List<string> _log = new();
    private readonly List<string> _popups = new();
    private readonly RecordingAppEvents _events = new();

    public ApiServiceTests()
    {
        // The stack trace is added for exceptions, so a timeout message shows where one came from,
        // and the checks for leaked tokens cover traces too.
        Host.Log.MessageReceived += m => _log.Add(m.Text + (m.Type == LogType.Exception ? m.StackTrace : ""));
        Host.Services.Set<IAppEventService>(_events);
        // This base address ends in a slash, yet the expected paths hold a single one, as in
        // "/game/api/login": the client has to join the two without doubling it.
        _locale.Client.Settings.Platform.Uri = _http.BaseUrl + "/game/api/";
        _locale.Client.Settings.Platform.GameId = "net.test.game.ABCDE12345";
        PopupControllerUI.OpenPopupWithMessage.Subscribe(_popups.Add);
        // The id and accID differ so that a form using the wrong one is caught: sid must be 4242,
        // not 7. The space and ampersand in the name exercise the form encoding.
        PlayerStatic.UpdateModel(new PlayerModel { id = 7, accID = 4242, Nickname = "Mira & Co" });
    }

    public async ValueTask DisposeAsync()
    {
        _locale.Dispose();
        await _http.DisposeAsync();
    }

    private GameHost Host => _locale.Host;

    /// <summary>
    /// The log is joined only when the wait times out, so it includes everything written up to that
    /// moment.
    /// </summary>
    private void StepUntil(Func<bool> done, string what) =>
        Wait.Stepping(Host, done, context: () => "Log: " + string.Join(" | ", _log), what: what);

    /// <summary>
    /// Sets the model without a request, so the server's record holds only the calls under test.
    /// The defaults (60, "b.png", "r1") are the starting values that later assertions compare
    /// against.
    /// </summary>
    private void SignedIn(string token = "tok-1") =>
        PlayerStatic.apiLoginModel = new ApiLoginModel { platform_token = token, update_time = 60, platform_banner = "b.png", tournaments = new ApiTournamentModel { roomid = "r1" } };

    [Fact]
    public void Login_posts_its_fields_in_order_and_the_reply_is_stored_in_a_later_frame()
    {
        _http.Answer("/game/api/login", 200, "{}");
        int updates = 0;
        EventManager.UpdateUI.Subscribe(() => updates++);

        // An empty string and a null must both be sent as "none": here device is empty, social and
        // push are null.
        ApiService.Login(2, "", null, null);
        long calledIn = Host.Time.FrameCount;
        // No frame has run since the call, so even a reply that has already arrived must not be
        // stored yet.
        Assert.Null(PlayerStatic.apiLoginModel);

        StepUntil(() => PlayerStatic.apiLoginModel != null, "the login reply");
        Assert.True(Host.Time.FrameCount > calledIn);
        var request = _http.Next();
        // Only the part before the semicolon is compared, so a charset after the media type makes
        // no difference.
        Assert.Equal(("POST", "/game/api/login", "application/x-www-form-urlencoded"), (request.Method, request.Path, request.ContentType.Split(';')[0]));
        Assert.Equal("gameId=net.test.game.ABCDE12345&version=2&device=none&social=none&push=none&sid=4242&name=Mira+%26+Co", request.Body);

        var stored = PlayerStatic.apiLoginModel!;
        // The reply was "{}", so these are the values for missing fields: empty strings, and 5000
        // for update_time.
        Assert.Equal(("", 5000, "", ""), (stored.platform_token, stored.update_time, stored.platform_banner, stored.platform_need_open_url));
        Assert.Null(stored.tournaments);
        Assert.Equal(1, updates);
        Assert.Null(GameObject.FindObjectOfType<WebViewPanel>());
    }

    /// <summary>
    /// Each call is held as a delegate because it must run inside the test, after SignedIn has set
    /// the token. The expected bodies differ in field order: battle puts platform_token and roomid
    /// ahead of sid, the other two start with sid.
    /// </summary>
    public static TheoryData<string, Action, string, string> Forms => new()
    {
        { "update", ApiService.ApiUpdate, "/game/api/update", "sid=4242&platform_token=tok-1" },
        { "coin_result", () => ApiService.ApiCoinDone("bill-9"), "/game/api/coin_result", "sid=4242&platform_token=tok-1&bill_token=bill-9" },
        { "battle", () => ApiService.BattleStatus("room 5", "checkin"), "/game/api/battle", "platform_token=tok-1&roomid=room+5&sid=4242&status=checkin" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Signed_in_calls_post_their_fields_in_order(string _, Action call, string path, string body)
    {
        SignedIn();
        call();
        // No answer is scripted, so the server replies 404, but it records the request first. No
        // frame is stepped here either, so the request has to leave without help from the main
        // loop.
        var request = _http.Next();
        Assert.Equal((path, body), (request.Path, request.Body));
    }

    [Fact]
    public void Nothing_is_sent_before_the_sign_in()
    {
        ApiService.ApiUpdate();
        ApiService.BattleStatus("r1", "start");
        ApiService.ApiCoinDone("bill");
        // A call is counted the moment it starts, so none of them started.
        Assert.Equal(0, ApiService.PendingCalls);

        SignedIn();
        _http.Answer("/game/api/update", 200, "{}");
        ApiService.ApiUpdate();
        StepUntil(() => ApiService.PendingCalls == 0, "the update reply");
        // Exactly one recorded request after a signed-in call shows that the three earlier calls
        // did not merely go out late.
        Assert.Equal("/game/api/update", Assert.Single(_http.Requests).Path);
    }

    [Fact]
    public void An_update_refreshes_the_poll_time_and_tournament_keeps_the_token_and_hands_a_bill_to_the_game_server()
    {
        SignedIn();
        // Every field differs from the signed-in model, which shows what an update may change:
        // update_time goes from 60 to 30 and the absent tournament becomes null, while the token
        // and banner keep their old values.
        _http.Answer("/game/api/update", 200, """{"platform_token":"other","update_time":30,"platform_banner":"new.png","bill_token":"B1","bill_value":"soft:5,hard:0"}""");
        ApiService.ApiUpdate();
        StepUntil(() => PlayerStatic.apiLoginModel!.update_time == 30, "the update reply");
        var stored = PlayerStatic.apiLoginModel!;
        Assert.Equal(("tok-1", "b.png"), (stored.platform_token, stored.platform_banner));
        Assert.Null(stored.tournaments);
        Assert.Equal(["coin_from_api"], _events.Names);

        // An empty bill token asks for nothing, whatever the value says.
        _http.Answer("/game/api/update", 200, """{"update_time":40,"tournaments":{"roomid":"r9"},"bill_value":"soft:5,hard:0"}""");
        ApiService.ApiUpdate();
        // Waits on the object fetched after the first update, so this also requires the second
        // update to change that model in place; a replaced model would leave it at 30 and time
        // out.
        StepUntil(() => stored.update_time == 40, "the second update reply");
        Assert.Equal("r9", stored.tournaments?.roomid);
        Assert.Equal(["coin_from_api"], _events.Names);
    }

    [Fact]
    public void A_failed_call_shows_the_popup_and_leaves_the_sign_in_alone()
    {
        SignedIn();
        var before = PlayerStatic.apiLoginModel;
        // The body is valid JSON with update_time 1, so finding 60 afterwards proves that the body
        // of a failed call is not applied.
        _http.Answer("/game/api/update", 500, """{"update_time":1}""");
        ApiService.ApiUpdate();
        StepUntil(() => _popups.Count > 0, "the popup");
        Assert.Equal(["api get error"], _popups);
        Assert.Contains("api get error", _log);
        Assert.Same(before, PlayerStatic.apiLoginModel);
        Assert.Equal(60, before!.update_time);

        // A connection dropped without an answer fails the same way; a failed login keeps the store empty.
        PlayerStatic.apiLoginModel = null;
        _http.Refuse("/game/api/login");
        ApiService.Login(2, "d", "", "p");
        // The first popup is still in the list, so the second failure is seen as a count above
        // one.
        StepUntil(() => _popups.Count > 1, "the second popup");
        Assert.Null(PlayerStatic.apiLoginModel);
    }

    [Fact]
    public void An_unreadable_reply_is_logged_as_an_error_and_dropped_without_a_popup_or_its_body_in_the_log()
    {
        // "soon" is not a number, so reading the reply fails; the token comes before it in the
        // body so that a log entry quoting the reply would be caught.
        _http.Answer("/game/api/login", 200, """{"platform_token":"secret-token","update_time":"soon"}""");
        var errors = new List<LogMessage>();
        Host.Log.MessageReceived += m => { if (m.Type == LogType.Exception) errors.Add(m); };
        ApiService.Login(2, "d", "", "p");
        StepUntil(() => errors.Count > 0, "the logged error");
        Assert.Null(PlayerStatic.apiLoginModel);
        Assert.Empty(_popups);
        Assert.DoesNotContain(_log, l => l.Contains("secret-token"));
    }

    [Fact]
    public void A_reply_that_names_a_page_opens_it_in_a_web_view_signed_with_the_player()
    {
        SignedIn("tok-7");
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert a
        // value.
        _http.Answer("/game/api/battle", 200, $$"""{"platform_need_open_url":"{{_http.BaseUrl}}/results"}""");
        _http.Answer("/results", 200, "<html><head><title>Results</title></head><body><p>You won</p></body></html>", "text/html");
        _locale.CreateManager();
        ApiService.BattleStatus("r1", "win");
        // Takes the battle request off the queue, so that the Next call further down returns the
        // request for the page.
        _http.Next();

        StepUntil(() => GameObject.FindObjectOfType<WebViewPanel>()?.Page != null, "the page");
        var view = GameObject.FindObjectOfType<WebViewPanel>()!;
        var page = _http.Next();
        Assert.Equal("/results", page.Path);
        // The web view identifies the player through its user agent, token included, which is why
        // the log is checked for that token below.
        Assert.Equal($"gid:net.test.game.ABCDE12345;sid:4242;os:{Host.Device.Platform};tkn:tok-7", page.UserAgent);
        Assert.Equal(("Back", true, "Results", "You won"), (view.DoneButtonText, view.IsShown, view.Page!.Title, view.Page.Text));
        Assert.Contains("webview: start " + _http.BaseUrl + "/results", _log);
        Assert.Contains("webview: finish " + _http.BaseUrl + "/results", _log);
        Assert.DoesNotContain(_log, l => l.Contains("tok-7"));
    }

    [Fact]
    public void The_web_view_writes_its_own_texts_in_the_game_language()
    {
        // The locale is chosen before the manager is created, and the texts expected below are the
        // Chinese ones.
        _locale.Settings.SetString("locale", "Locale_Chi.json");
        _locale.CreateManager();

        // No answer is scripted for "/gone", so the server's default 404 supplies the failure, and
        // its status must appear in the message.
        var missing = (WebViewPanel)ApiService.OpenApi(_http.BaseUrl + "/gone");
        StepUntil(() => missing.Error != null, "the failed page");
        Assert.Equal("页面加载失败（HTTP 404）。", missing.Error);
        var shown = missing.GameObject.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).ToList();
        Assert.Contains("返回", shown);
        Assert.Contains("链接", shown);
        Assert.Contains("页面无法显示", shown);

        // An address with a scheme the view does not open gets its own message, without an HTTP
        // status.
        var bad = (WebViewPanel)ApiService.OpenApi("ftp://example.invalid/");
        StepUntil(() => bad.Error != null, "the refused address");
        Assert.Equal("无法打开此地址。", bad.Error);
    }

    [Fact]
    public void The_web_view_closes_on_its_close_address_the_back_key_and_the_done_button_and_logs_page_messages()
    {
        SignedIn();
        // Each piece tests one rule of the page reader: the link inside the script must not be
        // listed, entities are decoded, and single-quoted addresses count as well as double-quoted
        // ones. The heading repeats the title and is absent from the expected text.
        _http.Answer("/page", 200, """
            <html><head><title>Cup</title><script>var x = "<a href='/hidden'>no</a>";</script></head>
            <body><h1>Cup</h1><p>Round&nbsp;one &amp; two</p><ul><li>First</li></ul>
            <a href="/next">Next</a> <a href='mageduel:hello%20there'>Say</a> <a href="#closewebview">Back</a></body></html>
            """, "text/html");
        _http.Answer("/next", 200, "<p>Second</p>", "text/html");
        string page = _http.BaseUrl + "/page";

        var view = (WebViewPanel)ApiService.OpenApi(page);
        StepUntil(() => view.Page != null, "the page");
        Assert.Equal(("Cup", "Round one & two\n\n\u2022 First\n\nNext Say Back"), (view.Page!.Title, view.Page.Text));
        // Links keep document order and are resolved against the page: "/next" gains the host, a
        // bare fragment is added to the page's own address, and the mageduel address stays
        // encoded.
        Assert.Equal([_http.BaseUrl + "/next", "mageduel:hello%20there", page + "#closewebview"], view.Page.Links.Select(l => l.Address));

        // The argument is an index into Links. Link 1 only logs its decoded text and leaves the
        // page in place, so index 0 afterwards still means "/next".
        view.FollowLink(1);
        StepUntil(() => _log.Contains("webview: hello there"), "the page's message");
        view.FollowLink(0);
        // Waits for the log line and not for a non-null Page, because the first page could still
        // be there and satisfy that at once.
        StepUntil(() => _log.Contains("webview: finish " + _http.BaseUrl + "/next"), "the next page");
        Assert.Equal("Second", view.Page!.Text);
        Assert.Contains("webview: start " + _http.BaseUrl + "/next", _log);

        // The close link belongs to the first page, and "/next" has no links, so the first page
        // must be loaded again before index 2 is valid.
        view.Load(page);
        StepUntil(() => view.Page?.Title == "Cup", "the page again");
        view.FollowLink(2);
        StepUntil(() => view.IsDestroyed, "the close address");
        Assert.Contains("webview: start " + page + "#closewebview", _log);

        var byKey = (WebViewPanel)ApiService.OpenApi(page);
        // One frame runs between opening and the key press. Neither this view nor the next waits
        // for its page, so closing must not depend on a finished load.
        Host.Step(1f / 30f);
        Host.Input.PressKey(Engine.Input.Keys.Escape);
        StepUntil(() => byKey.IsDestroyed, "the back key");

        var byButton = (WebViewPanel)ApiService.OpenApi(page);
        Host.Step(1f / 30f);
        byButton.DoneButton.Press();
        // Pressing the button marks the view closed at once, but the object is looked for only
        // after another frame. The last assertion then covers all three views of this test.
        Assert.True(byButton.IsClosed);
        Host.Step(1f / 30f);
        Assert.Null(GameObject.FindObjectOfType<WebViewPanel>());
    }
}
