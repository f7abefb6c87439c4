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

int pairs = Arg("--pairs", 100, 1, 5000);
int rate = Arg("--rate", 30, 1, 100);
int seconds = Arg("--seconds", 15, 1, 120);
int warmup = Arg("--warmup", 3, 0, 30);

// In a process of clients only, socket completions run the clients' receive loops on the socket
// engine's own threads instead of queuing them to the thread pool: those loops never block, and
// it keeps the clients' own queueing out of the latency that is meant to be the server's. It
// must be set before the first socket exists; the server's process never gets it.
const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
bool clientsOnlyProcess = !args.Contains("--server-only") && !args.Contains("--single-process");
if (clientsOnlyProcess && !args.Contains("--clients-pool-completions"))
    Environment.SetEnvironmentVariable(inlineCompletions, "1");

using var probe = new ProcessProbe();

if (args.Contains("--server-only"))
    return await ServerOnlyAsync();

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

int Arg(string name, int fallback, int min, int max)
{
    int i = Array.IndexOf(args, name);
    if (i < 0 || i + 1 >= args.Length)
        return fallback;
    if (!int.TryParse(args[i + 1], out int value) || value < min || value > max)
        throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
    return value;
}
