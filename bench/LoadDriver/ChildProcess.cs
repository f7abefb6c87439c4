using System.Diagnostics;
using System.Threading.Channels;

namespace MageDuel.LoadDriver;

/// <summary>
/// A process of this driver (or of another build of it) started for one part of a run: its control
/// lines (see <see cref="ControlLine"/>) are queued for <see cref="ExpectAsync"/>, everything else it
/// prints is passed on with its name in front. Closing its standard input tells it to finish.
/// </summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<(string Verb, string Body)> _lines = Channel.CreateUnbounded<(string, string)>();
    private readonly string _name;

    private ChildProcess(Process process, string name)
    {
        _process = process;
        _name = name;
        _ = Task.Run(ReadAsync);
    }

    public int Id => _process.Id;

    /// <param name="assembly">The driver's assembly to run; null for this very program.</param>
    public static ChildProcess Start(string name, string? assembly, IEnumerable<string> args, IDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        if (assembly is not null)
        {
            start.FileName = Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            start.ArgumentList.Add(Path.GetFullPath(assembly));
        }
        else
        {
            start.FileName = self;
            // Run as "dotnet LoadDriver.dll" the path is dotnet's, and the assembly must be named.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start " + name), name);
    }

    public void Tell(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The body of the next control line, which must be <paramref name="verb"/>.</summary>
    public async Task<string> ExpectAsync(string verb, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var (got, body) = await _lines.Reader.ReadAsync(cts.Token);
            return got == verb ? body : throw new InvalidOperationException($"{_name} said {got} {body} where {verb} was expected");
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException($"{_name} ended before it said {verb}");
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{_name} did not say {verb} within {timeout.TotalSeconds:N0} s");
        }
    }

    private async Task ReadAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (ControlLine.TryRead(line, out var verb, out var body))
                await _lines.Writer.WriteAsync((verb, body));
            else
                Console.WriteLine($"{_name}: {line}");
        }
        _lines.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
