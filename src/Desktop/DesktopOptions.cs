using System.Globalization;

namespace MageDuel.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed record DesktopOptions
{
    /// <summary>No window: the same loop with a renderer that draws nothing and no sound.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame as a PNG here before stopping.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for every per-user file (settings, device id, logs); null for the user's usual folders.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The game server to connect to; null: the configured one, else the embedded one.</summary>
    public Uri? Server { get; init; }

    /// <summary>Show the engine demo instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Start at the loader even when the first-run comic has not been read.</summary>
    public bool SkipComic { get; init; }

    /// <summary>Search for a battle as soon as the lobby first opens (scripted runs, screenshots).</summary>
    public bool Battle { get; init; }

    /// <summary>Play by itself: search, aim and cast, back to the lobby, again, for <see cref="Battles"/> battles.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: the single-player level to play; null for battles against players.</summary>
    public int? SingleLevel { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: how many battles to play before it stops.</summary>
    public int Battles { get; init; } = 1;

    /// <summary>The window's size in pixels when it opens; null for the usual 1280x720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The smallest window the game is laid out for.</summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 180;

    public const string Usage = """
        Usage: MageDuel [options]
          --headless          run without a window (same loop, nothing drawn, no sound)
          --frames N          stop after N frames
          --screenshot FILE   save the last frame as a PNG before stopping (needs a window)
          --data DIR          keep every per-user file (settings, device id, logs) under DIR
          --server URL        game server to connect to (default: Client:ServerUrl of
                              mageduel.json, else a server started inside this program)
          --skip-comic        start at the loader even before the first-run comic was read
          --battle            search for a battle as soon as the lobby opens
          --autoplay          play by itself: search, aim and cast, and again after the result;
                              one line per battle on standard output, exit code 0 when every
                              battle reached a result
          --single N          with --autoplay: play single-player level N instead of searching
          --battles N         with --autoplay: stop after N battles (default 1)
          --size WxH          open the window at W by H pixels (default 1280x720)
          --demo              show the engine demo instead of the game
          --help              show this text
        """;

    /// <summary>Reads the command line; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"Option {arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--skip-comic": o = o with { SkipComic = true }; break;
                case "--battle": o = o with { Battle = true }; break;
                case "--autoplay": o = o with { AutoPlay = true }; break;
                case "--frames": o = o with { Frames = Positive(arg, Value()) }; break;
                case "--single": o = o with { SingleLevel = Positive(arg, Value()) }; break;
                case "--battles": o = o with { Battles = Positive(arg, Value()) }; break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < MinWindowWidth || h < MinWindowHeight || w > 16384 || h > 16384)
                        throw new FormatException($"--size wants WIDTHxHEIGHT in pixels, at least {MinWindowWidth}x{MinWindowHeight}, not '{size}'.");
                    o = o with { WindowSize = (w, h) };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = Path.GetFullPath(Value()) }; break;
                case "--data": o = o with { DataDirectory = Path.GetFullPath(Value()) }; break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
                        throw new FormatException($"--server wants an http(s) or ws(s) address, not '{url}'.");
                    o = o with { Server = uri };
                    break;
                default: throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new FormatException("--screenshot needs a window and cannot be used with --headless.");
        if (!o.AutoPlay && (o.SingleLevel != null || args.Contains("--battles")))
            throw new FormatException((o.SingleLevel != null ? "--single" : "--battles") + " is an --autoplay option: add --autoplay.");
        return o;
    }

    private static int Positive(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{option} wants a positive whole number, not '{value}'.");
}
