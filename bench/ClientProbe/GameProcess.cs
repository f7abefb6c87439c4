using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace MageDuel.ClientProbe;

/// <summary>
/// One start of the game: its log read line by line, its RSS sampled every 10 ms from /proc, and a
/// peak kept since the last <see cref="TakePeak"/>. Without a display the game runs under
/// xvfb-run, and the sampled process is the game itself, not the wrapper.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    private const string HomeViewLine = "Home view shown after ";
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Thread _sampler;
    private volatile bool _stopped;
    private long _peak;
    private long _highest;
    private readonly string _program;
    private int _pid;

    private GameProcess(Process process, string program)
    {
        _process = process;
        _program = program;
        _sampler = new Thread(Sample) { IsBackground = true, Name = "RSS sampler" };
    }

    /// <summary>The highest RSS of the whole run: the kernel's high-water mark, or a higher sample (the mark is updated lazily).</summary>
    public long HighWaterMark => Math.Max(_hwm, Interlocked.Read(ref _highest));

    private long _hwm;

    public static GameProcess Start(string program, string[] arguments)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = display ? new ProcessStartInfo(program, arguments)
            : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", program, .. arguments]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var game = new GameProcess(process, program);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._lines) { game._lines.Add(e.Data); Monitor.PulseAll(game._lines); } };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        game._pid = display ? process.Id : FindGame(process.Id, Path.GetFileName(program));
        game._sampler.Start();
        return game;
    }

    /// <summary>The game's own figure: from its process's start to the first home-view frame on screen.</summary>
    public double WaitForHomeView(TimeSpan timeout)
    {
        var line = WaitFor(HomeViewLine, timeout);
        var text = line[(line.IndexOf(HomeViewLine, StringComparison.Ordinal) + HomeViewLine.Length)..].Split(' ')[0];
        return double.Parse(text, CultureInfo.InvariantCulture);
    }

    public string WaitFor(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            for (int seen = 0; ;)
            {
                for (; seen < _lines.Count; seen++)
                    if (_lines[seen].Contains(text, StringComparison.Ordinal)) return _lines[seen];
                var left = until - DateTime.UtcNow;
                if (_process.HasExited || left <= TimeSpan.Zero)
                    throw new TimeoutException($"The game did not log '{text}' (exited: {_process.HasExited}); its last lines:\n" + string.Join("\n", _lines.TakeLast(15)));
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The highest RSS sampled since the last call.</summary>
    public long TakePeak() => Interlocked.Exchange(ref _peak, 0);

    /// <summary>
    /// The RSS by kind of mapping, from /proc's smaps, largest first: the software renderer's LLVM
    /// library and GL driver, the program's own folder (with a self-contained build the runtime
    /// and framework too), the installed .NET, the native heap, compiled code, X shared memory,
    /// the other mapped files (system libraries) and anonymous memory.
    /// </summary>
    public IReadOnlyList<(string Kind, long Bytes)> Mappings()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(_program)) + "/";
        var kinds = new Dictionary<string, long>();
        string kind = "anonymous";
        foreach (var line in File.ReadLines($"/proc/{_pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                kind = KindOf(fields.Length > 5 ? fields[5].Trim() : "", folder);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                kinds[kind] = kinds.GetValueOrDefault(kind) + Kb(line);
        }
        return kinds.Select(k => (k.Key, k.Value)).OrderByDescending(k => k.Value).ToList();
    }

    private static string KindOf(string file, string folder) => file switch
    {
        _ when file.Contains("libLLVM", StringComparison.Ordinal) => LlvmKind,
        _ when file.Contains("/dri/", StringComparison.Ordinal) => "GL driver",
        _ when file.StartsWith(folder, StringComparison.Ordinal) => "program folder",
        _ when file.Contains("/dotnet/", StringComparison.Ordinal) => "installed .NET",
        "[heap]" => "native heap",
        _ when file.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) => "compiled code",
        _ when file.StartsWith("/SYSV", StringComparison.Ordinal) => "X shared memory",
        _ when file.StartsWith('/') => "other files",
        _ => "anonymous",
    };

    public const string LlvmKind = "LLVM";

    /// <summary>Ends the game as a window manager would (SIGTERM), and waits for it.</summary>
    public void Stop()
    {
        _stopped = true;
        _sampler.Join();
        if (Kill(_pid, 15) != 0) Console.Error.WriteLine($"SIGTERM to {_pid} failed; the game is killed instead.");
        if (!_process.WaitForExit(TimeSpan.FromSeconds(20))) _process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Sample()
    {
        while (!_stopped)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_pid}/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    {
                        long rss = Kb(line);
                        Raise(ref _peak, rss);
                        Raise(ref _highest, rss);
                    }
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) _hwm = Kb(line);
                }
            }
            catch (IOException)
            {
                return; // the game has ended
            }
            Thread.Sleep(10);
        }
    }

    private static void Raise(ref long peak, long value)
    {
        long seen;
        do seen = Interlocked.Read(ref peak); while (value > seen && Interlocked.CompareExchange(ref peak, value, seen) != seen);
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    /// <summary>The game below the xvfb-run wrapper, by its name among the wrapper's descendants.</summary>
    private static int FindGame(int wrapper, string name)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < until)
        {
            var parents = new Dictionary<int, (int Parent, string Name)>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                    var rest = stat[(close + 2)..].Split(' ');
                    parents[pid] = (int.Parse(rest[1], CultureInfo.InvariantCulture), stat[(open + 1)..close]);
                }
                catch (IOException) { }
            }
            foreach (var (pid, (_, comm)) in parents)
            {
                if (!comm.StartsWith(name.Length > 15 ? name[..15] : name, StringComparison.Ordinal)) continue;
                for (int p = pid; parents.TryGetValue(p, out var up) && p > 1; p = up.Parent)
                    if (up.Parent == wrapper) return pid;
            }
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("The game's process was not found under xvfb-run.");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
