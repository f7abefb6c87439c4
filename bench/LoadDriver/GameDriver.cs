using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using MageDuel.ClusterHarness;

namespace MageDuel.LoadDriver;

/// <summary>The settings of a game-path run.</summary>
internal sealed record GameOptions(int Rate, int Seconds, int Warmup, double FlightSeconds, int ClientProcesses, int BattleSeconds,
    string[] ServerSwitches, bool SampleAllocations, IReadOnlyDictionary<string, string> ServerEnvironment, bool CountSyscalls = false);

/// <summary>The figures of one game-path run, for the summary table.</summary>
internal sealed record GameResult(
    string Server, int Players, int ClientProcesses, double RelayedPerSecond, double P50, double P99, double P999, double Max,
    long Lost, long Faults, double ServerCores, double RssPerPlayerKiB, double AllocatedPerRelayed, double Gen0PerSecond,
    double GcPauseMsPerSecond, double ContentionsPerSecond, double ClientCores, bool ClientsLimited, string LoadAtStart, string LoadAtEnd);

/// <summary>
/// The game path under load: a server process (this build's, or another build's for a before and
/// after), players in several client processes that log in with their own devices, are matched
/// pair by pair with each other and report their projectiles' flights while the battles tick as
/// they do in play. Prints what the partners' relayed copies show and what the server spent.
/// Battles are given <see cref="GameOptions.BattleSeconds"/> (an hour by default), so none ends
/// inside a run and no pair has to search again, and the bot takes a lone player's seat only after
/// as long, so a server slow to pair cannot hand a player a bot instead of its partner.
/// </summary>
internal sealed class GameDriver(GameOptions options)
{
    /// <summary>A send that waited this long, or a clients' thread pool that let work wait this long, means the clients limited the run.</summary>
    private const double ClientLagLimitMs = 5;

    /// <summary>The p99 a size must hold for the game to feel right.</summary>
    private const double TargetP99Ms = 20;

    // With inline completions the runtime gives each process a socket thread per core; a few
    // threads that each wake for many sockets' events cost the clients far fewer context switches.
    private const string SocketThreads = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    public static int DefaultClientProcesses(int players) => Math.Clamp((players + 999) / 1000, 1, 12);

    /// <summary>One run; a run that fails (a pair matched with a stranger or a bot, a process that dies) is reported and gives no figures.</summary>
    /// <param name="cluster">The cluster's database and Redis when the server is a cluster of
    /// <paramref name="nodes"/> nodes; null for the one-process server.</param>
    /// <param name="floor">The floor's way of waiting (see <see cref="FloorServer"/>) in place of the game server; null for the server.</param>
    public async Task<GameResult?> TryRunAsync(string label, string? serverAssembly, int pairs, int nodes = 1, ClusterBackends? cluster = null, string? floor = null)
    {
        try
        {
            return await RunAsync(label, serverAssembly, pairs, nodes, cluster, floor);
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or HttpRequestException or IOException)
        {
            Console.WriteLine($"RUN FAILED ({label}, {pairs * 2:N0} players): {ex.Message}");
            return null;
        }
    }

    private async Task<GameResult> RunAsync(string label, string? serverAssembly, int pairs, int nodes, ClusterBackends? cluster, string? floor)
    {
        int players = pairs * 2;
        int processes = Math.Min(pairs, options.ClientProcesses > 0 ? options.ClientProcesses : DefaultClientProcesses(players));
        string runId = "load-" + Guid.NewGuid().ToString("N")[..8];
        string dataRoot = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "mageduel-" + runId);

        Console.WriteLine();
        Console.WriteLine($"== game path, {label}: {pairs:N0} battles = {players:N0} players in {processes} client processes, "
            + $"{options.Rate} reports/s each, flights of {options.FlightSeconds} s, {options.Seconds} s window (+{options.Warmup} s warm-up)");

