using System.Diagnostics;
using System.Globalization;
using System.Net;
using MageDuel.LoadDriver;

// Usage: LoadDriver [--pairs N] [--rate PER_SECOND] [--seconds S] [--warmup S] [--single-process]
//        LoadDriver --server-only [--port P] [--rate PER_SECOND] [--lifetime S]
//        LoadDriver --clients-only --url ws://127.0.0.1:P/socket.io/?EIO=4&transport=websocket [--pairs N] ...
//        --clients-pool-completions: let a clients' process run its socket completions on the thread pool
//        --server-gen0-mb M: run the server child with a gen0 budget of M MiB (DOTNET_GCgen0size)
//        --server-inline-scheduling: Kestrel's UnsafePreferInlineScheduling, to measure the transport's hops
// N pairs of clients relay to each other through the server on 127.0.0.1 and the driver prints
// throughput, latency, CPU and memory per connection. By default the driver starts the server
// as a child process of its own, so that the clients' scheduling and GC do not count against
// the server; --single-process keeps both in one process, as the desktop client embeds it.
//
// The game path: LoadDriver --game [--pairs N | --sizes C1,C2,..] [--runs R] [--rate PER_SECOND]
//        [--seconds S] [--warmup S] [--flight-seconds F] [--client-processes P] [--battle-seconds B]
//        [--compare-with OTHER/LoadDriver.dll] [--sample-allocations] [--server-env NAME=VALUE ...]
//        [--server-inline-scheduling] [--cluster N] [--floor engine,threads,epoll,epoll-coalesce] [--count-syscalls]
// runs the whole game server in a child process and N pairs of players in client processes that
// log in, are matched with each other and report their projectiles' flights (see GameDriver).
// --sizes takes numbers of connections; --compare-with runs every size against the server of
// another build of this driver as well (a build of the code before a change), alternating the two.
// --cluster N runs every size on the one-process server, on a cluster of one node and on one of N
// nodes (each a process with its silo, over a PostgreSQL and a Redis the driver starts for the
// run), the two players of each pair on two different nodes.
// --floor runs every size against the floor as well (see FloorServer): the same clients on a relay
// of plain sockets that does the least a server can, with the runtime's socket engine, a thread per
// connection, or the C library's epoll on threads of its own (epoll:N for N threads, epoll-coalesce
// for one send per connection and round). --count-syscalls counts the server's system calls in the
// window (perf stat).

int pairs = Arg("--pairs", 100, 1, 10_000);
int rate = Arg("--rate", 30, 1, 100);
int seconds = Arg("--seconds", 15, 1, 120);
int warmup = Arg("--warmup", 3, 0, 30);

// In a process of clients only, socket completions run the clients' receive loops on the socket
// engine's own threads instead of queuing them to the thread pool: those loops never block, and
// it keeps the clients' own queueing out of the latency that is meant to be the server's. It
// must be set before the first socket exists; the server's process never gets it.
const string inlineCompletions = Program.InlineCompletions;
bool clientsOnlyProcess = !args.Contains("--server-only") && !args.Contains("--single-process");
if (clientsOnlyProcess && !args.Contains("--clients-pool-completions"))
    Environment.SetEnvironmentVariable(inlineCompletions, "1");

using var probe = new ProcessProbe();

if (args.Contains("--server-only") && Text("--floor") is { } floorMode)
{
    // The floor's engine runs its completions on the engine's threads: the fewest hops it allows.
    if (floorMode == FloorServer.Engine)
        Environment.SetEnvironmentVariable(inlineCompletions, "1");
    return await FloorServer.RunAsync(floorMode, Arg("--port", 0, 0, 65535), Arg("--lifetime", 600, 10, 3600), probe);
}

if (args.Contains("--server-only") && args.Contains("--game"))
    return await GameServerOnlyAsync();

if (args.Contains("--server-only"))
    return await ServerOnlyAsync();

