/*
 * Runs the platform client end to end against a real server hosted inside the test process. The
 * constructor starts the server with one tournament, points the client's settings at it and
 * connects a socket whose open event sends the login. Each test then steps frames until the state
 * it waits for appears, because replies are handled on the main loop and nothing advances on the
 * client without frames. PlayerStatic and the popup event are static, so the class joins the
 * shared-state collection and does not run beside its other members.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.PlatformApi;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Server;
using MageDuel.Server.Game;
using MageDuel.Server.Platform;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Client.Tests.Platform;

/// <summary>
/// The platform client against the reference server's platform and game endpoints on loopback:
/// sign-in after "start", a tournament win's prize handed over through "apicoin" and confirmed,
/// and the sign-in page shown in the web view.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ApiServiceServerTests : IAsyncDisposable
{
    private const string Room = "room-now";
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own data
    /// directory and no bills carry over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-apiclient-" + Guid.NewGuid().ToString("N"));
    private readonly RunningServer _server;
    private readonly TestClient _client = new();
    private readonly List<string> _popups = new();
    private readonly List<string> _log = new();
    private readonly RecordingAppEvents _events = new();

    public ApiServiceServerTests()
    {
        // The tournament runs from an hour before this moment to an hour after it, so it is open
        // for the whole test whatever the clock says.
        var now = DateTimeOffset.UtcNow;
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDir"] = _dir,
            ["Platform:Tournaments:0:Id"] = "weekly",
            ["Platform:Tournaments:0:RoomId"] = Room,
            ["Platform:Tournaments:0:Start"] = now.AddHours(-1).ToString("O"),
            ["Platform:Tournaments:0:End"] = now.AddHours(1).ToString("O"),
            ["Platform:Tournaments:0:WinPrizeSoft"] = "75",
        }).Build();
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        // The call blocks because a constructor cannot await.
        _server = ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data", _dir], (services, _) =>
        {
            services.AddGameEconomy(config);
            services.AddTournamentPlatform(config);
        }, app => app.MapTournamentPlatform()).GetAwaiter().GetResult();

        Host.Log.MessageReceived += m => _log.Add(m.Text);
        Host.Services.Set<IAppEventService>(_events);
        // The client was built with addresses where nothing answers; both must be replaced before
        // Connect below.
        _client.Settings.Platform.Uri = new Uri(_server.BaseAddress, "/game/api").ToString();
        _client.Settings.Server.ServerUrl = "ws://" + _server.Host;
        PopupControllerUI.OpenPopupWithMessage.Subscribe(_popups.Add);
        PlayerStatic.deviceID = "phone-" + Guid.NewGuid().ToString("N");
        var socket = new GameObject("socket").AddComponent<ServerSocket>();
        // Subscribed before Connect, so the open event cannot pass before the login handler is
        // attached.
        socket.OnSocketOpenAction += () => EventManager.Requests.Login("none");
        new GameObject("handler").AddComponent<ClientHandler>();
        socket.Connect();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _client.Dispose();
            await _server.DisposeAsync();
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after the server stops, which
            // can make the delete fail. This sits in the finally block so that it also runs when
            // the shutdown throws.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private GameHost Host => _client.Host;

    private void StepUntil(Func<bool> done, string what) =>
        Wait.Stepping(Host, done, context: () => "Log: " + string.Join(" | ", _log), what: what);

    [Fact]
    public void A_tournament_win_reaches_the_player_as_coins_once_and_the_bill_is_confirmed()
    {
        StepUntil(() => PlayerStatic.apiLoginModel != null, "the platform sign-in after start");
        var player = PlayerStatic.player!;
        Assert.Equal(Room, PlayerStatic.apiLoginModel!.tournaments?.roomid);
        Assert.NotEqual("", PlayerStatic.apiLoginModel.platform_banner);

        ApiService.BattleStatus(Room, "win");
        // The win is waited for in the server's own store, since the client shows nothing until it
        // polls.
        var store = _server.Services.GetRequiredService<PlatformStore>();
        StepUntil(() => store.PendingBill(player.accID) != null, "the prize bill");

        // Read before the poll, so the prize is measured as a difference: the configured 75 on top
        // of whatever the account started with.
        int soft = player.CoinSoft;
        ApiService.ApiUpdate();
        StepUntil(() => PlayerStatic.player!.CoinSoft == soft + 75, "the coins");
        // The coins and the confirmation are separate steps, so seeing the first does not prove
        // the second; Single below also fails if the win produced two bills.
        StepUntil(() => store.PendingBill(player.accID) == null, "the confirmation");
        Assert.NotNull(store.Bills(player.accID, 1).Single().ConfirmedAt);

        // The next poll is answered without the bill: its reply, handled once nothing is pending,
        // hands nothing more to the game server (each hand-over notes its app event as it goes).
        ApiService.ApiUpdate();
        StepUntil(() => ApiService.PendingCalls == 0, "the last poll");
        Assert.Single(_events.Names, "coin_from_api");
        Assert.Equal(soft + 75, PlayerStatic.player!.CoinSoft);
        Assert.Empty(_popups);
        // Neither the platform token nor the bill's signature reaches the log.
        var billToken = store.TokenOf(store.Bills(player.accID, 1).Single());
        // Only the part of the bill token after its first dot is searched for, so a logged first
        // part would not fail this.
        Assert.DoesNotContain(_log, l => l.Contains(PlayerStatic.apiLoginModel!.platform_token!) || l.Contains(billToken.Split('.')[1]));
    }

    [Fact]
    public void The_sign_in_page_opens_in_the_web_view_as_the_signed_in_player()
    {
        StepUntil(() => PlayerStatic.apiLoginModel != null, "the platform sign-in after start");
        var view = (WebViewPanel)ApiService.OpenApi(ApiService.SignInPage);
        // OpenApi returns the view at once, while Page stays null until the load has finished.
        StepUntil(() => view.Page != null, "the sign-in page");
        Assert.Equal("MageDuel tournaments", view.Page!.Title);
        Assert.Contains($"Signed in as {PlayerStatic.player!.Nickname} (account {PlayerStatic.player.accID})", view.Page.Text);
        Assert.Contains(view.Page.Links, l => l.Address.EndsWith("#closewebview", StringComparison.Ordinal));
    }
}
