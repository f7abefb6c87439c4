using System.Globalization;
using MageDuel.ClientProbe;

// Starts the built game the way a player does and reports what it costs: the time from the
// process's start to the home view on screen, and its resident memory (RSS) in the lobby and in a
// battle against the embedded server's bot. Linux only: memory is read from /proc.
var options = ProbeOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(ProbeOptions.Usage);
    return 2;
}
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("The probe reads /proc and runs on Linux only.");
    return 2;
}

var program = options.Program ?? GameBuild.Publish();
Console.WriteLine($"Program: {program}");
Console.WriteLine(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d
    ? $"Display: {d}" : "Display: none, each run under xvfb-run");
Console.WriteLine();
Console.WriteLine("run  first start  later start  lobby peak  battle peak  whole run  of it software GL's LLVM  load avg");

var runs = new List<RunResult>();
for (int i = 1; i <= options.Runs; i++)
{
    var result = ClientRun.Measure(program, options.BattleSeconds);
    runs.Add(result);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{i,3}  {result.FirstStartMs,8:0} ms  {result.LaterStartMs,8:0} ms  {Mb(result.LobbyPeak),7} MB  {Mb(result.BattlePeak),8} MB  {Mb(result.WholeRunPeak),6} MB  {Mb(result.LlvmRss),22} MB  {result.LoadAverage}"));
    Console.WriteLine("     at the battle's end, MB: " + string.Join(", ", result.Mappings.Select(m => $"{m.Kind} {Mb1(m.Bytes)}")));
}

Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"median: first start {Median(runs, r => r.FirstStartMs):0} ms, later start {Median(runs, r => r.LaterStartMs):0} ms, " +
    $"lobby {Mb((long)Median(runs, r => r.LobbyPeak))} MB, battle {Mb((long)Median(runs, r => r.BattlePeak))} MB"));
return 0;

static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0", CultureInfo.InvariantCulture);

static string Mb1(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture);

static double Median(List<RunResult> runs, Func<RunResult, double> value)
{
    var sorted = runs.Select(value).Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
