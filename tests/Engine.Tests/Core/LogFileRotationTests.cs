/*
 * Checks that AppLog moves a full log file aside under a number, keeps a limited count of those
 * and never splits a line. Each test writes into a fresh temporary folder, which xUnit's new
 * instance per test creates and Dispose removes.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace MageDuel.Engine.Tests.Core;

public sealed class LogFileRotationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-logs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_log_moves_to_numbered_files_at_its_bound_keeps_the_newest_few_and_loses_no_line_between_them()
    {
        var log = new AppLog { WriteToConsole = false };
        string path = Path.Combine(_dir, "logs", "mageduel.log");
        log.AddFile(path, maxFileBytes: 1024, keptFiles: 2);

        // Each line takes at least 69 bytes, so three files of 1024 bytes cannot hold all 100 and
        // the oldest must be dropped.
        for (int i = 0; i < 100; i++)
            log.Log($"line {i:D3} " + new string('x', 60));

        // Listed oldest first, as higher numbers are older. Read in this order, the line numbers
        // must run without a gap up to 99.
        var files = new[] { "mageduel.2.log", "mageduel.1.log", "mageduel.log" }.Select(f => Path.Combine(_dir, "logs", f)).ToArray();
        Assert.Equal(files.Order(), Directory.GetFiles(Path.Combine(_dir, "logs")).Order());
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(99, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_line_longer_than_the_bound_is_written_whole_in_a_file_of_its_own()
    {
        var log = new AppLog { WriteToConsole = false };
        string path = Path.Combine(_dir, "game.log");
        log.AddFile(path, maxFileBytes: 1024, keptFiles: 1);

        log.Log("before");
        log.Warning("long " + new string('y', 3000));
        // This line pushes the long one into game.1.log; with one kept file, no game.2.log may
        // appear.
        log.Log("after");

        Assert.Contains("after", File.ReadAllText(path));
        Assert.Contains(new string('y', 3000), File.ReadAllText(Path.Combine(_dir, "game.1.log")));
        Assert.False(File.Exists(Path.Combine(_dir, "game.2.log")));
    }
}
