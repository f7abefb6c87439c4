using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server and a headless client play a whole battle: login, the PvP search that
/// the server answers with a bot, the flight into the arena, a cast, the result screen and the way
/// back to the home screen. The server's clock stands still until the test runs it past the
/// bot's wait and then to the battle's end.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class WholeBattleTests : IAsyncDisposable
{
    private readonly ServerGame _game = ServerGame.StartOnTestClock("--Battles:BotWaitSeconds=0.2", "--Battles:DurationSeconds=4");

    private LobbyFixture Client => _game.Client;

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    [Fact]
    public void A_battle_runs_from_the_search_to_the_result_screen_and_back_home()
    {
        var logs = new List<string>();
        Client.Host.Log.MessageReceived += m => logs.Add(m.Text);
        var nav = _game.LogInToHome();
        int coinsBefore = PlayerStatic.player!.CoinSoft;

        nav.OpenBattle();
        // Once the server has queued the search, its bot takes the other seat after the wait.
        Client.Until(() => logs.Any(l => l.StartsWith("OnEvent: findArena", StringComparison.Ordinal)), gameSeconds: 60, realSleepMs: 5);
        _game.RunServerClock(TimeSpan.FromSeconds(0.2));
        Client.Until(() => nav.InBattle, gameSeconds: 60, realSleepMs: 5);
        Client.Until(() => nav.BattleView is { ActiveSelf: true } && AimControll.instance is { IsActiveAndEnabled: true },
            gameSeconds: 60, realSleepMs: 5);
        var battle = PlayerStatic.battle!;
        Assert.True(battle.u0!.pId == PlayerStatic.ID || battle.u1!.pId == PlayerStatic.ID);
        Assert.True(battle.u0!.h || battle.u1!.h, "a lone player meets the server's bot");
        Assert.NotNull(GameObject.FindObjectOfType<BattleManager>());

        _game.CastByDrag();
        Client.Until(() => logs.Any(l => l == "Shoot " + PlayerStatic.ID), gameSeconds: 60, realSleepMs: 5);

        // The clock runs out.
        _game.RunServerClockThrough(TimeSpan.FromSeconds(4));
        Client.Until(() => nav.rewardUi is { GameObject.ActiveSelf: true }, gameSeconds: 120, realSleepMs: 5);
        Assert.NotNull(nav.rewardUi!.rewardModel);
        Client.Until(() => PlayerStatic.player!.CoinSoft > coinsBefore, gameSeconds: 10, realSleepMs: 5);

        Client.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
        Assert.Null(PlayerStatic.battle);
    }

    [Fact]
    public void A_campaign_battle_that_runs_out_of_time_says_so_and_its_rematch_plays_the_same_level_again()
    {
        var nav = _game.LogInToHome();
        MageDuel.Client.Core.EventManager.Requests.OpenSingleMap(1);
        Client.Until(() => nav.InBattle && PlayerStatic.battle != null, gameSeconds: 60, realSleepMs: 5);
        long first = PlayerStatic.battle!.id;
        Assert.Equal(2, PlayerStatic.battle.tp);

        // Nobody casts; the clock runs out.
        _game.RunServerClockThrough(TimeSpan.FromSeconds(4));
        var result = nav.rewardUi!;
        Client.Until(() => result.GameObject.ActiveSelf, gameSeconds: 120, realSleepMs: 5);
        Assert.True(result.TimedOut);
        Assert.True(result.timeUp!.ActiveSelf);
        Client.Until(() => result.rematchBtn!.ActiveSelf, gameSeconds: 10, realSleepMs: 5);
        result.rematchBtn!.GetComponent<MageDuel.Engine.UI.Button>()!.Press();
        Assert.False(result.GameObject.ActiveSelf);

        // The search goes out once the lobby is back, and the server starts the same level again.
        Client.Until(() => PlayerStatic.battle is { } b && b.id != first, gameSeconds: 60, realSleepMs: 5);
        Assert.Equal(2, PlayerStatic.battle!.tp);
        Assert.True(nav.InBattle);
    }

    [Fact]
    public void A_rematch_asked_for_while_the_battle_is_being_left_goes_out_when_the_home_view_opens()
    {
        var nav = _game.LogInToHome();
        var searching = new List<bool>();
        MageDuel.Client.Core.EventManager.MatchMacking.Subscribe(searching.Add);
        nav.InBattle = true;
        nav.SearchOnceHome(new MageDuel.Client.Net.BattleSearch(MageDuel.Client.Net.BattleSearch.PlayerVersusPlayer));

        // The server answers in order: once the rename after it is back, a search sent before it would have been answered.
        MageDuel.Client.Core.EventManager.Requests.ChangeName("Marker");
        Client.Until(() => PlayerStatic.player!.Nickname == "Marker", gameSeconds: 20, realSleepMs: 5);
        Assert.DoesNotContain(true, searching);

        nav.OpenHomeView();
        Client.Until(() => searching.Contains(true), gameSeconds: 20, realSleepMs: 5);
    }
}
