using System.Text.Json;

namespace MageDuel.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [NeedsDisplayFact]
    public void The_window_draws_the_demo_and_saves_a_real_frame_as_png()
    {
        string shot = Path.Combine(_dir, "shots", "frame.png");
        string data = Path.Combine(_dir, "data");

        var run = DesktopProgram.Run("--frames", "60", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The demo has gradients, glows and anti-aliased text: a blank or broken frame has a handful of colours.
        Assert.True(png.DistinctColors > 1000, $"only {png.DistinctColors} colours");
        Assert.True(png.DominantShare < 0.5, $"one colour covers {png.DominantShare:P0} of the frame");
        Assert.True(File.Exists(Path.Combine(data, "logs", "mageduel.log")));
    }

    [Fact]
    public void A_headless_run_stops_after_the_frames_and_keeps_its_files_under_the_data_folder()
    {
        string data = Path.Combine(_dir, "player one");

        var first = DesktopProgram.Run("--headless", "--frames", "30", "--data", data);
        var second = DesktopProgram.Run("--headless", "--frames", "30", "--data", data);

        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("stopped after 30 frames", first.Output);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var id = settings.RootElement.GetProperty("device_id").GetString();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains($"Device {id}", File.ReadAllText(Path.Combine(data, "logs", "mageduel.log")));
        Assert.Contains($"Device {id}", second.Output);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_print_the_usage_and_exit_2(params string[] args)
    {
        var run = DesktopProgram.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage: MageDuel", run.Errors);
    }
}
