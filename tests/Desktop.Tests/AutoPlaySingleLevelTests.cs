/*
 * Runs the real autoplay client in single-player mode against a server started for each test, and
 * checks its exit code, its printed lines and the record the server keeps. One test plays level 1
 * to a result, the other asks for a locked level.
 */
namespace MageDuel.Desktop.Tests;

/// <summary>An autoplay client, a real process, plays the first single-player level against the bot it steers itself.</summary>
public sealed class AutoPlaySingleLevelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-autoplay-single-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_single_player_level_is_played_to_its_result_and_a_victory_earns_its_cups()
    {
        // The battle ends by a knock-out or, at the latest, by the clock.
        using var server = AutoPlayRuns.StartServer(_dir, "--Battles:DurationSeconds=45");
        string data = Path.Combine(_dir, "player");

        var run = await Task.Run(() => AutoPlayRuns.Play(server, data, window: false, "--single", "1"));

        Assert.True(run.ExitCode == 0, AutoPlayRuns.Describe(run));
        var line = Assert.Single(AutoPlayRuns.Battles(run));
        Assert.Equal((1, 1), (line.Number, line.Of));
        var record = await AutoPlayRuns.RecordOf(server, data);
        // A record without levels, or without an entry for level 1, counts as 0 cups, which is
        // what a defeat must leave behind.
        var cups = record.singleLevels?.SingleOrDefault(l => l.id == 1)?.level ?? 0;
        Assert.True(line.Victory ? cups >= 1 : cups == 0, $"{line}: {cups} cups on level 1");
        Assert.Contains("OnEvent: battle_start", File.ReadAllText(Path.Combine(data, "logs", "mageduel.log")));
    }

    [Fact]
    public void A_locked_level_stops_the_autoplay_at_once_with_why_and_exit_code_1()
    {
        using var server = AutoPlayRuns.StartServer(_dir);

        // The data folder is new, so the player has no progress. Three battles are asked for to
        // show that the run ends after the first refusal instead of trying the rest.
        var run = AutoPlayRuns.Play(server, Path.Combine(_dir, "locked"), window: false, "--single", "9", "--battles", "3");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("battle 1/3: no result: single-player level 9 is locked", run.Output);
        Assert.Contains("autoplay: 0 of 3 battles reached a result", run.Output);
        Assert.DoesNotContain("battle 2/3", run.Output);
    }
}
