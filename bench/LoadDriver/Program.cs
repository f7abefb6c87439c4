using System.Diagnostics;
using System.Runtime;
using MageDuel.LoadDriver;
using MageDuel.Server;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.Extensions.DependencyInjection;

// Usage: LoadDriver [--pairs N] [--rate PER_SECOND] [--seconds S] [--warmup S]
// Starts the server in this process on a free 127.0.0.1 port, connects N pairs of clients that
// relay to each other through it, and prints throughput, latency, CPU and memory per connection.
// Both ends live in this one process, so CPU and memory are those of client and server together.

int pairs = Arg("--pairs", 100, 1, 5000);
int rate = Arg("--rate", 30, 1, 100);
int seconds = Arg("--seconds", 15, 1, 120);
int warmup = Arg("--warmup", 3, 0, 30);
int connections = pairs * 2;

var relay = new RelayHandler();
await using var server = await ServerHost.StartAsync(
    [
        "--urls", "http://127.0.0.1:0",
        "--Logging:LogLevel:Default=Warning",
        // Room above the driver's own rate, so that the bound never drops a measured message.
        $"--SocketIo:MaxMessagesPerSecond={rate * 2 + 10}",
    ],
    services => services.AddSingleton(relay).AddGameHandler(relay));
var metrics = server.Services.GetRequiredService<ServerMetrics>();
Console.WriteLine($"server at {server.BaseAddress}, {pairs} pairs = {connections} connections, {rate} events/s each, {seconds} s (+{warmup} s warm-up)");

using var process = Process.GetCurrentProcess();
(long workingSet, long managed) baseline = Memory();

var latencies = new LatencyHistogram();
var clients = Enumerable.Range(0, connections).Select(i => new DriverClient(server.SocketIoUri, i / 2, latencies)).ToArray();
using var abort = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + warmup + 120));

var connectWatch = Stopwatch.StartNew();
using (var gate = new SemaphoreSlim(64))
{
    await Task.WhenAll(clients.Select(async c =>
    {
        await gate.WaitAsync(abort.Token);
        try { await c.ConnectAsync(abort.Token); }
        finally { gate.Release(); }
    }));
}
long pairDeadline = Environment.TickCount64 + 30_000;
while (relay.Pairs < pairs && Environment.TickCount64 < pairDeadline)
    await Task.Delay(50);
Console.WriteLine($"connected {metrics.Connections} and paired {relay.Pairs} in {connectWatch.ElapsedMilliseconds} ms");

(long workingSet, long managed) connected = Memory();

var senders = clients.Select(c => c.SendLoopAsync(rate, TimeSpan.FromSeconds(seconds + warmup), abort.Token)).ToArray();
await Task.Delay(TimeSpan.FromSeconds(warmup));

DriverClient.Measuring = true;
long receivedAtStart = clients.Sum(c => c.Received);
TimeSpan cpuAtStart = process.TotalProcessorTime;
TimeSpan gcPauseAtStart = GC.GetTotalPauseDuration();
int gcAtStart = GC.CollectionCount(0);
var window = Stopwatch.StartNew();
double peakServerRate = 0;
long peakPending = 0;
int peakThreads = 0;
while (window.Elapsed < TimeSpan.FromSeconds(seconds))
{
    await Task.Delay(250);
    peakServerRate = Math.Max(peakServerRate, metrics.MessagesOutPerSecond);
    peakPending = Math.Max(peakPending, ThreadPool.PendingWorkItemCount);
    peakThreads = Math.Max(peakThreads, ThreadPool.ThreadCount);
}
double elapsed = window.Elapsed.TotalSeconds;
process.Refresh();
double cpuSeconds = (process.TotalProcessorTime - cpuAtStart).TotalSeconds;
long received = clients.Sum(c => c.Received) - receivedAtStart;
double gcPauseMs = (GC.GetTotalPauseDuration() - gcPauseAtStart).TotalMilliseconds;
int gcs = GC.CollectionCount(0) - gcAtStart;
DriverClient.Measuring = false;

await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
(long workingSet, long managed) running = Memory();

double relayedPerSecond = received / elapsed;
double cores = cpuSeconds / elapsed;
Console.WriteLine();
Console.WriteLine($"relayed messages/s   {relayedPerSecond,12:N0}   (offered {connections * rate:N0}/s; server sent {metrics.MessagesOutPerSecond:N0}/s last second)");
Console.WriteLine($"latency p50          {latencies.PercentileMillis(0.50),12:N2} ms");
Console.WriteLine($"latency p99          {latencies.PercentileMillis(0.99),12:N2} ms");
Console.WriteLine($"latency max          {latencies.MaxMillis,12:N2} ms   ({latencies.Count:N0} samples)");
Console.WriteLine($"CPU                  {cores,12:N2} cores of {Environment.ProcessorCount}   = {cores * 1e6 / connections:N0} us/s per connection (clients + server)");
Console.WriteLine($"memory per conn.     {(connected.workingSet - baseline.workingSet) / 1024.0 / connections,12:N1} KiB working set, {(connected.managed - baseline.managed) / 1024.0 / connections:N1} KiB managed (idle, both ends)");
Console.WriteLine($"memory per conn.     {(running.workingSet - baseline.workingSet) / 1024.0 / connections,12:N1} KiB working set, {(running.managed - baseline.managed) / 1024.0 / connections:N1} KiB managed (after the run, both ends)");
Console.WriteLine($"GC                   {gcs,12:N0} collections, {gcPauseMs:N0} ms paused in the window ({(GCSettings.IsServerGC ? "server" : "workstation")} GC)");
Console.WriteLine($"thread pool          {peakThreads,12} threads at most, {peakPending:N0} work items queued at most (sampled every 250 ms)");
Console.WriteLine($"dropped / malformed  {metrics.DroppedMessages,12:N0} / {metrics.MalformedFrames:N0}   send errors {clients.Sum(c => c.Errors)}");

await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask())).WaitAsync(TimeSpan.FromSeconds(60));
return 0;

(long, long) Memory()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    process.Refresh();
    return (process.WorkingSet64, GC.GetTotalMemory(forceFullCollection: true));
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
