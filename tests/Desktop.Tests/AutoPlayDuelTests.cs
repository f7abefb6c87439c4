namespace MageDuel.Desktop.Tests;

/// <summary>
/// Two autoplay clients, real processes, find each other on the standalone server and play a
/// battle to its knock-out: one wins, one loses, and the server's record of each holds what its
/// line says it earned. One plays in a window where there is a display, the other headless.
/// </summary>
public sealed class AutoPlayDuelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-autoplay-duel-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Two_autoplay_clients_play_each_other_and_each_record_gets_its_reward()
    {
        // No bot takes a seat, the clock never ends the battle, and mana comes back as fast as a cast is aimed.
        using var server = AutoPlayRuns.StartServer(_dir, "--Battles:BotWaitSeconds=600", "--Battles:DurationSeconds=600",
            "--Battles:ManaRegenScale=5", "--Economy:StartSoftCoins=1000", "--Economy:StartCraftCoins=10");
        string a = Path.Combine(_dir, "a"), b = Path.Combine(_dir, "b");

        var runs = await Task.WhenAll(
            Task.Run(() => AutoPlayRuns.Play(server, a, window: false)),
            Task.Run(() => AutoPlayRuns.Play(server, b, window: DesktopProgram.HasDisplay)));

        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, AutoPlayRuns.Describe(run));
            Assert.Contains("autoplay: 1 of 1 battle reached a result", run.Output);
        }
        var (lineA, lineB) = (Assert.Single(AutoPlayRuns.Battles(runs[0])), Assert.Single(AutoPlayRuns.Battles(runs[1])));
        Assert.NotEqual(lineA.Victory, lineB.Victory);
        var (recordA, recordB) = (await AutoPlayRuns.RecordOf(server, a), await AutoPlayRuns.RecordOf(server, b));
        Assert.Equal((recordB.Nickname, recordA.Nickname), (lineA.Opponent, lineB.Opponent));
        foreach (var (line, record) in new[] { (lineA, recordA), (lineB, recordB) })
        {
            Assert.True(line.Coins > 0 && line.Experience > 0, $"{line} earned nothing");
            Assert.Equal((1000 + line.Coins, line.Experience, 40 + line.CraftCoins),
                (record.CoinSoft, record.exp, record.CoinCraft_0 + record.CoinCraft_1 + record.CoinCraft_2 + record.CoinCraft_3));
        }
        // Every hit either side's flights made counted: the server refused none as out of the projectile's reach.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var metrics = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("metrics.json"));
        var hits = metrics.RootElement.GetProperty("hits");
        Assert.True(hits.GetProperty("accepted").GetInt64() > 0, hits.ToString());
        Assert.False(hits.GetProperty("refused").TryGetProperty("hit out of the projectile's reach", out _), hits.ToString());
        var winner = lineA.Victory ? lineA : lineB;
        var loser = lineA.Victory ? lineB : lineA;
        Assert.True(winner.Coins > loser.Coins, $"the winner got {winner.Coins} coins, the loser {loser.Coins}");
    }
}
