using System.Diagnostics;
using System.Globalization;
using MageDuel.HostileServer;

// Usage: HostileServer [--events N] [--seed S] [--settle SECONDS] [--client PATH/MageDuel.dll] [--no-surrogates] [--only EVENT,EVENT] [--window]
//        [--client-env NAME=VALUE ...] [--keep-data]
// A scripted game server on 127.0.0.1 logs a headless client in, lets it settle in its lobby, then
// sends it N mutated events as fast as it reads them, and prints the client's resident memory in
// the lobby, at its peak and after it has settled, and the size of its log. Build the client first:
// dotnet build -c Release src/Desktop

int events = Arg("--events", 100_000, 1, 10_000_000);
int seed = Arg("--seed", 1, 0, int.MaxValue);
int settle = Arg("--settle", 60, 0, 3600);
string client = Text("--client") ?? DefaultClient();
if (!File.Exists(client))
{
    Console.Error.WriteLine($"No client at {client}: build it with 'dotnet build -c Release src/Desktop', or give --client.");
    return 2;
}

string data = Path.Combine(Path.GetTempPath(), "mageduel-hostile-" + Environment.ProcessId);
Directory.CreateDirectory(data);
var corpus = new Corpus();
if (Text("--only") is { } only)
    corpus.Keep(only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
await using var server = await ScriptedServer.StartAsync(corpus);
// With --window the client draws (under xvfb-run on a machine without a display), as a player's does.
bool window = args.Contains("--window");
var clientEnv = args.Select((a, i) => (a, i)).Where(x => x.a == "--client-env" && x.i + 1 < args.Length)
    .Select(x => args[x.i + 1].Split('=', 2)).Select(kv => KeyValuePair.Create(kv[0], kv.Length > 1 ? kv[1] : ""));
using var game = ClientProcess.Start(client, server.Address, data, window, clientEnv);
Console.WriteLine($"hostile server: {events:N0} events (seed {seed}{(args.Contains("--no-surrogates") ? ", no lone surrogates" : "")}) to {client}{(window ? " with a window" : " headless")}, data in {data}");
try
{
    var link = await server.NextLinkAsync(TimeSpan.FromSeconds(60));
    await server.PlatformSignIn.WaitAsync(TimeSpan.FromSeconds(60));
    // The lobby's pictures, fonts and first collections come in the seconds after it opens.
    await Task.Delay(TimeSpan.FromSeconds(15));
    Report("lobby", game.Resident());
    game.TakePeak();

    var mutator = new Mutator(corpus, seed, surrogates: !args.Contains("--no-surrogates"));
    int reconnects = 0;
    var clock = Stopwatch.StartNew();
    for (int sent = 0; sent < events;)
    {
        if (link.Closed.IsCompleted || !await link.SendAsync(mutator.Next()))
        {
            // The client dropped the connection over something it was sent; it comes back by itself.
            link = await server.NextLinkAsync(TimeSpan.FromSeconds(30));
            reconnects++;
            continue;
        }
        sent++;
    }
    double sendSeconds = clock.Elapsed.TotalSeconds;

    // "error" makes the client reconnect once it has dispatched it, which it does after every
    // event sent before it: the new login is the sign that the burst has been handled.
    int logins = server.Logins;
    await link.SendAsync(new HostileFrame("42[\"error\"]"));
    while (server.Logins == logins)
    {
        if (game.HasExited)
            throw new InvalidOperationException($"the client exited with code {game.ExitCode}");
        await Task.Delay(100);
    }
    Console.WriteLine($"burst: sent in {sendSeconds:F1} s, handled after {clock.Elapsed.TotalSeconds:F1} s, {reconnects} reconnects on the way");
    Report("peak", game.TakePeak());

    for (int s = 0; s < settle; s += 10)
        await Task.Delay(TimeSpan.FromSeconds(Math.Min(10, settle - s)));
    Report($"settled {settle} s later", game.Resident());
    Console.WriteLine($"log: {game.LogBytes() / 1e6:F1} MB in {Directory.GetFiles(Path.Combine(data, "logs")).Length} files ({string.Join(", ", Directory.GetFiles(Path.Combine(data, "logs")).Select(Path.GetFileName))})");
    return 0;
}
finally
{
    game.Dispose();
    if (!args.Contains("--keep-data"))
        Directory.Delete(data, recursive: true);
}

static void Report(string what, long bytes) =>
    Console.WriteLine($"{what}: {bytes / 1e6:F0} MB resident (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");

static string DefaultClient()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "MageDuel.slnx")))
            return Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "MageDuel.dll");
    }
    return "MageDuel.dll";
}

int Arg(string name, int fallback, int min, int max)
{
    string? text = Text(name);
    if (text is null)
        return fallback;
    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
    return value;
}

string? Text(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