if (args.Contains("--game-clients"))
{
    var urls = (Text("--url") ?? throw new ArgumentException("--game-clients needs --url")).Split(',').Select(u => new Uri(u)).ToArray();
    return await GameClients.RunAsync(urls, pairs, Arg("--first-pair", 0, 0, 1_000_000), Text("--run-id") ?? "load", probe);
}

if (args.Contains("--game"))
    return await GameAsync();

if (args.Contains("--clients-only"))
{
    int i = Array.IndexOf(args, "--url");
    if (i < 0 || i + 1 >= args.Length || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out Uri? url) || url.Scheme != "ws")
        throw new ArgumentException("--clients-only needs --url ws://127.0.0.1:PORT/socket.io/?EIO=4&transport=websocket");
    // The driver loads a server on purpose; it must only ever be one on this machine.
    if (!(url.IsLoopback || (IPAddress.TryParse(url.Host, out var ip) && IPAddress.IsLoopback(ip))))
        throw new ArgumentException("--url must be a loopback address (127.0.0.1, ::1 or localhost).");
    return await new ClientRun(url, pairs, rate, seconds, warmup, sameProcess: false, probe).RunAsync();
}

if (args.Contains("--single-process"))
{
    await using var server = await DriverServer.StartAsync(0, rate, probe);
    return await new ClientRun(server.SocketIoUri, pairs, rate, seconds, warmup, sameProcess: true, probe).RunAsync();
}

return await SeparateProcessesAsync();

async Task<int> ServerOnlyAsync()
{
    int port = Arg("--port", 0, 0, 65535);
    int lifetime = Arg("--lifetime", 600, 10, 3600);
    await using var server = await DriverServer.StartAsync(port, rate, probe, args.Contains("--server-inline-scheduling"));
    Console.WriteLine($"listening {server.SocketIoUri}");
    Console.Out.Flush();
    // Ends when stdin closes (the parent driver is done, or gone) or at the latest after --lifetime.
    var stdinClosed = Task.Run(() => { while (Console.In.ReadLine() is not null) { } });
    await Task.WhenAny(stdinClosed, Task.Delay(TimeSpan.FromSeconds(lifetime)));
    return 0;
}

async Task<int> GameServerOnlyAsync()
{
    int lifetime = Arg("--lifetime", 600, 10, 3600);
    string dataDir = Text("--data-dir") ?? throw new ArgumentException("--server-only --game needs --data-dir");
    await using var server = await DriverServer.StartGameAsync(Arg("--port", 0, 0, 65535), dataDir,
        Arg("--battle-seconds", 3600, 1, 3600), rate, probe, args.Contains("--server-inline-scheduling"), All("--server-setting"));
    ControlLine.Say("listening", server.SocketIoUri.ToString());
    var stdinClosed = Task.Run(() => { while (Console.In.ReadLine() is not null) { } });
    await Task.WhenAny(stdinClosed, Task.Delay(TimeSpan.FromSeconds(lifetime)));
    return 0;
}

