/*
 * Drives one load measurement from connecting the clients to printing the table. RunAsync samples
 * the server and the clients at five points: before connecting, once paired, at both ends of the
 * measured window, and after the senders have finished. Rates come from the difference between the
 * window's two ends, and memory per connection from the growth since the first sample. When
 * everything runs in one process, the server's sample also serves as the clients' and the second
 * column stays blank.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;

namespace MageDuel.LoadDriver;

/// <summary>
/// Connects the pairs to a driver server, runs the window and prints the figures, the server's
/// (read over /bench/sample) apart from the clients' own when they are separate processes.
/// </summary>
internal sealed class ClientRun(Uri socketIoUri, int pairs, int rate, int seconds, int warmup, bool sameProcess, ProcessProbe probe)
{
    /// <summary>
    /// The base address already holds the sample path, so a request needs to give just its query
    /// string.
    /// </summary>
    private readonly HttpClient _http = new()
    {
        BaseAddress = new UriBuilder(socketIoUri) { Scheme = "http", Path = DriverServer.SamplePath, Query = "" }.Uri,
        Timeout = TimeSpan.FromSeconds(30),
    };

    private Task<ServerSample> ServerAsync(bool collect, bool reset) =>
        _http.GetFromJsonAsync<ServerSample>($"?collect={(collect ? 1 : 0)}&reset={(reset ? 1 : 0)}")!;

    public async Task<int> RunAsync()
    {
        // Two clients make a pair, so 500 pairs open 1000 connections.
        int connections = pairs * 2;
        Console.WriteLine($"server at {socketIoUri}, {pairs} pairs = {connections} connections, {rate} events/s each, {seconds} s (+{warmup} s warm-up), "
            + (sameProcess ? "clients and server in ONE process" : "clients and server in separate processes")
            + (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") == "1" ? ", clients' socket completions inline" : ""));

        ServerSample serverBaseline = await ServerAsync(collect: true, reset: false);
        ProcessSample clientBaseline = sameProcess ? serverBaseline.Process : probe.Take(collect: true, resetPeaks: false);

        var latencies = new LatencyHistogram();
        // Integer division gives neighbours the same pair number: clients 0 and 1 get pair 0,
        // clients 2 and 3 get pair 1. They all share one histogram.
        var clients = Enumerable.Range(0, connections).Select(i => new DriverClient(socketIoUri, i / 2, latencies)).ToArray();
        // Starts counting before the first connection, so the 120 s on top of the sending time
        // must cover connecting and pairing. With 30 s and 5 s of warm-up, it cancels after 155 s.
        using var abort = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + warmup + 120));

        var connectWatch = Stopwatch.StartNew();
        // At most 64 clients connect at the same time.
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(clients.Select(async c =>
            {
                await gate.WaitAsync(abort.Token);
                try { await c.ConnectAsync(abort.Token); }
                finally { gate.Release(); }
            }));
        }
        ServerSample server = await ServerAsync(false, false);
        // In milliseconds, so 30 s. When it passes, the run goes on with the pairs it has, and the
        // line printed below shows how many.
        long pairDeadline = Environment.TickCount64 + 30_000;
        while (server.Pairs < pairs && Environment.TickCount64 < pairDeadline)
        {
            await Task.Delay(50);
            server = await ServerAsync(false, false);
        }
        Console.WriteLine($"connected {server.Connections} and paired {server.Pairs} in {connectWatch.ElapsedMilliseconds} ms");

        // Taken before any sender starts, so the idle rows show connections without traffic.
        ServerSample serverConnected = await ServerAsync(collect: true, reset: false);
        ProcessSample clientConnected = sameProcess ? serverConnected.Process : probe.Take(collect: true, resetPeaks: false);

        // ToArray starts every loop now; left lazy, the Select would not start them until WhenAll
        // enumerated it.
        var senders = clients.Select(c => c.SendLoopAsync(rate, TimeSpan.FromSeconds(seconds + warmup), abort.Token)).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));

        // A static switch, so it turns measuring on for all clients at once, after the warm-up.
        DriverClient.Measuring = true;
        // Received is a running total. With 12,000 here and 62,000 at the end, the window counts
        // 50,000.
        long receivedAtStart = clients.Sum(c => c.Received);
        // Asks for a reset because the "max" rows print the end sample's peaks as they are, with
        // no start value to subtract.
        ServerSample serverStart = await ServerAsync(collect: false, reset: true);
        ProcessSample clientStart = sameProcess ? serverStart.Process : probe.Take(collect: false, resetPeaks: true);
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // Measured rather than taken from seconds, since a delay can overrun and the rates are
        // divided by it.
        double elapsed = window.Elapsed.TotalSeconds;
        long received = clients.Sum(c => c.Received) - receivedAtStart;
        DriverClient.Measuring = false;
        ServerSample serverEnd = await ServerAsync(collect: false, reset: false);
        ProcessSample clientEnd = sameProcess ? serverEnd.Process : probe.Take(collect: false, resetPeaks: false);

        // The loops run for the warm-up and the window, so they should be about done. An exception
        // from one surfaces here, and one still running after 30 s raises a TimeoutException.
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
        // The clients are disposed only at the end, so this still measures open connections, now
        // after traffic.
        ServerSample serverAfter = await ServerAsync(collect: true, reset: false);
        ProcessSample clientAfter = sameProcess ? serverAfter.Process : probe.Take(collect: true, resetPeaks: false);

        Console.WriteLine();
        Console.WriteLine($"relayed messages/s   {received / elapsed,12:N0}   (offered {connections * rate:N0}/s; server sent {serverEnd.MessagesOutPerSecond:N0}/s last second)");
        Console.WriteLine($"latency p50          {latencies.PercentileMillis(0.50),12:N2} ms");
        Console.WriteLine($"latency p99          {latencies.PercentileMillis(0.99),12:N2} ms");
        Console.WriteLine($"latency p99.9        {latencies.PercentileMillis(0.999),12:N2} ms");
        Console.WriteLine($"latency max          {latencies.MaxMillis,12:N2} ms   ({latencies.Count:N0} samples)");
        Console.WriteLine($"dropped / malformed  {serverEnd.DroppedMessages,12:N0} / {serverEnd.MalformedFrames:N0}   send errors {clients.Sum(c => c.Errors)}");
        Console.WriteLine();
        Console.WriteLine($"{"",-28}{(sameProcess ? "process (server + clients)" : "server"),28}{(sameProcess ? "" : "clients"),14}");
        // CPU time over wall time: 45 CPU seconds in a 30 s window are 1.5 cores.
        Row("CPU, cores", s => (s.end.CpuSeconds - s.start.CpuSeconds) / elapsed, "N2");
        // The same 1.5 cores spread over 1000 connections are 1500 microseconds per second each.
        Row("CPU per connection, us/s", s => (s.end.CpuSeconds - s.start.CpuSeconds) / elapsed * 1e6 / connections, "N0");
        // Growth since the baseline: 100 MiB over 1000 connections prints as 102.4. It is negative
        // if the working set has shrunk.
        Row("working set/conn idle, KiB", s => (s.connected.WorkingSet - s.baseline.WorkingSet) / 1024.0 / connections, "N1");
        Row("managed/conn idle, KiB", s => (s.connected.Managed - s.baseline.Managed) / 1024.0 / connections, "N1");
        Row("working set/conn after, KiB", s => (s.after.WorkingSet - s.baseline.WorkingSet) / 1024.0 / connections, "N1");
        Row("managed/conn after, KiB", s => (s.after.Managed - s.baseline.Managed) / 1024.0 / connections, "N1");
        Row("gen0 GCs in window", s => s.end.Gen0Collections - s.start.Gen0Collections, "N0");
        Row("GC paused in window, ms", s => s.end.GcPauseMs - s.start.GcPauseMs, "N0");
        // Both columns divide by the messages the clients received. The Max avoids dividing by
        // zero when none arrived.
        Row("allocated per relayed msg, B", s => (s.end.AllocatedBytes - s.start.AllocatedBytes) / (double)Math.Max(1, received), "N0");
        Row("thread pool threads, max", s => s.end.PeakThreads, "N0");
        Row("work items queued, max", s => s.end.PeakPending, "N0");
        Console.WriteLine($"{"GC mode",-28}{serverEnd.Process.GcMode,28}{(sameProcess ? "" : clientEnd.GcMode),14}");
        Console.WriteLine("(thread pool queue sampled every 250 ms)");

        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask())).WaitAsync(TimeSpan.FromSeconds(60));
        return 0;

        // Applies one formula to the server's five samples and then to the clients', so both
        // columns are worked out alike. The widths 28, 28 and 14 must match the heading and the GC
        // mode line.
        void Row(string label, Func<(ProcessSample baseline, ProcessSample connected, ProcessSample start, ProcessSample end, ProcessSample after), double> figure, string format)
        {
            string s = figure((serverBaseline.Process, serverConnected.Process, serverStart.Process, serverEnd.Process, serverAfter.Process)).ToString(format, CultureInfo.InvariantCulture);
            string c = sameProcess ? "" : figure((clientBaseline, clientConnected, clientStart, clientEnd, clientAfter)).ToString(format, CultureInfo.InvariantCulture);
            Console.WriteLine($"{label,-28}{s,28}{c,14}");
        }
    }
}
