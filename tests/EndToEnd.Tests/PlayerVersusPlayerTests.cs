using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Engine;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Battles;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// Two players on the reference server: the headless client and a second player speaking the
/// client's protocol over its own socket. They are matched with each other (no bot), each sees the
/// other's spell, and both get the result when the clock runs out.
/// </summary>
// The loop is stepped on this thread, which the log takes for the main one, so the peer's calls
// are waited for here rather than awaited.
#pragma warning disable xUnit1031
[Collection(ClientStaticStateCollection.Name)]
public sealed class PlayerVersusPlayerTests : IAsyncDisposable
{
    // No bot steps in while the two look for each other; the battle ends when the test runs the
    // server's clock out.
    private readonly ServerGame _game = ServerGame.StartOnTestClock("--Battles:BotWaitSeconds=60", "--Battles:DurationSeconds=6");

    private LobbyFixture Client => _game.Client;

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    private static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    [Fact]
    public void Two_players_meet_see_each_others_spells_and_both_get_the_result()
    {
        var logs = new List<string>();
        Client.Host.Log.MessageReceived += m => logs.Add(m.Text);
        var nav = _game.LogInToHome();

        var peer = Wait(BattleClient.LoginAsync(_game.Server, "the-other-player"));
        try
        {
            Wait(peer.FindAsync());
            nav.OpenBattle();
            Client.Until(() => nav.BattleView is { ActiveSelf: true } && AimControll.instance is { IsActiveAndEnabled: true },
                gameSeconds: 60, realSleepMs: 5);

            var battle = PlayerStatic.battle!;
            var other = battle.u0!.pId == PlayerStatic.ID ? battle.u1! : battle.u0!;
            Assert.Equal((peer.Id, false), (other.pId, other.h));
            var seenByPeer = Wait(peer.BattleStartAsync());
            Assert.Equal(battle.id, seenByPeer.id);

            // The peer casts from its hero: the client plays the cast and creates the spell 550 ms later.
            int mark = peer.Mark;
            Wait(peer.ShotAsync("peer-spell-0001", "start", other.pos.X, other.pos.Y + 1));
            Client.Until(() => logs.Contains("Battle_BulletNew spell_" + peer.Player.curSpell), gameSeconds: 60, realSleepMs: 5);
            Client.Until(() => GameObject.FindObjectOfType<Bullet>() is { id: "peer-spell-0001" } b && b.owner == peer.Id,
                gameSeconds: 2, realSleepMs: 5);
            Wait(peer.ShotAsync("peer-spell-0001", "destroy", other.pos.X, other.pos.Y + 1));

            // The client casts by drag and release: its spell reaches the peer as the client's.
            _game.CastByDrag();
            Client.Until(() => logs.Contains("Shoot " + PlayerStatic.ID), gameSeconds: 60, realSleepMs: 5);
            var born = RecordJson.Read<UnitProjectile>(Wait(peer.WaitAsync("bullet_new", e => e.GetProperty("oid").GetInt64() == PlayerStatic.ID, mark)));
            Assert.StartsWith("spell_", born.w);

            // The clock runs out: each side hears the result, the client shows it and goes home.
            _game.RunServerClockThrough(TimeSpan.FromSeconds(6));
            Client.Until(() => nav.rewardUi is { GameObject.ActiveSelf: true }, gameSeconds: 120, realSleepMs: 5);
            var peerReward = Wait(peer.RewardAsync());
            var ownReward = nav.rewardUi!.rewardModel!;
            Assert.False(ownReward.win && peerReward.win, "a duel has one winner at most");
            Client.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
            Assert.Null(PlayerStatic.battle);
        }
        finally
        {
            peer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
