/*
 * Runs the built desktop program as a child process and judges it by its exit code, its output and
 * the files it leaves. Each test points --data into its own temporary folder, calls
 * DesktopProgram, which returns only once the process has ended, and then reads logs, settings or
 * a screenshot through PngImage. Tests that open a window are skipped without a display; the
 * others run headless or must fail before a window appears.
 */
using System.Text.Json;
using MageDuel.Protocol;

namespace MageDuel.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's settings, and
    /// Dispose removes the folder after it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [NeedsDisplayFact]
    public void The_window_draws_the_demo_and_saves_a_real_frame_as_png()
    {
        // The "shots" folder does not exist yet, so the program has to create it before saving.
        string shot = Path.Combine(_dir, "shots", "frame.png");
        string data = Path.Combine(_dir, "data");

        var run = DesktopProgram.Run("--demo", "--frames", "60", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Read(shot);
        // No --size is given, so this is the default window size.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The demo has gradients, glows and anti-aliased text: a blank or broken frame has a handful of colours.
        Assert.True(png.DistinctColors > 1000, $"only {png.DistinctColors} colours");
        // At 1280x720 there are 921,600 pixels, so the commonest colour must cover fewer than
        // 460,800.
        Assert.True(png.DominantShare < 0.5, $"one colour covers {png.DominantShare:P0} of the frame");
        Assert.True(File.Exists(Path.Combine(data, "logs", "mageduel.log")));
    }

    [Fact]
    public void A_headless_run_stops_after_the_frames_and_keeps_its_files_under_the_data_folder()
    {
        // The space in the name shows that the path survives as one argument.
        string data = Path.Combine(_dir, "player one");

        var first = DesktopProgram.Run("--demo", "--headless", "--frames", "30", "--data", data);
        // The second run starts on the folder the first one left, with its settings and log
        // already there.
        var second = DesktopProgram.Run("--demo", "--headless", "--frames", "30", "--data", data);

        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("stopped after 30 frames", first.Output);
        // Read after both runs, so this is the id that the second run ended with; its tag must
        // appear in that run's own output.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var id = settings.RootElement.GetProperty("device_id").GetString();
        // This also fails on a null id, which is why the id can be used as non-null below.
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The id logs its player in: the log names it by its tag alone.
        string log = File.ReadAllText(Path.Combine(data, "logs", "mageduel.log"));
        Assert.Contains($"Device {IdentityTag.Of(id)}", log);
        Assert.Contains($"Device {IdentityTag.Of(id)}", second.Output);
        Assert.DoesNotContain(id!, log + second.Output);
    }

    [NeedsDisplayFact]
    public void The_game_starts_its_own_server_logs_in_and_draws_the_lobby()
    {
        string shot = Path.Combine(_dir, "lobby.png");
        string data = Path.Combine(_dir, "player");

        // With neither --demo nor --server the full game runs and has to start a server itself;
        // 150 frames must be enough to log in and draw the lobby.
        var run = DesktopProgram.Run("--skip-comic", "--frames", "150", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Embedded game server on ws://127.0.0.1:", run.Output);
        Assert.Contains("OnEvent: start", run.Output);
        Assert.True(File.Exists(Path.Combine(data, "server", "mageduel.db")));
        var png = PngImage.Read(shot);
        Assert.True(png.DistinctColors > 1000, $"only {png.DistinctColors} colours");
        // Stricter than the demo's limit: the lobby fills the frame with pictures, so a screen
        // still mostly of one colour fails.
        Assert.True(png.DominantShare < 0.3, $"one colour covers {png.DominantShare:P0} of the frame");
        Assert.Contains("\"event\":\"player_init\"", File.ReadAllText(Path.Combine(data, "logs", "events.jsonl")));
        // A machine without a sound card (Xvfb here) says so once, with none of the sound libraries' own lines.
        Assert.DoesNotContain("ALSA lib", run.Errors);
        Assert.DoesNotContain("WARN", run.Output + run.Errors);
    }

    [Fact]
    public void A_headless_game_with_a_server_address_connects_there_instead_of_starting_one()
    {
        string data = Path.Combine(_dir, "remote");

        // Nothing listens there: the client keeps retrying and the run still ends cleanly.
        var run = DesktopProgram.Run("--headless", "--skip-comic", "--frames", "40", "--data", data, "--server", "http://127.0.0.1:9/");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // The http address given above is reported in its socket form, as
        // ClientConfig.ToSocketAddress makes it.
        Assert.Contains("Game server ws://127.0.0.1:9/", run.Output);
        Assert.DoesNotContain("Embedded game server", run.Output);
        // An embedded server keeps its database in this folder, so its absence shows that none was
        // started.
        Assert.False(Directory.Exists(Path.Combine(data, "server")));
        // Without a window no font is looked for and no sound device opened: neither is warned about.
        Assert.Contains("headless, no sound", run.Output);
        Assert.DoesNotContain("WARN", run.Output + run.Errors);
        Assert.DoesNotContain("Font", run.Output + run.Errors);
    }

    [Fact]
    public void The_settings_file_in_the_data_folder_names_the_server()
    {
        string data = Path.Combine(_dir, "configured");
        Directory.CreateDirectory(data);
        // The file must be in place before the start. No --server is passed, so the address in the
        // output can only have come from here, with https turned into wss.
        File.WriteAllText(Path.Combine(data, ClientConfig.FileName), """{ "Client": { "ServerUrl": "https://games.example:8443" } }""");

        var run = DesktopProgram.Run("--headless", "--skip-comic", "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Game server wss://games.example:8443/", run.Output);
    }

    // The window library crashes the process (exit 139) on a display it cannot reach; the game
    // must find out first and say so.
    [X11Theory]
    [InlineData(":4242", null, "cannot open display :4242")]
    [InlineData(null, "wayland-0", "Wayland session has no X server")]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    public void A_display_that_cannot_be_reached_is_named_and_the_game_exits_1(string? display, string? wayland, string message)
    {
        // Both variables are set or removed in each case, as the child would otherwise inherit
        // those of the test run. There is no --headless, so the program does want a window.
        var run = DesktopProgram.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--skip-comic", "--frames", "5", "--data", Path.Combine(_dir, "player"));

        // Exit code 1 means the game could not start; a bad command line gives 2.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains(message, run.Errors);
    }

    /// <summary>
    /// The cases are an unknown option, a value that is no number, a missing value, and two options
    /// that are valid alone but refused together.
    /// </summary>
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
