using MageDuel.Engine.Raylib;
using MageDuel.Engine.Services;

namespace MageDuel.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 200, 1280, 1024);

    public static TheoryData<ScreenRect, ScreenRect> Places => new()
    {
        // Where it fits, it stays.
        { new(100, 80, 1280, 720), new(100, 80, 1280, 720) },
        { new(2000, 400, 800, 600), new(2000, 400, 800, 600) },
        // Hanging over an edge: pushed back onto the monitor it mostly covers.
        { new(1000, 700, 1280, 720), new(640, 360, 1280, 720) },
        { new(2800, 300, 800, 600), new(2400, 300, 800, 600) },
        // Larger than its monitor: as large as the monitor.
        { new(1900, 0, 3000, 2000), new(1920, 200, 1280, 1024) },
        // On a monitor that has gone: the middle of the first one.
        { new(-3000, 100, 1280, 720), new(320, 180, 1280, 720) },
        // Smaller than the interface allows: the smallest size.
        { new(10, 10, 40, 20), new(10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_stored_window_is_brought_whole_onto_a_monitor_that_is_there(ScreenRect stored, ScreenRect expected) =>
        Assert.Equal(expected, WindowPlacement.Fit(stored, [Left, Right]));

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    [InlineData("10,10,0,600")]
    public void Stored_bounds_that_do_not_read_as_a_window_are_ignored(string stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(WindowPlacement.BoundsKey, stored);
        Assert.Null(WindowPlacement.LoadBounds(settings));
    }

    [Fact]
    public void The_icon_is_a_rounded_badge_at_every_size_with_clear_corners()
    {
        foreach (int size in WindowIcon.Sizes)
        {
            var icon = WindowIcon.Paint(size);
            byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];

            Assert.Equal(size * size * 4, icon.Rgba.Length);
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            Assert.Equal(255, Alpha(size / 2, size / 8));
        }
        var large = WindowIcon.Paint(256);
        var colours = Enumerable.Range(0, 256 * 256).Select(i => BitConverter.ToUInt32(large.Rgba, i * 4)).Distinct().Count();
        Assert.True(colours > 500, $"only {colours} colours: the picture is missing");
    }

    // The window comes back where it was left: its stored size, and over the whole monitor when
    // it was left that way, with the windowed place kept for the way back.
    [NeedsDisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_window_opens_at_its_stored_place_and_fullscreen_state(int fullscreen)
    {
        string data = Path.Combine(_dir, "player");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "window_bounds": "40,30,1000,600", "window_fullscreen": {{fullscreen}} }""");
        string shot = Path.Combine(_dir, "shot.png");

        var run = DesktopProgram.Run("--demo", "--frames", "20", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var png = PngImage.Read(shot);
        if (fullscreen == 0) Assert.Equal((1000, 600), (png.Width, png.Height));
        else Assert.True(png.Width > 1000 && png.Height > 600, $"{png.Width}x{png.Height} does not cover the monitor");
        var settings = new JsonSettingsStore(Path.Combine(data, "settings.json"));
        Assert.Equal("40,30,1000,600", settings.GetString(WindowPlacement.BoundsKey));
        Assert.Equal(fullscreen, settings.GetInt(WindowPlacement.FullscreenKey));
    }
}
