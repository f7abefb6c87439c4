/*
 * Runs a server as a child dotnet process and hands it out only after its output has named the
 * address it listens on. StartAsync attaches output handlers that fill a shared queue and complete
 * a task, then awaits that task, so a node returned to a caller has its BaseAddress set. From then
 * on a test ends the process with a signal sent through Processes, or with Dispose, which also
 * deletes the data folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace MageDuel.ClusterHarness;

/// <summary>One node of a local cluster: the standalone server in cluster mode as a process of its own, so a kill is real.</summary>
public sealed partial class ClusterNode : IDisposable
{
    private readonly System.Diagnostics.Process _process;
    /// <summary>
    /// Written by the stdout and stderr callbacks while a test may be reading Output, so it has to
    /// tolerate concurrent use.
    /// </summary>
    private readonly ConcurrentQueue<string> _output = new();

    private ClusterNode(string name, System.Diagnostics.Process process, string dataDir)
    {
        Name = name;
        _process = process;
        DataDir = dataDir;
    }

    public string Name { get; }
    public string DataDir { get; }
    public Uri BaseAddress { get; private set; } = null!;
    public Uri SocketIo => new(BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=4&transport=websocket");
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>What the node wrote so far, for the message of a failing test.</summary>
    public string Output => string.Join('\n', _output);

    /// <param name="serverDll">The standalone server, MageDuel.Server.App.dll.</param>
    public static async Task<ClusterNode> StartAsync(string serverDll, string name, string dataDir, IEnumerable<string> args)
    {
        var dll = serverDll;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var node = new ClusterNode(name, System.Diagnostics.Process.Start(psi)!, dataDir);
        // Continuations run asynchronously so that the code after the await, which may dispose the
        // process, does not run inside the output callback that completed the task.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        node._process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of stdout. Once the address has been seen the Try call
            // changes nothing, so a later exit does not turn a successful start into a failure.
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException($"{name} ended before it listened:\n{node.Output}")); return; }
            node._output.Enqueue(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m)
                listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        node._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) node._output.Enqueue(e.Data); };
        node._process.BeginOutputReadLine();
        node._process.BeginErrorReadLine();
        try
        {
            node.BaseAddress = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            node.Dispose();
            // The queue belongs to the node and not to the process, so Output can still be read
            // after Dispose.
            throw new TimeoutException($"{name} did not report its address:\n{node.Output}");
        }
        catch (InvalidOperationException)
        {
            node.Dispose();
            throw;
        }
        return node;
    }

    /// <summary>kill -9: no goodbye to the cluster, the sockets just go dead.</summary>
    public void Kill()
    {
        Processes.Signal(Pid, Processes.SigKill);
        _process.WaitForExit(10_000);
    }

    /// <summary>
    /// Only sends the signal and returns; follow it with WaitForExit to learn whether the node went
    /// down in time.
    /// </summary>
    public void Terminate() => Processes.Signal(Pid, Processes.SigTerm);

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waits before deleting the folder, as a process still running could be writing to it.
        _process.WaitForExit(10_000);
        _process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
