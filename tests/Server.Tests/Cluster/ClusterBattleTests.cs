using System.Globalization;
using MageDuel.ClusterHarness;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Battles;
using MageDuel.Server.Tests.Cluster.Harness;

namespace MageDuel.Server.Tests.Cluster;

/// <summary>
/// Battles whose players sit on different nodes. The battle runs on the node of the player who
/// completed the pair (the second to search), so a test knows which node to kill for which case.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterBattleTests(ClusterServices services)
{
    // Free shots, so a knock-out takes a second rather than a minute of mana; no bot unless a test asks.
    private static readonly string[] FastBattles = ["--Battles:ManaCostScale=0", "--Battles:TickHz=20", "--Battles:BotWaitSeconds=600"];

    /// <summary>
    /// The nodes run on the real clock: a started projectile is in the air for a real second, as the
    /// server's hit check asks of a spell that crosses the arena.
    /// </summary>
    private static async Task<BattleInfo> FlyAsync(BattleClient shooter, string id)
    {
        int mark = shooter.Mark;
        var seen = await shooter.UpdateAsync(info => info.b?.Any(p => p.id == id) == true, mark);
        await Task.Delay(TimeSpan.FromSeconds(1));
        return seen;
    }

    private static async Task<(BattleClient First, BattleClient Second, BattleModel Battle)> PairAsync(
        TestCluster cluster, int firstNode, int secondNode, int type = 0, string? room = null)
    {
        var first = await BattleClient.LoginAsync(cluster[firstNode].SocketIo, "phone-" + Guid.NewGuid().ToString("N"));
        var second = await BattleClient.LoginAsync(cluster[secondNode].SocketIo, "phone-" + Guid.NewGuid().ToString("N"));
        string search = room is null ? $$"""{"battleType":{{type}}}""" : $$"""{"battleType":{{type}},"code":"{{room}}"}""";
        await first.EmitAsync("findArena", search);
        await first.WaitAsync("findArena");
        await second.EmitAsync("findArena", search);
        var battle = await first.BattleStartAsync();
        Assert.Equal(battle.id, (await second.BattleStartAsync()).id);
        return (first, second, battle);
    }

    /// <summary>What the client is told, or the nodes' logs in the failure when it is not.</summary>
    private static async Task<T> Told<T>(TestCluster cluster, Task<T> told)
    {
        try
        {
            return await told;
        }
        catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException)
        {
            throw new TimeoutException("the client was not told:\n" + cluster.Output, ex);
        }
    }

    private static async Task<int> BattlesOn(ClusterNode node)
    {
        using var http = new HttpClient { BaseAddress = node.BaseAddress };
        var line = (await http.GetStringAsync("metrics")).Split('\n').Single(l => l.StartsWith("mageduel_battles ", StringComparison.Ordinal));
        return (int)double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Players_on_two_nodes_fight_one_battle_to_its_end_and_each_is_rewarded_once()
    {
        using var cluster = await TestCluster.StartAsync(services, 3, FastBattles);
        var (a, b, battle) = await PairAsync(cluster, 0, 1);
        await using var _ = a;
        await using var __ = b;
        Assert.Equal((a.Id, b.Id), (battle.u0!.pId, battle.u1!.pId));
        Assert.Equal(1, await BattlesOn(cluster[1]));
        Assert.Equal(0, await BattlesOn(cluster[0]) + await BattlesOn(cluster[2]));

        // Both sides hear the clock, and a shot from node 0 reaches node 1.
        await a.UpdateAsync(_ => true);
        await b.UpdateAsync(_ => true);
        await a.ShotAsync("clustershotxxxx", "start", 2f, 3f);
        Assert.Equal("clustershotxxxx", RecordJson.Read<UnitProjectile>(await b.WaitAsync("bullet_new")).id);
        await a.ShotAsync("clustershotxxxx", "destroy");

        await BattleRulesTests.KnockOutAsync(b, battle.u0!, FlyAsync);
        var won = await b.RewardAsync();
        var lost = await a.RewardAsync();
        Assert.True(won.win);
        Assert.False(lost.win);
        Assert.True(won.cs > lost.cs && lost.cs > 0);

        // Once, as stored and as told.
        await b.WaitAsync("player");
        await a.WaitAsync("player");
        Assert.Equal(b.Player.CoinSoft + won.cs, cluster.Stored(b.Id).CoinSoft);
        Assert.Equal(a.Player.CoinSoft + lost.cs, cluster.Stored(a.Id).CoinSoft);
        Assert.Single(b.All("battle_leave"));
        Assert.Single(a.All("battle_leave"));
    }

    [Fact]
    public async Task A_tournament_room_joined_from_two_nodes_starts_one_battle_for_its_code()
    {
        using var cluster = await TestCluster.StartAsync(services, 2, FastBattles);
        var (a, b, battle) = await PairAsync(cluster, 0, 1, type: 3, room: "spring-cup");
        await using var _ = a;
        await using var __ = b;
        Assert.Equal(("spring-cup", 3), (battle.r, battle.tp));
    }

    [Fact]
    public async Task A_player_whose_node_dies_has_left_and_the_other_wins_once()
    {
        using var cluster = await TestCluster.StartAsync(services, 3, FastBattles);
        var (a, b, _) = await PairAsync(cluster, 0, 1);
        await using var __ = b;
        await b.UpdateAsync(_ => true);

        cluster[0].Kill();
        var won = await Told(cluster, b.RewardAsync());
        await Told(cluster, b.WaitAsync("player"));

        Assert.True(won.win);
        Assert.Equal(b.Player.CoinSoft + won.cs, cluster.Stored(b.Id).CoinSoft);
        // The one who vanished is paid nothing for walking out.
        Assert.Equal(a.Player.CoinSoft, cluster.Stored(a.Id).CoinSoft);
        Assert.Single(b.All("battle_leave"));
        await a.DisposeAsync();
    }

    [Fact]
    public async Task A_battle_whose_node_dies_is_called_off_without_reward_and_its_player_can_search_again()
    {
        using var cluster = await TestCluster.StartAsync(services, 3, [.. FastBattles, "--Battles:BotWaitSeconds=3"]);
        var (a, b, battle) = await PairAsync(cluster, 0, 1);
        await using var _ = a;
        await a.UpdateAsync(_ => true);

        cluster[1].Kill();
        var calledOff = await Told(cluster, a.RewardAsync());

        Assert.Equal((false, 0, 0), (calledOff.win, calledOff.cs, calledOff.e));
        Assert.Equal(a.Player.CoinSoft, cluster.Stored(a.Id).CoinSoft);
        int mark = a.Mark;
        await a.FindAsync();
        var next = await a.BattleStartAsync(mark);
        Assert.NotEqual(battle.id, next.id);
        Assert.True(next.u1!.h, "with nobody else searching, a bot takes the other side");
        await b.DisposeAsync();
    }

    [Fact]
    public async Task A_stopped_node_calls_its_battles_off_on_both_sides()
    {
        using var cluster = await TestCluster.StartAsync(services, 3, FastBattles);
        // One battle runs on node 1 with a player on node 0; node 2's player fights on node 2 against node 1's.
        var (a, b, _) = await PairAsync(cluster, 0, 1);
        var (c, d, _) = await PairAsync(cluster, 1, 2);
        await using var onNode0 = a;
        await using var onNode2 = d;

        cluster[1].Terminate();
        var forA = await Told(cluster, a.RewardAsync());
        var forD = await Told(cluster, d.RewardAsync());
        Assert.True(cluster[1].WaitForExit(TimeSpan.FromSeconds(30)), cluster.Output);

        Assert.Equal((false, 0), (forA.win, forA.cs));
        Assert.Equal((false, 0), (forD.win, forD.cs));
        Assert.Equal(d.Player.CoinSoft, cluster.Stored(d.Id).CoinSoft);
        await b.DisposeAsync();
        await c.DisposeAsync();
    }
}