        // A cluster's nodes share a fresh database and a cluster id of their own; each has its own data folder.
        string[] clusterSettings = cluster is null ? [] :
        [
            "Server:Mode=Cluster", "Cluster:ClusterId=" + runId, "Cluster:Postgres=" + cluster.Postgres.CreateDatabase(),
            "Cluster:Redis=" + cluster.Redis.Endpoint, "Platform:BillKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        ];
        var servers = new List<ChildProcess>();
        var samplers = new List<HttpClient>();
        try
        {
            var urls = new List<Uri>();
            for (int n = 0; n < nodes; n++)
            {
                string[] serverArgs = floor is not null
                    ? ["--server-only", "--floor", floor, "--port", "0", "--lifetime", "3600"]
                    : ["--server-only", "--game", "--port", "0", "--rate", options.Rate.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dataRoot, "node" + n),
                        "--battle-seconds", options.BattleSeconds.ToString(CultureInfo.InvariantCulture), "--lifetime", "3600", .. options.ServerSwitches,
                        .. clusterSettings.Append(cluster is null ? null : "Cluster:SiloPort=" + Processes.FreePort().ToString(CultureInfo.InvariantCulture)).OfType<string>()
                            .SelectMany(setting => new[] { "--server-setting", setting })];
                var server = ChildProcess.Start(nodes == 1 ? "server" : "node " + n.ToString(CultureInfo.InvariantCulture), serverAssembly, serverArgs,
                    new Dictionary<string, string?>(options.ServerEnvironment.Select(kv => KeyValuePair.Create(kv.Key, (string?)kv.Value)))
                    {
                        [Program.InlineCompletions] = null,
                    });
                servers.Add(server);
                // The first node makes the cluster's schema; the others join it.
                var url = new Uri(JsonSerializer.Deserialize<string>(await server.ExpectAsync("listening", TimeSpan.FromSeconds(60)))!);
                Console.WriteLine($"server process {server.Id} at {url}");
                urls.Add(url);
                samplers.Add(new HttpClient
                {
                    BaseAddress = new UriBuilder(url) { Scheme = "http", Path = DriverServer.SamplePath, Query = "" }.Uri,
                    Timeout = TimeSpan.FromSeconds(60),
                });
            }
            async Task<ServerSample> Sample(bool collect, bool reset) => ServerSample.Together(await Task.WhenAll(samplers.Select(node =>
                node.GetFromJsonAsync<ServerSample>($"?collect={(collect ? 1 : 0)}&reset={(reset ? 1 : 0)}")!)));
            var http = samplers[0];

            var baseline = await Sample(collect: true, reset: false);
            var clients = new List<ChildProcess>();
            try
            {
                var watch = Stopwatch.StartNew();
                for (int i = 0, first = 0; i < processes; i++)
                {
                    int share = pairs / processes + (i < pairs % processes ? 1 : 0);
                    clients.Add(ChildProcess.Start($"clients {i}", null,
                        ["--game-clients", "--url", string.Join(",", urls), "--pairs", share.ToString(CultureInfo.InvariantCulture), "--first-pair", first.ToString(CultureInfo.InvariantCulture), "--run-id", runId],
                        new Dictionary<string, string?> { [SocketThreads] = Environment.GetEnvironmentVariable(SocketThreads) ?? "4" }));
                    first += share;
                }
                foreach (var c in clients)
                    await c.ExpectAsync("ready", TimeSpan.FromMinutes(5));
                Console.WriteLine($"logged in {players:N0} players in {watch.ElapsedMilliseconds:N0} ms");

                // Pairs search one after another across all processes, or two pairs could cross.
                watch.Restart();
                foreach (var c in clients)
                {
                    c.Tell("pair");
                    await c.ExpectAsync("paired", TimeSpan.FromMinutes(5));
                }
                Console.WriteLine($"matched {pairs:N0} pairs, each with its own partner, in {watch.ElapsedMilliseconds:N0} ms");
                var connected = await Sample(collect: true, reset: false);

                long f = Stopwatch.Frequency;
                long startAt = Stopwatch.GetTimestamp() + f / 2;
                var plan = new RunPlan(startAt, startAt + options.Warmup * f, startAt + (options.Warmup + options.Seconds) * f,
                    startAt + (options.Warmup + options.Seconds) * f + f / 2, options.Rate, options.FlightSeconds);
                string planLine = "run " + JsonSerializer.Serialize(plan);
                foreach (var c in clients)
                    c.Tell(planLine);

                await RunPlan.WaitUntil(plan.MeasureFrom);
                if (options.SampleAllocations)
                    await http.GetStringAsync(DriverServer.SamplePath + "/allocations?start=1");
                var start = await Sample(collect: false, reset: true);
                string loadStart = MachineLoad.Read();
                // Inside the window, a second short of its end, so that no count falls outside it.
                double countedSeconds = Math.Max(1, options.Seconds - 1);
                var syscalls = options.CountSyscalls ? SyscallCounter.Start(servers[0].Id, countedSeconds) : null;
                await RunPlan.WaitUntil(plan.MeasureTo);
                var end = await Sample(collect: false, reset: false);
                string loadEnd = MachineLoad.Read();
                string[] allocations = options.SampleAllocations
                    ? (await http.GetFromJsonAsync<string[]>(DriverServer.SamplePath + "/allocations"))!
                    : [];

                var reports = new List<ClientsReport>();
                foreach (var c in clients)
                    reports.Add(JsonSerializer.Deserialize<ClientsReport>(await c.ExpectAsync("result", TimeSpan.FromMinutes(2)))!);
                var after = await Sample(collect: true, reset: false);

                if (allocations.Length > 0)
                {
                    Console.WriteLine("server allocations in the window, sampled by type:");
                    foreach (var line in allocations)
                        Console.WriteLine("  " + line);
                }
                var result = Print(label, players, processes, baseline, connected, start, end, after, reports, loadStart, loadEnd);
                if (syscalls is not null)
                    Console.WriteLine("server system calls per relayed message (the battle_update sends among them): "
                        + await syscalls.PerMessageAsync(result.RelayedPerSecond * countedSeconds));
                return result;
            }
            finally
            {
                foreach (var c in clients)
                    await c.DisposeAsync();
            }
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
            foreach (var sampler in samplers)
                sampler.Dispose();
            try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private GameResult Print(string label, int players, int processes, ServerSample baseline, ServerSample connected,
        ServerSample start, ServerSample end, ServerSample after, List<ClientsReport> reports, string loadStart, string loadEnd)
    {
        double window = options.Seconds;
        // The server's own figures are rates over the time between its two samples.
        double serverWindow = end.Process.SecondsSince(start.Process);
        double relayedInServerWindow = Math.Max(1, reports.Sum(r => r.RelayedInWindow) / window * serverWindow);
        var latency = new LatencyHistogram();
        var sendLag = new LatencyHistogram();
        foreach (var r in reports)
        {
            latency.Add(r.Latency);
            sendLag.Add(r.SendLag);
        }
        long relayed = reports.Sum(r => r.RelayedInWindow);
        long lost = reports.Sum(r => r.Lost);
        long faults = reports.Sum(r => r.Misdelivered + r.Duplicated + r.Late + r.WrongEvent);
        double serverCores = (end.Process.CpuSeconds - start.Process.CpuSeconds) / serverWindow;
        double clientCores = reports.Sum(r => r.Cores);
        double clientPoolDelay = reports.Max(r => r.Process.PoolDelayP99Ms);
        double sendLagP99 = sendLag.PercentileMillis(0.99);
        bool clientsLimited = sendLagP99 > ClientLagLimitMs || clientPoolDelay > ClientLagLimitMs;
        string load = $"load {loadStart} -> {loadEnd}";

        void Row(string what, string figure) => Console.WriteLine($"{what,-44}{figure,24}   {load}");

        Console.WriteLine();
        Row("relayed messages/s", $"{relayed / window:N0}");
        Row("latency p50 / p99 / p99.9, ms", $"{latency.PercentileMillis(0.5):N2} / {latency.PercentileMillis(0.99):N2} / {latency.PercentileMillis(0.999):N2}");
        Row("latency max, ms", $"{latency.MaxMillis:N1}");
        Row("lost messages", $"{lost:N0}");
        Row("duplicated / late / misdelivered", $"{reports.Sum(r => r.Duplicated):N0} / {reports.Sum(r => r.Late):N0} / {reports.Sum(r => r.Misdelivered + r.WrongEvent):N0}");
        Row("battle_update frames/s at the players", $"{reports.Sum(r => r.UpdatesInWindow) / window:N0}");
        // A server of another build may not report its kernel time.
        double kernelCores = (end.Process.KernelCpuSeconds - start.Process.KernelCpuSeconds) / serverWindow;
        Row("server CPU, cores", kernelCores > 0 ? $"{serverCores:N2} (in the kernel {kernelCores:N2})" : $"{serverCores:N2}");
        Row("server RSS per player, KiB", $"{(connected.Process.WorkingSet - baseline.Process.WorkingSet) / 1024.0 / players:N1} (after the run {(after.Process.WorkingSet - baseline.Process.WorkingSet) / 1024.0 / players:N1})");
        Row("server managed memory per player, KiB", $"{(connected.Process.Managed - baseline.Process.Managed) / 1024.0 / players:N1}");
        Row("server allocated per relayed message, B", $"{(end.Process.AllocatedBytes - start.Process.AllocatedBytes) / relayedInServerWindow:N0}");
        Row("server GCs gen0 / gen1 / gen2", $"{end.Process.Gen0Collections - start.Process.Gen0Collections} / {end.Process.Gen1Collections - start.Process.Gen1Collections} / {end.Process.Gen2Collections - start.Process.Gen2Collections}");
        Row("server GC paused, ms", $"{end.Process.GcPauseMs - start.Process.GcPauseMs:N0} ({end.Process.GcMode})");
        Row("server lock contentions/s", $"{(end.Process.LockContentions - start.Process.LockContentions) / serverWindow:N0}");
        Row("server thread pool: threads, delay p99 ms", $"{end.Process.PeakThreads} / {end.Process.PoolDelayP99Ms:N2}");
        Row("server dropped / malformed frames", $"{end.DroppedMessages - start.DroppedMessages} / {end.MalformedFrames - start.MalformedFrames}");
        Row($"clients CPU, cores ({processes} processes)", $"{clientCores:N2}");
        Row("clients send lag p99 / thread pool delay p99, ms", $"{sendLagP99:N2} / {clientPoolDelay:N2}");
        foreach (var w in reports.Select(r => r.Warning).Where(w => w is not null).Distinct())
            Console.WriteLine("warning: " + w);
        if (reports.Sum(r => r.Skipped) > 0)
            Console.WriteLine($"warning: the clients fell behind and skipped {reports.Sum(r => r.Skipped):N0} reports instead of sending them late in a burst");
        if (reports.Sum(r => r.BattlesEnded) > 0)
            Console.WriteLine($"warning: {reports.Sum(r => r.BattlesEnded)} battles ended during the run");
        if (reports.Sum(r => r.Errors) > 0)
            Console.WriteLine($"warning: {reports.Sum(r => r.Errors)} sends failed");
        Console.WriteLine(clientsLimited
            ? $"THE CLIENTS LIMITED THIS RUN: their sends or thread pools waited over {ClientLagLimitMs} ms; give them more processes (--client-processes) or fewer players"
            : "the clients kept up: their sends and thread pools never waited long enough to count against the server");

        return new GameResult(label, players, processes, relayed / window, latency.PercentileMillis(0.5), latency.PercentileMillis(0.99),
            latency.PercentileMillis(0.999), latency.MaxMillis, lost, faults, serverCores,
            (connected.Process.WorkingSet - baseline.Process.WorkingSet) / 1024.0 / players,
            (end.Process.AllocatedBytes - start.Process.AllocatedBytes) / relayedInServerWindow,
            (end.Process.Gen0Collections - start.Process.Gen0Collections) / serverWindow,
            (end.Process.GcPauseMs - start.Process.GcPauseMs) / serverWindow,
            (end.Process.LockContentions - start.Process.LockContentions) / serverWindow,
            clientCores, clientsLimited, loadStart, loadEnd);
    }

    /// <summary>One line per run, in the README's table form.</summary>
    public static void PrintSummary(IEnumerable<GameResult> results)
    {
        Console.WriteLine();
        Console.WriteLine("| connections | server | relayed msgs/s | p50 | p99 | p99.9 | lost | server cores | B allocated/msg | gen0 GCs/s | GC pause ms/s | lock contentions/s | clients | load avg (1 min) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in results)
            Console.WriteLine($"| {r.Players:N0} | {r.Server} | {r.RelayedPerSecond:N0} | {r.P50:N2} ms | {r.P99:N2} ms | {r.P999:N2} ms | {r.Lost + r.Faults} | "
                + $"{r.ServerCores:N2} | {r.AllocatedPerRelayed:N0} | {r.Gen0PerSecond:N1} | {r.GcPauseMsPerSecond:N1} | {r.ContentionsPerSecond:N0} | "
                + $"{r.ClientCores:N1} cores in {r.ClientProcesses}{(r.ClientsLimited ? ", LIMITED" : "")} | {First(r.LoadAtStart)}-{First(r.LoadAtEnd)} |");

        static string First(string load) => load.Split(' ')[0];

        foreach (var server in results.GroupBy(r => r.Server))
            Console.WriteLine(Verdict(server.Key, [.. server]));
    }

    /// <summary>
    /// Where a server's p99 stops holding under <see cref="TargetP99Ms"/> as the sizes grow, and
    /// whether the clients or the server ran short there: the CPU that server and clients took per
    /// player, against this machine's cores, tells how many players one machine can carry at all.
    /// </summary>
    internal static string Verdict(string server, IReadOnlyList<GameResult> runs)
    {
        var bySize = runs.GroupBy(r => r.Players).OrderBy(g => g.Key).ToList();
        static bool Held(IEnumerable<GameResult> size) => size.All(r => r.P99 < TargetP99Ms && r.Lost + r.Faults == 0);
        var held = bySize.TakeWhile(Held).LastOrDefault();
        var missed = bySize.SkipWhile(Held).FirstOrDefault();
        var limited = bySize.FirstOrDefault(g => g.Any(r => r.ClientsLimited));

        string verdict = held is null
            ? $"{server}: p99 under {TargetP99Ms} ms held at no size"
            : $"{server}: p99 under {TargetP99Ms} ms held in every run up to {held.Key:N0} players";
        if (missed is not null)
            verdict += $", missed at {missed.Key:N0} (p99 {missed.Max(r => r.P99):N1} ms)";
        if (limited is not null)
            verdict += $"; the clients ran short of CPU from {limited.Key:N0} players";
        var basis = held ?? bySize[0];
        double msPerPlayer = basis.Average(r => (r.ServerCores + r.ClientCores) * 1000 / r.Players);
        double serverMs = basis.Average(r => r.ServerCores * 1000 / r.Players);
        return verdict + $". At {basis.Key:N0} players server and clients took {msPerPlayer:N2} ms of CPU per player a second "
            + $"(the server {serverMs:N2}), so this machine's {Environment.ProcessorCount} cores carry about "
            + $"{Environment.ProcessorCount * 1000 / msPerPlayer:N0} players with both on it and nothing else running.";
    }
}

/// <summary>The machine's load averages (1, 5 and 15 minutes), printed beside every figure: the machines here are shared.</summary>
internal static class MachineLoad
{
    /// <summary>This process's limit on open files (Linux), which its children inherit.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            return line is not null && long.TryParse(line["Max open files".Length..].Trim().Split(' ')[0], out long n) ? n : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static string Read()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "n/a";
        }
    }
}
