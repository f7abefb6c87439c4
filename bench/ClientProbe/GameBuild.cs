/*
 * Builds the program to be measured by running dotnet publish on src/Desktop as a child process,
 * and returns the path of the executable it produced.
 */
using System.Diagnostics;

namespace MageDuel.ClientProbe;

/// <summary>Publishes the desktop game in Release, precompiled as the project ships it, into a folder of the probe's own.</summary>
internal static class GameBuild
{
    public static string Publish()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(Path.GetTempPath(), "mageduel-probe-game");
        Console.WriteLine($"Publishing src/Desktop to {output} ...");
        var start = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-o", output, "-v", "quiet", "-nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var publish = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end,
        // because a child blocked on one full pipe would never close the other.
        var output1 = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish failed ({publish.ExitCode}):\n{output1.Result}{errors}");
        return Path.Combine(output, OperatingSystem.IsWindows() ? "MageDuel.exe" : "MageDuel");
    }

    private static string RepositoryRoot()
    {
        // The climb starts at the running binary's folder, so the current directory does not
        // matter; Parent is null at the file system's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MageDuel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("MageDuel.slnx was not found above " + AppContext.BaseDirectory + "; pass --program.");
    }
}
