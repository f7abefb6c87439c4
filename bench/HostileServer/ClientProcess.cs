using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MageDuel.HostileServer;

/// <summary>
/// The headless game client under test, in a process of its own so that its memory is its own,
/// with a sampler that keeps the largest resident size seen since the last reset.
/// </summary>
internal sealed partial class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly CancellationTokenSource _stop = new();
    private long _peak;

    private ClientProcess(Process process, string dataDirectory)
    {
        _process = process;
        DataDirectory = dataDirectory;
        _ = Task.Run(SampleAsync);
    }

    public string DataDirectory { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <param name="environment">Set for the client only (a profiler's preload, a GC setting).</param>
    public static ClientProcess Start(string clientDll, Uri server, string dataDirectory, bool window, IEnumerable<KeyValuePair<string, string>> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { clientDll, "--skip-comic", "--server", server.ToString(), "--data", dataDirectory })
            start.ArgumentList.Add(a);
        if (!window)
            start.ArgumentList.Add("--headless");
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        // The client echoes its log to the console; the pipes are drained so that it never blocks on them.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ClientProcess(process, dataDirectory);
    }

    /// <summary>The resident size now, in bytes.</summary>
    public long Resident()
    {
        _process.Refresh();
        return _process.WorkingSet64;
    }

    /// <summary>The largest resident size sampled since the last call, which starts the next span.</summary>
    public long TakePeak() => Interlocked.Exchange(ref _peak, Resident());

    /// <summary>Bytes of every file under the client's logs folder.</summary>
    public long LogBytes()
    {
        string logs = Path.Combine(DataDirectory, "logs");
        return Directory.Exists(logs) ? Directory.EnumerateFiles(logs).Sum(f => new FileInfo(f).Length) : 0;
    }

    private async Task SampleAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                if (_process.HasExited) return;
                long now = Resident();
                long seen;
                while (now > (seen = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, seen) != seen) { }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
        }
    }

    /// <summary>Stops the client as a signal would (it quits cleanly on SIGTERM), and kills it only when it will not.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited && (!OperatingSystem.IsLinux() || Kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(10_000)))
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
