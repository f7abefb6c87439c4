using System.Net;
using System.Text.Json;
using MageDuel.ClusterHarness;
using MageDuel.Server.Tests.Cluster.Harness;
using Xunit.Abstractions;

namespace MageDuel.Server.Tests.Cluster;

/// <summary>Nodes and the database failing under players who go on buying: real processes, real signals.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterFailureTests(ClusterServices services, ITestOutputHelper output)
{
    // A call waiting for a dead node is answered once membership declares it dead: about two
    // seconds with the tests' timings, where the stock timings take fifteen or more.
    private static readonly TimeSpan BackWithin = TimeSpan.FromSeconds(12);

    [Fact]
    public async Task A_node_killed_during_purchases_loses_no_acknowledged_one_and_counts_retries_once()
    {
        using var cluster = await TestCluster.StartAsync(services, 3);
        using var bills = new Bills(cluster.BillKey);
        const int perPlayer = 12, killAfter = 4;

        // Both players' grains start on node 1, where each logs in first; one stays connected
        // there, the other goes on through node 0, so the kill takes a grain away from a live connection too.
        await using var home = new Buyer(cluster, bills, "phone-home");
        await home.ConnectAsync(1);
        await using var visitor = new Buyer(cluster, bills, "phone-visitor");
        await visitor.ConnectAsync(1);
        await visitor.ConnectAsync(0);
        int startHard = home.Player.CoinHard;

        var bothHalfway = new CountdownEvent(2);
        var longest = new TimeSpan[2];
        static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task Buy(Buyer buyer)
        {
            for (int i = 0; i < perPlayer; i++)
            {
                if (i == killAfter)
                {
                    if (bothHalfway.Signal())
                    {
                        // The last one halfway sends a bill and the node dies under it.
                        var sent = buyer.HandInAsync(10);
                        cluster[1].Kill();
                        killed.SetResult();
                        await sent;
                        longest[buyer == home ? 0 : 1] = buyer.LastWait;
                        continue;
                    }
                    await killed.Task;
                }
                await buyer.HandInAsync(10);
                if (i >= killAfter)
                    longest[buyer == home ? 0 : 1] = Max(longest[buyer == home ? 0 : 1], buyer.LastWait);
            }
        }
        await Task.WhenAll(Buy(home), Buy(visitor));
        output.WriteLine($"longest wait for a bill after the kill: {longest[0].TotalSeconds:F2} s (player on the killed node), "
            + $"{longest[1].TotalSeconds:F2} s (grain on it); bills sent again: {home.Retries} / {visitor.Retries}");

        foreach (var buyer in new[] { home, visitor })
        {
            Assert.Equal(perPlayer, buyer.Acknowledged);
            await buyer.ConnectAsync(2);
            Assert.Equal(startHard + 10 * perPlayer, buyer.Player.CoinHard);
        }
        Assert.True(home.Retries > 0, "the killed node's player had to send a bill again");
        Assert.All(longest, wait => Assert.True(wait < BackWithin, $"a bill waited {wait} after the kill\n{cluster.Output}"));
    }

    [Fact]
    public async Task A_stopped_node_leaves_the_cluster_at_once_and_its_players_carry_on_elsewhere()
    {
        using var cluster = await TestCluster.StartAsync(services, 3);
        using var bills = new Bills(cluster.BillKey);
        await using var buyer = new Buyer(cluster, bills, "phone-stopped");
        await buyer.ConnectAsync(1);
        await buyer.HandInAsync(10);

        var stopping = System.Diagnostics.Stopwatch.StartNew();
        cluster[1].Terminate();
        Assert.True(cluster[1].WaitForExit(TimeSpan.FromSeconds(30)), cluster.Output);
        output.WriteLine($"SIGTERM to exit: {stopping.Elapsed.TotalSeconds:F2} s");
        Assert.Equal(0, cluster[1].ExitCode);

        // It said goodbye before it went: the others list it no more, with no probe left to time out.
        var health = await Health(cluster[0]);
        Assert.Equal(2, health.GetProperty("checks").GetProperty("cluster").GetProperty("data").GetProperty("activeNodes").GetArrayLength());
        await buyer.ConnectAsync(2);
        await buyer.HandInAsync(10);
        Assert.Equal(0, buyer.Retries);
        output.WriteLine($"first bill through another node answered after {buyer.LastWait.TotalSeconds:F2} s");
    }

    [Fact]
    public async Task While_the_database_is_paused_nothing_is_acknowledged_and_afterwards_each_bill_counts_once()
    {
        using var cluster = await TestCluster.StartAsync(services, 2);
        using var bills = new Bills(cluster.BillKey);
        await using var client = await cluster.ConnectAsync(0);
        var p = await client.LoginAsync("phone-paused");
        var bill = bills.Payload(p.accID, 10);

        services.Postgres.Pause();
        try
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await HealthResponse(cluster[0])).StatusCode);
            await client.EmitAsync("apicoin", bill);
            // The node gives the bill up when the database does not answer it; until then and
            // after it, the client hears nothing about it.
            await Until(() => cluster[0].Output.Contains("apicoin of connection"), cluster);
        }
        finally
        {
            services.Postgres.Resume();
        }
        await Until(async () => (await HealthResponse(cluster[0])).IsSuccessStatusCode, cluster);

        // The same bill again: granted now, or confirmed without coins if the stopped database
        // had committed it after all. Either way it counts once, and the next one counts too;
        // the rename marks the end of the answers, and the paused attempt is not among them.
        await client.EmitAsync("apicoin", bill);
        await client.EmitAsync("apicoin", bills.Payload(p.accID, 10));
        await client.EmitAsync("newname", """{"s":"after-pause"}""");
        var events = await client.EventsUntilAsync((name, payload) =>
            name == "player" && payload.GetProperty("Nickname").GetString() == "after-pause");
        Assert.Equal(2, events.Count(e => e.Name == "apicoin_result"));
        Assert.Equal(p.CoinHard + 20, events[^1].Payload.GetProperty("CoinHard").GetInt32());
    }

    [Theory]
    [InlineData(true, "The database postgresql://127.0.0.1:1/")]
    [InlineData(false, "Redis at 127.0.0.1:1 cannot be reached")]
    public void A_node_whose_database_or_redis_is_out_of_reach_says_which_and_exits_1(bool databaseAway, string message)
    {
        var data = Directory.CreateTempSubdirectory("mageduel-away-").FullName;
        try
        {
            var run = MageDuel.Server.Tests.Process.ServerProcess.Run("--Server:Mode=Cluster", "--urls", "http://127.0.0.1:0", "--data", data,
                "--Telemetry:Port=0", "--Cluster:SiloPort", Processes.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--Platform:BillKey=MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=",
                "--Cluster:Postgres", databaseAway ? "Host=127.0.0.1;Port=1;Database=x;Timeout=2" : services.Postgres.CreateDatabase(),
                "--Cluster:Redis", databaseAway ? services.Backends.Redis.Endpoint : "127.0.0.1:1");

            Assert.Equal(1, run.ExitCode);
            Assert.Contains(message, run.Errors);
            Assert.DoesNotContain("   at ", run.Errors);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static async Task<HttpResponseMessage> HealthResponse(ClusterNode node)
    {
        using var http = new HttpClient { BaseAddress = node.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        return await http.GetAsync("health");
    }

    private static async Task<JsonElement> Health(ClusterNode node) =>
        JsonDocument.Parse(await (await HealthResponse(node)).Content.ReadAsStringAsync()).RootElement;

    private static async Task Until(Func<bool> condition, TestCluster cluster) => await Until(() => Task.FromResult(condition()), cluster);

    private static async Task Until(Func<Task<bool>> condition, TestCluster cluster)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!await condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the cluster did not get there:\n" + cluster.Output);
            await Task.Delay(50);
        }
    }
}
