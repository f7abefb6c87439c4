using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Cluster.Harness;

namespace MageDuel.Server.Tests.Cluster;

/// <summary>The lobby on three real nodes over one database: players move between nodes and keep what they bought.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterLobbyTests(ClusterServices services)
{
    [Fact]
    public async Task Purchases_interleaved_through_three_nodes_keep_every_players_coins()
    {
        using var cluster = await TestCluster.StartAsync(services, 3);
        using var bills = new Bills(cluster.BillKey);
        const int players = 6, rounds = 6;

        // Each round reconnects the player through the next node, hands in a bill of 10 hard
        // coins there and spends them on a pouch of 1000 soft coins through the node after it.
        async Task<PlayerModel> Play(int p)
        {
            PlayerModel seen = null!;
            for (int round = 0; round < rounds; round++)
            {
                await using (var client = await cluster.ConnectAsync((p + round) % 3))
                {
                    seen = await client.LoginAsync("phone-mix-" + p);
                    await client.EmitAsync("apicoin", bills.Payload(seen.accID, 10));
                    Assert.Equal(seen.CoinHard + 10, (await client.PlayerAsync()).CoinHard);
                }
                await using (var client = await cluster.ConnectAsync((p + round + 1) % 3))
                {
                    await client.LoginAsync("phone-mix-" + p);
                    await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
                    seen = await client.PlayerAsync();
                }
            }
            return seen;
        }
        var results = await Task.WhenAll(Enumerable.Range(0, players).Select(Play));

        Assert.All(results, p => Assert.Equal((1000 + 1000 * rounds, 10), (p.CoinSoft, p.CoinHard)));
        Assert.Equal(players, results.Select(p => p.id).Distinct().Count());
        // What the clients were told is what every node reads back.
        for (int node = 0; node < 3; node++)
        {
            await using var client = await cluster.ConnectAsync(node);
            var again = await client.LoginAsync("phone-mix-" + node);
            Assert.Equal(results[node].CoinSoft, again.CoinSoft);
        }
    }

    [Fact]
    public async Task A_login_on_another_node_replaces_the_first_connection()
    {
        using var cluster = await TestCluster.StartAsync(services, 2);
        await using var first = await cluster.ConnectAsync(0);
        var p = await first.LoginAsync("phone-moved");
        await using var second = await cluster.ConnectAsync(1);
        Assert.Equal(p.id, (await second.LoginAsync("phone-moved")).id);

        Assert.NotNull(await first.Socket.WaitClosedAsync());
        await second.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
        Assert.Equal(p.CoinSoft + 1000, (await second.PlayerAsync()).CoinSoft);
    }
}
