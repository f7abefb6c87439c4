using System.Diagnostics;

namespace MageDuel.Desktop.Tests;

/// <summary>Runs the built desktop program as a separate process, as a user would.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The folder of MageDuel.slnx above this test's output, or null for a test build copied elsewhere.</summary>
    public static string? RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "MageDuel.slnx"))) return d.FullName;
            return null;
        }
    }

    /// <summary>The program's build output beside this test's (same configuration).</summary>
    public static string DllPath
    {
        get
        {
            string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
            if (RepositoryRoot is { } root)
            {
                var dll = Path.Combine(root, "src", "Desktop", "bin", configuration, "net10.0", "MageDuel.dll");
                if (File.Exists(dll)) return dll;
            }
            return Path.Combine(AppContext.BaseDirectory, "MageDuel.dll");
        }
    }

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs it with environment variables changed; a null value removes the variable.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunFor(TimeSpan.FromMinutes(3), environment, args);

    /// <summary>As <see cref="RunWith"/>, killed and failed when it runs longer than <paramref name="limit"/>.</summary>
    public static Result RunFor(TimeSpan limit, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return RunToEnd(psi, limit, "The desktop program");
    }

    /// <summary>Runs <paramref name="psi"/> (its output redirected) to its end; killed and failed when it runs longer than <paramref name="limit"/>.</summary>
    public static Result RunToEnd(ProcessStartInfo psi, TimeSpan limit, string name)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not stop within {limit.TotalMinutes:0.#} minutes.\n" + stdout.Result + stderr.Result);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public const string NoDisplay = "No X display (DISPLAY unset; the window needs X, XWayland on Wayland): run the tests under 'xvfb-run -a' to include the window tests.";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A test that needs a display (a desktop session or xvfb-run); skipped without one.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!DesktopProgram.HasDisplay) Skip = DesktopProgram.NoDisplay;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (!DesktopProgram.HasDisplay) Skip = DesktopProgram.NoDisplay;
    }
}

/// <summary>A test of the X11 display check, which only Linux and the BSDs have.</summary>
public sealed class X11TheoryAttribute : TheoryAttribute
{
    public X11TheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) Skip = "The window is an X11 one only on Linux and the BSDs.";
    }
}
