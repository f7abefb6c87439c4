/*
 * Starts a redis-server child process for the tests and returns it only once it answers a PING.
 * Start picks a free port through Processes, launches the server and polls Answers until it
 * succeeds, the process exits or 20 seconds pass. Clients then connect through Endpoint, and the
 * process lives until Dispose.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Globalization;

namespace MageDuel.ClusterHarness;

/// <summary>A redis-server of the tests' own on a free loopback port, keeping nothing on disk; killed on Dispose.</summary>
public sealed class RedisInstance : IDisposable
{
    private readonly System.Diagnostics.Process _process;

    private RedisInstance(System.Diagnostics.Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public static RedisInstance Start()
    {
        string server = Processes.Find("redis-server")
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server); the cluster tests need it.");
        int port = Processes.FreePort();
        var psi = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        var process = System.Diagnostics.Process.Start(psi)!;
        // The output is discarded but must still be read: a redirected pipe that nobody drains
        // fills up, and the server would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var instance = new RedisInstance(process, port);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!instance.Answers())
        {
            // An early exit, for instance because another process took the port after FreePort
            // released it, ends the wait at once with the same exception as the deadline.
            if (DateTime.UtcNow > until || process.HasExited)
            {
                instance.Dispose();
                throw new TimeoutException("redis-server did not answer on port " + port);
            }
            Thread.Sleep(20);
        }
        return instance;
    }

    /// <summary>
    /// Sends one inline PING over a new connection for each try. A refused connection counts as not
    /// ready, and so does one closed without a reply, where n is 0 and the text is empty.
    /// </summary>
    private bool Answers()
    {
        try
        {
            using var client = new TcpClient("127.0.0.1", Port);
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            int n = stream.Read(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
