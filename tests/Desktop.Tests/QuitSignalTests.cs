/*
 * Starts the real desktop program headless in a process of its own, waits for its output to show
 * the login, sends it a stop signal and expects exit code 0 and the closing log line. Both tests
 * share EndsTheGame and differ only in the signal.
 */
using System.Diagnostics;
using MageDuel.Tests.Signals;

namespace MageDuel.Desktop.Tests;

public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [InterruptSignalFact]
    public void Ctrl_C_ends_the_game_as_closing_the_window_does() => EndsTheGame(StopSignals.Interrupt);

    [TerminateSignalFact]
    public void SIGTERM_ends_the_game_as_closing_the_window_does() => EndsTheGame(StopSignals.Terminate);

    // With the embedded server the signal reaches its host too; the game must still leave its loop
    // and exit, not keep reconnecting to the stopped server.
    private void EndsTheGame(int signal)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.DllPath, "--headless", "--skip-comic", "--data", Path.Combine(_dir, "player") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var loggedIn = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            // The signal is sent only after this line has appeared, so it meets a game that is
            // already running.
            if (e.Data.Contains("OnEvent: start", StringComparison.Ordinal)) loggedIn.Set();
        };
        p.BeginOutputReadLine();
        // Nothing handles these lines, but the redirected pipe must be drained, or a full one
        // would block the game.
        p.BeginErrorReadLine();
        try
        {
            Assert.True(loggedIn.Wait(TimeSpan.FromMinutes(1)), "no login:\n" + string.Join("\n", output));

            Assert.Equal(0, StopSignals.Send(p.Id, signal));

            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "still running after the signal:\n" + string.Join("\n", output.TakeLast(10)));
            // The overload with a timeout can return before the last output lines are handled;
            // this one waits for them, so the check for the closing line below sees everything.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(output, l => l.Contains("MageDuel stopped after", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with the process alive when a check above failed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