async Task<int> GameAsync()
{
    var options = new GameOptions(rate, seconds, Arg("--warmup", 5, 0, 60), Arg("--flight-seconds", 3, 1, 5),
        Arg("--client-processes", 0, 0, 64), Arg("--battle-seconds", 3600, 60, 3600),
        args.Where(a => a is "--server-inline-scheduling").ToArray(), args.Contains("--sample-allocations"),
        args.Select((a, i) => (a, i)).Where(x => x.a == "--server-env" && x.i + 1 < args.Length)
            .Select(x => args[x.i + 1].Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : ""),
        args.Contains("--count-syscalls"));
    var driver = new GameDriver(options);
    string? other = Text("--compare-with");
    if (other is not null && !File.Exists(other))
        throw new ArgumentException("--compare-with must name a LoadDriver.dll of another build");
    int[] sizes = Text("--sizes") is { } list
        ? list.Split(',').Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) / 2).ToArray()
        : [pairs];
    int runs = Arg("--runs", 1, 1, 10);
    // With --cluster N every size runs three ways: the one-process server, a cluster of one node
    // (what Orleans and PostgreSQL cost alone) and one of N, whose pairs sit on two nodes each.
    int nodes = Arg("--cluster", 0, 0, 16);
    string[] floors = Text("--floor")?.Split(',') ?? [];
    if (!floors.All(FloorServer.IsMode))
        throw new ArgumentException($"--floor takes a list of {FloorServer.Engine}, {FloorServer.Threads}, {FloorServer.Epoll}[:threads] and {FloorServer.EpollCoalesce}[:threads]");
    using var backends = nodes > 0 ? new MageDuel.ClusterHarness.ClusterBackends() : null;
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {MachineLoad.Read()}");
    var results = new List<GameResult>();
    foreach (int size in sizes)
    {
        for (int run = 0; run < runs; run++)
        {
            if (other is not null && await driver.TryRunAsync("before", other, size) is { } before)
                results.Add(before);
            if (await driver.TryRunAsync(other is null ? (nodes > 0 ? "one process" : "this build") : "after", null, size) is { } after)
                results.Add(after);
            foreach (string floor in floors)
            {
                if (await driver.TryRunAsync($"floor, {floor}", null, size, floor: floor) is { } bare)
                    results.Add(bare);
            }
            if (backends is not null)
            {
                if (await driver.TryRunAsync("cluster of 1", null, size, 1, backends) is { } one)
                    results.Add(one);
                if (nodes > 1 && await driver.TryRunAsync($"cluster of {nodes}", null, size, nodes, backends) is { } many)
                    results.Add(many);
            }
        }
    }
    GameDriver.PrintSummary(results);
    return 0;
}

async Task<int> SeparateProcessesAsync()
{
    string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
    var start = new ProcessStartInfo(self)
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    start.Environment.Remove(inlineCompletions);
    // What the server's host would set in its runtime configuration: a larger gen0 budget means
    // fewer collections, and with the short-lived frames of a relay each pause costs about the same.
    int gen0Mb = Arg("--server-gen0-mb", 0, 0, 4096);
    if (gen0Mb > 0)
        start.Environment["DOTNET_GCgen0size"] = "0x" + ((long)gen0Mb << 20).ToString("x", CultureInfo.InvariantCulture);
    // Run as "dotnet LoadDriver.dll" the path is dotnet's, and the assembly must be named.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        start.ArgumentList.Add(typeof(ClientRun).Assembly.Location);
    foreach (string a in new[] { "--server-only", "--port", "0", "--rate", rate.ToString(CultureInfo.InvariantCulture), "--lifetime", (seconds + warmup + 300).ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    if (args.Contains("--server-inline-scheduling"))
        start.ArgumentList.Add("--server-inline-scheduling");

    using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the server process");
    try
    {
        Uri? url = null;
        var read = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("listening ", StringComparison.Ordinal))
                    return new Uri(line["listening ".Length..]);
                Console.WriteLine("server: " + line);
            }
            return null;
        });
        if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) == read)
            url = await read;
        if (url is null)
            throw new InvalidOperationException("the server process did not report its address");
        // Keep draining its output so that a chatty server never blocks on a full pipe.
        _ = Task.Run(() => { while (child.StandardOutput.ReadLine() is { } line) Console.WriteLine("server: " + line); });
        return await new ClientRun(url, pairs, rate, seconds, warmup, sameProcess: false, probe).RunAsync();
    }
    finally
    {
        child.StandardInput.Close();
        if (!child.WaitForExit(TimeSpan.FromSeconds(15)))
            child.Kill();
    }
}

// Every value of an option that may come more than once.
string[] All(string name) => args.Select((a, i) => (a, i)).Where(x => x.a == name && x.i + 1 < args.Length).Select(x => args[x.i + 1]).ToArray();

string? Text(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Arg(string name, int fallback, int min, int max)
{
    int i = Array.IndexOf(args, name);
    if (i < 0 || i + 1 >= args.Length)
        return fallback;
    if (!int.TryParse(args[i + 1], out int value) || value < min || value > max)
        throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
    return value;
}

internal partial class Program
{
    /// <summary>Set for the clients' processes only (see above); never for the server's.</summary>
    internal const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
}
