using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server and a headless client play a whole battle: login, the PvP search that
/// the server answers with a bot, the flight into the arena, a cast, the result screen and the way
/// back to the home screen. The battle is made short by the server's settings.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class WholeBattleTests : IAsyncLifetime
{
    private ServerGame _game = null!;
    private LobbyFixture _f = null!;

    public async Task InitializeAsync()
    {
        _game = await ServerGame.StartAsync("--Battles:BotWaitSeconds=0.2", "--Battles:DurationSeconds=4");
        _f = _game.Client;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void A_battle_runs_from_the_search_to_the_result_screen_and_back_home()
    {
        var logs = new List<string>();
        _f.Host.Log.MessageReceived += m => logs.Add(m.Text);
        var nav = _game.LogInToHome();
        int coinsBefore = PlayerStatic.player!.CoinSoft;

        nav.OpenBattle();
        _f.Until(() => nav.InBattle, gameSeconds: 60, realSleepMs: 5);
        _f.Until(() => nav.BattleView is { ActiveSelf: true } && AimControll.instance is { IsActiveAndEnabled: true },
            gameSeconds: 60, realSleepMs: 5);
        var battle = PlayerStatic.battle!;
        Assert.True(battle.u0!.pId == PlayerStatic.ID || battle.u1!.pId == PlayerStatic.ID);
        Assert.True(battle.u0!.h || battle.u1!.h, "a lone player meets the server's bot");
        Assert.NotNull(GameObject.FindObjectOfType<BattleManager>());

        _game.CastByDrag();
        _f.Until(() => logs.Any(l => l == "Shoot " + PlayerStatic.ID), gameSeconds: 5, realSleepMs: 5);

        _f.Until(() => nav.rewardUi is { GameObject.ActiveSelf: true }, gameSeconds: 120, realSleepMs: 5);
        Assert.NotNull(nav.rewardUi!.rewardModel);
        _f.Until(() => PlayerStatic.player!.CoinSoft > coinsBefore, gameSeconds: 10, realSleepMs: 5);

        _f.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
        Assert.Null(PlayerStatic.battle);
    }

    [Fact]
    public void A_campaign_battle_that_runs_out_of_time_says_so_and_its_rematch_plays_the_same_level_again()
    {
        var nav = _game.LogInToHome();
        MageDuel.Client.Core.EventManager.Requests.OpenSingleMap(1);
        _f.Until(() => nav.InBattle && PlayerStatic.battle != null, gameSeconds: 60, realSleepMs: 5);
        long first = PlayerStatic.battle!.id;
        Assert.Equal(2, PlayerStatic.battle.tp);

        var result = nav.rewardUi!;
        _f.Until(() => result.GameObject.ActiveSelf, gameSeconds: 120, realSleepMs: 5);
        Assert.True(result.TimedOut);
        Assert.True(result.timeUp!.ActiveSelf);
        _f.Until(() => result.rematchBtn!.ActiveSelf, gameSeconds: 10, realSleepMs: 5);
        result.rematchBtn!.GetComponent<MageDuel.Engine.UI.Button>()!.Press();
        Assert.False(result.GameObject.ActiveSelf);

        // The search goes out once the lobby is back, and the server starts the same level again.
        _f.Until(() => PlayerStatic.battle is { } b && b.id != first, gameSeconds: 60, realSleepMs: 5);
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
        _f.Until(() => PlayerStatic.player!.Nickname == "Marker", gameSeconds: 20, realSleepMs: 5);
        Assert.DoesNotContain(true, searching);

        nav.OpenHomeView();
        _f.Until(() => searching.Contains(true), gameSeconds: 20, realSleepMs: 5);
    }
}
