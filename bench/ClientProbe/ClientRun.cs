using System.Globalization;

namespace MageDuel.ClientProbe;

/// <param name="FirstStartMs">Process start to the first frame of the home view, on a fresh data folder.</param>
/// <param name="LaterStartMs">The same for the next start on that folder (the player's account and caches exist).</param>
/// <param name="LobbyPeak">Highest RSS from the home view to the battle's start.</param>
/// <param name="BattlePeak">Highest RSS from the battle's start to the end of the sampled battle.</param>
/// <param name="WholeRunPeak">The kernel's high-water mark of the first run, start-up included.</param>
/// <param name="Mappings">The RSS at the battle's end by kind of mapping, largest first.</param>
internal sealed record RunResult(double FirstStartMs, double LaterStartMs, long LobbyPeak, long BattlePeak, long WholeRunPeak, IReadOnlyList<(string Kind, long Bytes)> Mappings, string LoadAverage)
{
    /// <summary>What of the RSS at the battle's end is the software renderer's LLVM library (0 with a GPU driver that does not use it).</summary>
    public long LlvmRss => Mappings.FirstOrDefault(m => m.Kind == GameProcess.LlvmKind).Bytes;
}

internal static class ClientRun
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public static RunResult Measure(string program, int battleSeconds)
    {
        var data = Directory.CreateTempSubdirectory("mageduel-probe-").FullName;
        try
        {
            string load = LoadAverage();
            double firstStart;
            long lobby, battle, whole;
            IReadOnlyList<(string, long)> mappings;
            using (var game = GameProcess.Start(program, ["--data", data, "--skip-comic", "--battle"]))
            {
                firstStart = game.WaitForHomeView(StartTimeout);
                game.TakePeak(); // the start-up's own peak counts in the whole run's figure only
                game.WaitFor("OnEvent: battle_start", StartTimeout);
                lobby = game.TakePeak();
                Thread.Sleep(TimeSpan.FromSeconds(battleSeconds));
                battle = game.TakePeak();
                mappings = game.Mappings();
                whole = game.HighWaterMark;
                game.Stop();
            }
            double laterStart;
            using (var again = GameProcess.Start(program, ["--data", data, "--skip-comic"]))
            {
                laterStart = again.WaitForHomeView(StartTimeout);
                again.Stop();
            }
            return new RunResult(firstStart, laterStart, lobby, battle, whole, mappings, load);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        var fields = File.ReadAllText("/proc/loadavg").Split(' ');
        return string.Create(CultureInfo.InvariantCulture, $"{fields[0]} (on {Environment.ProcessorCount} cores)");
    }
}
