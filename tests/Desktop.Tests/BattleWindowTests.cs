namespace MageDuel.Desktop.Tests;

/// <summary>
/// The longest window run, a class of its own so that it runs beside the other program runs
/// (each in a folder of its own) instead of after them.
/// </summary>
public sealed class BattleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-desktop-battle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [NeedsDisplayFact]
    public async Task A_battle_asked_for_on_the_command_line_is_played_in_the_window()
    {
        // A server of the test's own, whose bot answers a search at once.
        await using var server = await MageDuel.Server.GameServer.StartAsync(["--urls", "http://127.0.0.1:0",
            "--Server:DataDir", Path.Combine(_dir, "server"), "--Telemetry:Port", "0",
            "--Logging:LogLevel:Default=Warning", "--Battles:BotWaitSeconds=0.2"]);
        string shot = Path.Combine(_dir, "battle.png");

        var run = await Task.Run(() => DesktopProgram.Run("--skip-comic", "--battle", "--frames", "450", "--screenshot", shot,
            "--data", Path.Combine(_dir, "player"), "--server", server.BaseAddress.ToString()));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("OnEvent: battle_start", run.Output);
        Assert.Contains("LoadSceneAsync Battle_", run.Output);
        Assert.DoesNotContain("OnEvent: battle_leave", run.Output);
        var png = PngImage.Read(shot);
        Assert.True(png.DistinctColors > 1000, $"only {png.DistinctColors} colours");
        Assert.True(png.DominantShare < 0.3, $"one colour covers {png.DominantShare:P0} of the frame");
    }
}
