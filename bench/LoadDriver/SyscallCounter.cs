using System.Diagnostics;
using System.Globalization;

namespace MageDuel.LoadDriver;

/// <summary>
/// Counts a process's system calls and context switches over a window with <c>perf stat</c> on the
/// kernel's syscall tracepoints, which costs the process nothing measurable (strace stops it on
/// every call and would slow a server of 60,000 messages a second to a crawl). Needs perf and the
/// right to trace (root, or perf_event_paranoid at most 1); without them it says so and counts nothing.
/// </summary>
internal sealed class SyscallCounter
{
    // The calls a .NET socket server makes on Linux (a blocking receive is recvmsg; sendmsg, writev,
    // epoll_pwait and the like were counted too and came to nothing). perf opens each event once
    // per thread, and a floor of a thread per connection has 2,000: a longer list runs out of files.
    private static readonly string[] Calls = ["sendto", "recvfrom", "recvmsg", "epoll_wait", "futex", "sched_yield"];

    private readonly Process? _perf;
    private readonly Task<string>? _output;

    private SyscallCounter(Process? perf)
    {
        _perf = perf;
        _output = perf?.StandardError.ReadToEndAsync();
    }

    public static SyscallCounter Start(int pid, double seconds)
    {
        var start = new ProcessStartInfo("perf") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "stat", "-x", ",", "-e", string.Join(',', Calls.Select(c => "syscalls:sys_enter_" + c).Append("context-switches")),
            "-p", pid.ToString(CultureInfo.InvariantCulture), "--", "sleep", seconds.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        try
        {
            return new SyscallCounter(Process.Start(start));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new SyscallCounter(null);
        }
    }

    /// <summary>The counts per relayed message, as one line; null with a reason when perf could not count.</summary>
    public async Task<string> PerMessageAsync(double relayed)
    {
        if (_perf is null || _output is null)
            return "not counted (no perf on this machine)";
        string text = await _output;
        await _perf.WaitForExitAsync();
        var counts = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length < 3 || !double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || n == 0)
                continue;
            string name = fields[2].Replace("syscalls:sys_enter_", "", StringComparison.Ordinal);
            counts.Add($"{name} {n / relayed:N2}");
        }
        return counts.Count > 0 ? string.Join(", ", counts) : "not counted (perf: " + text.Trim().Split('\n')[0] + ")";
    }
}
