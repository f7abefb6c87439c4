/*
 * Checks that BattleRewards pays a battle's outcome only once per player, using the real economy
 * and battle services over a temporary data directory. The constructor builds the service
 * container, the test logs in a player, creates a battle and pays its outcome twice, and Dispose
 * removes the files.
 */
using MageDuel.Server.Battles;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using MageDuel.Server.Tests.Economy;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Battles;

public sealed class BattleRewardsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each one its own store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-rewards-" + Guid.NewGuid().ToString("N"));
    private readonly ServiceProvider _services;

    public BattleRewardsTests()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Server:DataDir"] = _dir }).Build();
        var services = new ServiceCollection().AddLogging();
        services.AddGameEconomy(config);
        services.AddGameBattles(config);
        _services = services.BuildServiceProvider();
    }

    public void Dispose()
    {
        _services.Dispose();
        // Pooled SQLite connections keep the database file open after they are closed, which on
        // Windows blocks the deletion. The pools are therefore cleared after the services are
        // disposed and before the directory goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // A battle whose end is reported twice (its answer lost and the payment made again, or two
    // owners of one battle for a moment in a cluster) pays its players once.
    [Fact]
    public void A_battle_pays_each_player_once_however_often_its_end_is_paid()
    {
        var store = _services.GetRequiredService<IPlayerStore>();
        var session = new FakeSession();
        var player = store.Login(new LoginIdentity("phone-rewarded", null), (_, _) => new() { CoinSoft = 0, level = 1 }).Player;
        session.PlayerId = player.id;
        var battle = _services.GetRequiredService<BattleFactory>().Create(77, BattleType.PlayerVersusPlayer, null, 0,
            new Seat(session, player.id, player), null, _ => { });
        var outcome = new BattleOutcome(battle, battle.Fighters[0], null, "knock-out");
        var rewards = _services.GetRequiredService<BattleRewards>();

        rewards.Pay(outcome, new Random(1));
        int paid = store.Get(player.id)!.CoinSoft;
        // The same seed repeats the same draws, so the two calls differ only in the battle having
        // been paid already.
        rewards.Pay(outcome, new Random(1));

        // The player starts with no coins; without this check, a reward of zero would let the
        // comparison below pass.
        Assert.True(paid > 0);
        Assert.Equal(paid, store.Get(player.id)!.CoinSoft);
    }
}
