/*
 * Puts simulated players on a game server for a set time and reports how its memory and threads
 * grow. The server is started as a child on its own temporary data directory, and StartServer
 * returns once it has printed its address. Each player then loops in its own task on shared
 * counters, while the main flow fetches a sample per tick and prints a row. At the end the players
 * are cancelled first, then the totals and slopes are printed, and the server is killed before its
 * directory is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using MageDuel.Soak;

// A long soak of the game server: `dotnet run -c Release --project bench/Soak -- --minutes 60 --battles 50`.
// The server runs in a child process (this program with --serve); the players run here.
if (args.Length > 0 && args[0] == "--serve") return await SoakServer.RunAsync(args[1..]);

int minutes = 60, battles = 50, sampleSeconds = 60;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so the for loop does not read it as an option. Zero,
    // signs and missing values throw.
    int Value() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
        ? n : throw new FormatException($"{args[i]} wants a positive whole number");
    switch (args[i])
    {
        case "--minutes": minutes = Value(); break;
        case "--battles": battles = Value(); break;
        case "--sample-seconds": sampleSeconds = Value(); break;
        default:
            Console.Error.WriteLine("Usage: Soak [--minutes 60] [--battles 50] [--sample-seconds 60]");
            return 2;
    }
}

string data = Directory.CreateTempSubdirectory("mageduel-soak-").FullName;
using var server = StartServer(data, out var baseAddress);
var endpoint = new Uri($"ws://{baseAddress.Authority}/socket.io/?EIO=4&transport=websocket");
// A sample answers only after two forced full collections in the server, so it may take long on a
// large heap.
using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromMinutes(2) };
Console.WriteLine($"soak: {battles} battles at a time ({battles * 2} players) for {minutes} min on {baseAddress}, server pid {server.Id}, samples every {sampleSeconds} s");
Console.WriteLine("minute  load   battles  results  shots  hits   rss MB  heap MB  committed MB  heap after GC MB  rss after GC MB  threads");

var counters = new SoakCounters();
using var stop = new CancellationTokenSource();
var players = Enumerable.Range(0, battles * 2).Select(n => Task.Run(() => PlayAsync(n, stop.Token))).ToArray();
var samples = new List<(double Minute, ServerSample Sample)>();
var clock = Stopwatch.StartNew();
using var ticker = new PeriodicTimer(TimeSpan.FromSeconds(sampleSeconds));
// The time is checked only between ticks, so a run ends on a sample: 1 minute with samples every
// 45 s stops after the second one, at about 90 s.
while (clock.Elapsed < TimeSpan.FromMinutes(minutes) && await ticker.WaitForNextTickAsync())
{
    var s = (await http.GetFromJsonAsync<ServerSample>(SoakServer.SamplePath))!;
    double minute = clock.Elapsed.TotalMinutes;
    samples.Add((minute, s));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{minute,6:0.0}  {LoadAverage(),5:0.0}  {s.RunningBattles,7}  {Interlocked.Read(ref counters.Battles),7}  {Interlocked.Read(ref counters.Shots),5}  {Interlocked.Read(ref counters.HeroHits) + Interlocked.Read(ref counters.PetHits),5}  {s.ResidentMb,7:0.0}  {s.HeapMb,7:0.0}  {s.CommittedMb,12:0.0}  {s.HeapAfterGcMb,16:0.0}  {s.ResidentAfterGcMb,15:0.0}  {s.Threads,7}"));
}
stop.Cancel();
// Waits 30 s at most. Neither that timeout nor a player that ended with an exception may keep the
// summary from being printed.
await Task.WhenAll(players).WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"results: {counters.Battles} results for the players ({counters.Victories} victories; two players a battle), {counters.Shots} spells, {counters.HeroHits} hero and {counters.PetHits} pet hits, {counters.Reconnects} players started again after an error"));
// With 4 samples the second half still holds 2 points, the fewest that give a slope.
if (samples.Count >= 4)
{
    var half = samples.Skip(samples.Count / 2).ToList();
    Console.WriteLine("slope per minute     whole run    second half");
    Slope("rss MB", s => s.ResidentMb);
    Slope("heap MB", s => s.HeapMb);
    Slope("heap after GC MB", s => s.HeapAfterGcMb);
    Slope("rss after GC MB", s => s.ResidentAfterGcMb);
    Slope("threads", s => s.Threads);

    void Slope(string what, Func<ServerSample, double> of) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-18} {LeastSquares(samples, of),+10:+0.000;-0.000;+0.000}  {LeastSquares(half, of),+12:+0.000;-0.000;+0.000}"));
}
server.Kill(entireProcessTree: true);
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;

async Task PlayAsync(int n, CancellationToken token)
{
    // Made once per player, so a player started again after an error logs in with the same device.
    string device = $"soak-{n:000}-{Guid.NewGuid():N}";
    while (!token.IsCancellationRequested)
    {
        try
        {
            // Each attempt needs a new player, which brings a fresh socket and no state of the
            // broken session.
            await new SoakPlayer(endpoint, device, counters, n).RunAsync(token);
        }
        catch (Exception) when (!token.IsCancellationRequested)
        {
            // Timeouts inside the player also arrive here, as cancellations while the token is
            // still unset. The pause ignores the token so that a stop cannot throw out of this
            // handler.
            Interlocked.Increment(ref counters.Reconnects);
            await Task.Delay(1000, CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
        }
    }
}

// Slope of the least-squares line, in units per minute. Values 100, 102, 104 at minutes 1, 2, 3
// give d = 3*14 - 6*6 = 6 and (3*616 - 6*306) / 6 = 2. When all points share one minute d is 0,
// and so is the result.
static double LeastSquares(List<(double Minute, ServerSample Sample)> points, Func<ServerSample, double> of)
{
    double n = points.Count, sx = points.Sum(p => p.Minute), sy = points.Sum(p => of(p.Sample));
    double sxx = points.Sum(p => p.Minute * p.Minute), sxy = points.Sum(p => p.Minute * of(p.Sample));
    double d = n * sxx - sx * sx;
    return d == 0 ? 0 : (n * sxy - sx * sy) / d;
}

static double LoadAverage()
{
    // The first field is the one-minute average. A system without this file shows NaN in the
    // column instead of ending the run.
    try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
    catch (IOException) { return double.NaN; }
}

static Process StartServer(string data, out Uri baseAddress)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Port 0 lets the system pick a free port, which is why the address has to be read from the
    // child's output.
    foreach (var a in new[] { typeof(SoakServer).Assembly.Location, "--serve", "--urls", "http://127.0.0.1:0", "--Server:DataDir", data,
                 "--Telemetry:Port", "0", "--Logging:LogLevel:Default=Warning" })
        psi.ArgumentList.Add(a);
    var p = Process.Start(psi)!;
    var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
    p.OutputDataReceived += (_, e) =>
    {
        // Must match the start of the line SoakServer.RunAsync prints, or the wait below times
        // out.
        const string mark = "soak server listening on ";
        if (e.Data?.StartsWith(mark, StringComparison.Ordinal) == true) listening.TrySetResult(new Uri(e.Data[mark.Length..]));
    };
    // The server's warnings stay visible beside the figures.
    p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
    // Both redirected streams are read for the whole run, since a full pipe would block the
    // server.
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the soak server did not start");
    baseAddress = listening.Task.Result;
    return p;
}
