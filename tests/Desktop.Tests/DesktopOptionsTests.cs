/*
 * Checks how the desktop program's command line, server address and data folder are turned into
 * settings, without starting the program. DesktopOptions.Parse is given argument lists as a shell
 * would split them, and its result is compared with expected values or its refusal is caught.
 * ClientConfig.ToSocketAddress and DataPaths.For are tested directly.
 */
namespace MageDuel.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read_into_the_record()
    {
        // The file and folder are given as relative names and must come back absolute, resolved
        // against the current directory.
        var o = DesktopOptions.Parse(["--frames", "90", "--screenshot", "shot.png", "--data", "d", "--server", "ws://127.0.0.1:5000/", "--size", "1024x768"]);

        Assert.Equal(90, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
        Assert.Equal(new Uri("ws://127.0.0.1:5000/"), o.Server);
        Assert.Equal((1024, 768), o.WindowSize);
        Assert.False(o.Headless);
        Assert.True(DesktopOptions.Parse(["--headless"]).Headless);
        // No arguments must give a value equal to a plain new DesktopOptions, so the defaults live
        // in the type alone.
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]));
    }

    /// <summary>
    /// Some cases are well formed and still refused: 200x100 parses as a size, --headless may not
    /// serve as the folder of --data, and --single or --battles need --autoplay beside them.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--data", "--headless")]
    [InlineData("extra")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "200x100")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--autoplay", "--battles", "0")]
    [InlineData("--autoplay", "--single", "two")]
    [InlineData("--single", "1")]
    [InlineData("--battles", "3")]
    public void Bad_values_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws accepts exactly FormatException; a derived type fails the test.
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// http turns into ws and https into wss, while socket addresses pass with port and path kept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "ws://127.0.0.1:5080/")]
    [InlineData("https://games.example", "wss://games.example/")]
    [InlineData("ws://host:1/base", "ws://host:1/base")]
    [InlineData("wss://host", "wss://host/")]
    public void Server_addresses_become_socket_addresses(string given, string expected) =>
        Assert.Equal(new Uri(expected), ClientConfig.ToSocketAddress(given));

    /// <summary>
    /// "host:5080" parses as a URI whose scheme is "host", so it is refused for its scheme just as
    /// ftp is.
    /// </summary>
    [Theory]
    [InlineData("ftp://host")]
    [InlineData("host:5080")]
    public void Other_server_addresses_are_refused(string given) =>
        Assert.Throws<FormatException>(() => ClientConfig.ToSocketAddress(given));

    [Fact]
    public void The_game_flags_are_read()
    {
        var o = DesktopOptions.Parse(["--demo", "--skip-comic", "--battle"]);
        Assert.True(o.Demo);
        Assert.True(o.SkipComic);
        Assert.True(o.Battle);
        Assert.False(o.AutoPlay);

        var auto = DesktopOptions.Parse(["--autoplay", "--single", "3", "--battles", "5"]);
        Assert.Equal((true, 3, 5), (auto.AutoPlay, auto.SingleLevel, auto.Battles));
        // With --autoplay alone the level stays null and one battle is played.
        Assert.Equal((null, 1), (DesktopOptions.Parse(["--autoplay"]).SingleLevel, DesktopOptions.Parse(["--autoplay"]).Battles));
    }

    [Fact]
    public void Data_folder_holds_every_per_user_file()
    {
        var paths = DataPaths.For("/tmp/p1");

        Assert.Equal(Path.Combine("/tmp/p1", "settings.json"), paths.SettingsFile);
        Assert.StartsWith("/tmp/p1", paths.LogFile);
        Assert.StartsWith("/tmp/p1", paths.CacheDirectory);
    }
}
