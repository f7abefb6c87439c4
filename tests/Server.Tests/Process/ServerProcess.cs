using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace MageDuel.Server.Tests.Process;

/// <summary>The standalone server program as its own process, started as an operator would start it.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    private ServerProcess(System.Diagnostics.Process process) => Process = process;

    public System.Diagnostics.Process Process { get; }

    /// <summary>http://127.0.0.1:port, as the server reported it.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public Uri SocketIo => new(BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=4&transport=websocket");

    /// <summary>Every line it has written so far, standard output and error together.</summary>
    public IReadOnlyCollection<string> Output => _lines;

    /// <summary>The first line so far or within a minute that <paramref name="match"/> takes (log lines come from a queue of their own).</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        var until = DateTime.UtcNow.AddMinutes(1);
        do
        {
            var line = _lines.FirstOrDefault(match);
            if (line != null) return line;
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < until);
        throw new TimeoutException("No such line:\n" + string.Join("\n", _lines));
    }

    public static string Dll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "MageDuel.Server.App.dll");
            Assert.True(File.Exists(path), "the standalone server is built next to the tests: " + path);
            return path;
        }
    }

    /// <summary>Starts it and returns once it says where it listens.</summary>
    public static ServerProcess Start(params string[] args)
    {
        var server = new ServerProcess(System.Diagnostics.Process.Start(Info(args))!);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line == null) return;
            server._lines.Enqueue(line);
            var m = Listening().Match(line);
            if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        }
        server.Process.OutputDataReceived += (_, e) => Line(e.Data);
        server.Process.ErrorDataReceived += (_, e) => Line(e.Data);
        server.Process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server ended before it listened:\n" + string.Join("\n", server._lines)));
        server.Process.EnableRaisingEvents = true;
        server.Process.BeginOutputReadLine();
        server.Process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Dispose();
            throw new TimeoutException("The server did not report its address.");
        }
        server.BaseAddress = listening.Task.Result;
        return server;
    }

    /// <summary>Runs it to its end (for command lines it refuses or answers at once).</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(Info(args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not end:\n" + output.Result + errors.Result);
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    private static ProcessStartInfo Info(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
