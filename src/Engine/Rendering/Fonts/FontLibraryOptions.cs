namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>Where fonts are looked for and which files are preferred, best first.</summary>
public sealed class FontLibraryOptions
{
    /// <summary>Folders searched recursively for font files; missing ones are skipped.</summary>
    public List<string> SearchDirectories { get; set; } = DefaultSearchDirectories();

    /// <summary>Where single faces extracted from font collections are written.</summary>
    public string CacheDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "MageDuel-fonts");

    /// <summary>The pixel size glyphs are rasterised at; drawn sizes scale from it.</summary>
    public int BaseSize { get; set; } = 40;

    /// <summary>Fonts for Latin and Cyrillic text (one file must cover both).</summary>
    public List<string> LatinFiles { get; set; } =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
        "segoeui.ttf", "arial.ttf", "Arial.ttf", "wqy-microhei.ttc",
    ];

    /// <summary>Fonts for Chinese text; one without Latin letters is combined with the Latin font.</summary>
    public List<string> ChineseFiles { get; set; } =
    [
        "wqy-microhei.ttc", "wqy-zenhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansSC-Regular.otf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "msyh.ttc", "simhei.ttf", "PingFang.ttc",
    ];

    public static List<string> DefaultSearchDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            dirs.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            dirs.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            dirs.AddRange(["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
        }
        else
        {
            dirs.AddRange(["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")]);
        }
        return dirs;
    }
}
