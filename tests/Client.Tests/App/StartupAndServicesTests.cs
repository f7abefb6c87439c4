/*
 * Checks the client's start-up and its background services by the frames they put on the wire. A
 * scripted socket server stands in for the game server, and the fixture's host is stepped by hand,
 * so countdowns, advert clips and polls advance only as a test asks. Some tests load the loader
 * scene and follow its logins; others call Services for a bare GameManager and an open socket, act
 * on static state such as PlayerStatic and EventManager, and read the frames from the peer.
 */
using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Tests.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The tests write to static client state (PlayerStatic, EventManager, ServerSocket.instance).
/// xUnit runs the classes of one collection one after another, which keeps them from disturbing
/// each other.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class StartupAndServicesTests : IAsyncDisposable
{
    private readonly LobbyFixture _f = new();
    private readonly ScriptedSocketServer _server = ScriptedSocketServer.Start();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own fixture and server. The
    /// address must be set before a test loads a scene or connects a socket.
    /// </summary>
    public StartupAndServicesTests() => _f.Settings.Server.ServerUrl = _server.BaseUrl;

    public async ValueTask DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The next <paramref name="count"/> logins the server receives (other frames passed over).</summary>
    private static List<string> Logins(ScriptedSocketServer.Peer peer, int count)
    {
        var logins = new List<string>();
        // Reading takes the frames off the peer, so those passed over here are gone for later
        // reads on the same connection.
        while (logins.Count < count)
        {
            var f = peer.Next();
            if (f.StartsWith("42[\"login\"", StringComparison.Ordinal)) logins.Add(f);
        }
        return logins;
    }

    [Fact]
    public void Without_a_sign_in_the_loader_connects_every_three_seconds_until_start_loads_the_lobby()
    {
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        var socket = ServerSocket.instance!;
        // Stops just short of the three-second countdown. The next 0.2 s brings the time to 3.1 s,
        // past the first connect, and the 3 s after that to 6.1 s, past the second.
        _f.Seconds(2.9f);
        Assert.Equal(0, socket.ConnectCount);

        _f.Seconds(0.2f);
        Assert.Equal(1, socket.ConnectCount);
        var first = _server.NextConnection();
        Assert.Contains("\"social\":\"none\"", Assert.Single(Logins(first, 1)));
        _f.Seconds(3);
        Assert.Equal(2, socket.ConnectCount);
        var second = _server.NextConnection();
        // Each countdown registered its login once more: the reopened socket logs in twice.
        Assert.Equal(2, Logins(second, 2).Count);

        // Blocking on purpose: the loop is stepped on this thread, which the log takes for the main one.
#pragma warning disable xUnit1031
        second.SendAsync("42[\"start\"," + LobbyFixture.PlayerJson + "]").Wait();
#pragma warning restore xUnit1031
        _f.Until(() => UIController.instance is { HomeView.ActiveSelf: true }, realSleepMs: 5);
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Lobby));
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.MainScene));
        Assert.False(_f.Host.Scenes.IsLoaded(LobbyContent.Loader));
        // Two logins and no third: the first of them was answered, and the countdown has stopped.
        Assert.DoesNotContain(SentSoFar(socket, second), f => f.StartsWith("42[\"login\"", StringComparison.Ordinal));
        // Four seconds is longer than one countdown, so a countdown still running would raise this
        // number.
        int connects = socket.ConnectCount;
        _f.Seconds(4);
        Assert.Equal(connects, socket.ConnectCount);
    }

    [Fact]
    public void A_signed_in_user_connects_at_once_and_the_countdown_adds_a_plain_login_after_it()
    {
        // The sign-in has to be registered before the loader loads, because the loader connects
        // within its first three frames instead of waiting for the countdown.
        _f.Host.Services.Set<IGameServicesSignIn>(new ConfiguredSignIn(_f.Host, "ann"));
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        _f.Frames(3);
        var socket = ServerSocket.instance!;
        Assert.Equal(1, socket.ConnectCount);
        Assert.Contains("\"social\":\"ann\"", Assert.Single(Logins(_server.NextConnection(), 1)));
        var bar = _f.Host.Objects.FindComponent<Engine.UI.Scrollbar>()!;

        _f.Seconds(3);
        // The second connection carries both registered logins in the order they were added: the
        // signed-in one from the start, then the plain one from the countdown.
        var logins = Logins(_server.NextConnection(), 2);

        Assert.Equal(2, logins.Count);
        Assert.Contains("\"social\":\"ann\"", logins[0]);
        Assert.Contains("\"social\":\"none\"", logins[1]);
        // Connected but without the catalogue yet: the bar stands at that stage's mark, short of full.
        _f.Seconds(2.5f);
        Assert.Equal(0.6f, bar.Size);
    }

    /// <summary>
    /// Sets up the services without the loader, so no login is under way and a test sees only the
    /// frames it causes itself.
    /// </summary>
    private (GameManager manager, ServerSocket socket, ScriptedSocketServer.Peer peer) Services()
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        var socket = new GameObject("ServerSocket").AddComponent<ServerSocket>();
        socket.Connect();
        var peer = _server.NextConnection();
        // The server can have the connection before the client's socket counts as open, so the
        // open state is waited for separately.
        Wait.Until(() => socket.IsOpen);
        _f.Frames(1);
        return (manager, socket, peer);
    }

    /// <summary>What the socket sent so far, shown complete by a marker event sent after it.</summary>
    private static List<string> SentSoFar(ServerSocket socket, ScriptedSocketServer.Peer peer)
    {
        // Frames that Logins has already taken from the peer do not come back here, which lets a
        // caller check that no further login followed.
        socket.SendEvent(ScriptedSocketServer.Marker, null);
        return peer.UntilMarker();
    }

    [Fact]
    public void The_application_services_run_the_deferred_actions_and_leave_a_running_battle_on_quit()
    {
        var (_, _, peer) = Services();
        int fired = 0;
        EventManager.DelayEvent.Add("probe", () => fired++, 100, false);
        // The count must be exactly one: the action has fired within this time and has not been
        // repeated.
        _f.Seconds(0.2f);
        Assert.Equal(1, fired);

        // A battle in PlayerStatic is what makes quitting send battle_leave; without one, as in
        // the next test, only the closing frames go out.
        PlayerStatic.battle = new BattleModel();
        _f.Host.NotifyQuitting();

        // The socket's own goodbye comes after the battle is left, then the socket closes.
        Assert.Equal(["42[\"battle_leave\",null]", "41", "1"], peer.UntilClosed());
    }

    [Fact]
    public void Quitting_in_the_lobby_sends_nothing()
    {
        var (_, _, peer) = Services();
        _f.Host.NotifyQuitting();
        // In the Socket.IO protocol 41 is the disconnect packet, and 1 is the close packet of the
        // Engine.IO layer beneath it.
        Assert.Equal(["41", "1"], peer.UntilClosed());
    }

    [Theory]
    // The first network's finish hook asks for gems with the placement whatever the outcome, and
    // refreshes the shop's button; either network's rewarded completion asks with its own name.
    [InlineData(1, false, "rewardedVideo", 1)]
    [InlineData(1, true, "rewardedVideo|desktop_video", 1)]
    [InlineData(2, false, "", 0)]
    [InlineData(2, true, "desktop_video_2", 0)]
    public void Each_advert_network_turns_its_adverts_into_free_gems_as_its_callbacks_say(int network, bool watched, string expected, int refreshes)
    {
        // The times are short and fixed so that the steps below just pass them: 0.6 s of frames
        // completes the 0.5 s load, and 2.1 s plays the 2 s clip to its end.
        var first = new DesktopAdvertService(_f.Host) { LoadSeconds = 0.5f, ClipSeconds = 2 };
        var second = new DesktopAdvertService(_f.Host, "desktop_video_2") { LoadSeconds = 0.5f, ClipSeconds = 2 };
        _f.Host.Services.Set(new AdvertNetworks(first, second));
        var (_, _, peer) = Services();
        int refreshed = 0;
        EventManager.UpdateFreeAds.Subscribe(() => refreshed++);
        var shown = network == 1 ? first : second;

        shown.Load("rewardedVideo");
        _f.Seconds(0.6f);
        shown.Show("rewardedVideo");
        Assert.True(shown.IsShowing);
        if (watched) _f.Seconds(2.1f);
        else shown.Skip();
        Assert.False(shown.IsShowing);

        // A marker sent after the advert has ended: whatever came before it is all the advert sent.
        EventManager.Requests.Skin_Random();
        var gems = new List<string>();
        // Frames of other kinds are passed over. The loop ends only at the rnd_skin frame, so the
        // request above must be sent or the end is never recognised.
        for (var frame = peer.Next(); frame != "42[\"rnd_skin\",null]"; frame = peer.Next())
            if (frame.StartsWith("42[\"freegems\"", StringComparison.Ordinal)) gems.Add(frame);
        // "rewardedVideo|desktop_video" becomes two names and so two gem requests in that order.
        // The empty string gives no names, so the skipped second network must send no request at
        // all.
        var names = expected.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(names.Select(n => "42[\"freegems\",{\"s\":\"" + n + "\"}]"), gems);
        Assert.Equal(refreshes, refreshed);
    }

    [Fact]
    public void The_loader_has_both_advert_networks_load_a_rewarded_advert()
    {
        var first = new DesktopAdvertService(_f.Host);
        var second = new DesktopAdvertService(_f.Host, "desktop_video_2");
        _f.Host.Services.Set(new AdvertNetworks(first, second));
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        // The wait follows the first service's default load time, which the second shares because
        // neither sets its own.
        _f.Seconds(first.LoadSeconds + 0.1f);
        Assert.Equal((true, true), (first.IsReady("rewardedVideo"), second.IsReady("rewardedVideo")));
    }

    [Fact]
    public void The_shop_shows_the_first_networks_advert_and_the_second_only_when_the_first_has_none_ready()
    {
        var first = new DesktopAdvertService(_f.Host) { LoadSeconds = 0.5f };
        var second = new DesktopAdvertService(_f.Host, "desktop_video_2") { LoadSeconds = 0.5f };
        var shop = new RewardedAdverts(new AdvertNetworks(first, second));
        Assert.False(shop.IsReady());

        // Only the second network has an advert at this point, so the shop has to fall back to it.
        second.Load("rewardedVideo");
        _f.Seconds(0.6f);
        Assert.True(shop.IsReady());
        shop.Show();
        Assert.Equal((false, true), (first.IsShowing, second.IsShowing));
        second.Skip();

        first.Load("rewardedVideo");
        _f.Seconds(0.6f);
        // Both networks are ready now, so the first being shown next is down to preference and not
        // to the second having nothing to show.
        Assert.True(second.IsReady("rewardedVideo"));
        shop.Show();
        Assert.Equal((true, false), (first.IsShowing, second.IsShowing));
    }

    [Fact]
    public void The_platform_is_polled_on_its_schedule_and_an_announced_room_is_checked_in_once_outside_battles()
    {
        var (manager, socket, peer) = Services();
        int now = 1000;
        var platform = new RecordingPlatform();
        var popups = new List<string>();
        // The manager reads this variable as its clock, so stepping frames does not move it; polls
        // fall due only when the test changes now.
        manager.UnixTime = () => now;
        _f.Host.Services.Set<ITournamentPlatform>(platform);
        PopupControllerUI.OpenPopupWithMessage.Subscribe(popups.Add);

        PlayerStatic.battle = new BattleModel();
        // With an interval of 30 and the first poll at 1000, the poll is not yet due at 1030, when
        // exactly 30 have passed, but is at 1031.
        PlayerStatic.apiLoginModel = new ApiLoginModel { update_time = 30, tournaments = new ApiTournamentModel { roomid = "r1" } };
        _f.Frames(2);
        Assert.Equal(1, platform.Polls);
        now = 1030;
        _f.Frames(1);
        Assert.Equal(1, platform.Polls);
        now = 1031;
        _f.Frames(1);
        Assert.Equal(2, platform.Polls);

        // The room r1 is already announced, but while a battle is set no check-in may be sent,
        // however long the frames run.
        _f.Seconds(3.2f);
        Assert.Empty(platform.Statuses);
        PlayerStatic.battle = null;
        _f.Frames(1);
        // Leaves ample time for a second check-in, so the single status, popup and findArena frame
        // below show that the room is handled once.
        _f.Seconds(7);

        Assert.Equal([("r1", "checkin")], platform.Statuses);
        Assert.Equal(["Wait Tournament Room"], popups);
        var finds = SentSoFar(socket, peer).Where(f => f.Contains("findArena")).ToList();
        Assert.Equal(["42[\"findArena\",{\"battleType\":3,\"code\":\"r1\"}]"], finds);
    }
}
