using System.Globalization;
using System.Runtime.InteropServices;

namespace MageDuel.Tests.Signals;

/// <summary>Sends POSIX signals to a process this test started, and tells which ones it would ignore.</summary>
internal static class StopSignals
{
    public const int Interrupt = 2;
    public const int Terminate = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static extern int Send(int pid, int signal);

    /// <summary>
    /// True when this process ignores SIGINT, which every process it starts then inherits: a shell
    /// script starts its background jobs ("dotnet test ... &amp;") that way. Read from Linux's
    /// /proc; elsewhere the answer is false.
    /// </summary>
    public static bool InterruptIgnored { get; } = Ignores(Interrupt);

    private static bool Ignores(int signal)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
                ulong mask = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                return (mask & (1UL << (signal - 1))) != 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }
}

/// <summary>A test that stops a child process with SIGTERM; skipped on Windows.</summary>
public sealed class TerminateSignalFactAttribute : FactAttribute
{
    public TerminateSignalFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Skip = "Sends POSIX signals.";
    }
}

/// <summary>
/// A test that stops a child process with SIGINT, as Ctrl+C in its terminal would. Skipped on
/// Windows, and when this run ignores SIGINT (started in the background from a script): its
/// children ignore it too, as a background job must, so no SIGINT could ever stop them.
/// </summary>
public sealed class InterruptSignalFactAttribute : FactAttribute
{
    public InterruptSignalFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "Sends POSIX signals.";
        else if (StopSignals.InterruptIgnored)
            Skip = "SIGINT is ignored in this test run (started in the background from a script), and so in every process it starts; SIGTERM is tested instead.";
    }
}
