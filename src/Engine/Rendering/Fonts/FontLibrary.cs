namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>
/// Finds fonts on the system for Latin, Cyrillic and Chinese text and hands out one font per
/// script or language. It never fails: when no usable file is found (or the renderer cannot load
/// it) the handle is an empty <see cref="FontStack"/>, which draws in the renderer's default font.
/// Created and used on the main loop, after the renderer exists.
/// </summary>
public sealed class FontLibrary
{
    private static readonly int[] LatinProbe = ['A', 'z', 'é'];
    private static readonly int[] CyrillicProbe = ['Ж', 'я'];
    private static readonly int[] ChineseProbe = ['中', '文'];

    private readonly IRenderer _renderer;
    private readonly AppLog? _log;
    private readonly FontLibraryOptions _options;
    private readonly FontStack _latin;
    private readonly FontStack _chinese;

    public FontLibrary(IRenderer renderer, FontLibraryOptions? options = null, AppLog? log = null)
    {
        _renderer = renderer;
        _options = options ?? new FontLibraryOptions();
        _log = log;
        var files = IndexFiles();

        LatinSource = FindSource(files, _options.LatinFiles, [.. LatinProbe, .. CyrillicProbe]);
        ChineseSource = FindSource(files, _options.ChineseFiles, ChineseProbe);

        _latin = new FontStack("latin", _options.BaseSize, LoadFace);
        FontHandle? latinFace = null;
        if (LatinSource != null)
        {
            _latin.AddSource(LatinSource);
            latinFace = LoadFace(LatinSource, _options.BaseSize, Covered(LatinSource, BasicCodepoints()));
            if (latinFace != null) _latin.AddFace(latinFace);
        }

        _chinese = new FontStack("chinese", _options.BaseSize, LoadFace);
        bool chineseHasLatin = ChineseSource != null && LatinProbe.All(ChineseSource.Covers);
        if (!chineseHasLatin && LatinSource != null)
        {
            // A Chinese font without ASCII (the Droid fallback) draws digits and names through the Latin face.
            _chinese.AddSource(LatinSource);
            if (latinFace != null) _chinese.AddFace(latinFace);
        }
        if (ChineseSource != null)
        {
            // Rasterised when Chinese text is first drawn: a game shown in English or Russian
            // never pays for the second atlas, and the start does not wait for it.
            var initial = chineseHasLatin ? BasicCodepoints().Concat(ChinesePunctuation()) : ChinesePunctuation();
            _chinese.AddSource(ChineseSource, Covered(ChineseSource, initial));
        }
        _log?.Log($"Fonts: {Describe()}");
    }

    /// <summary>The file used for Latin and Cyrillic text, or null when there is none.</summary>
    public FontSource? LatinSource { get; }

    /// <summary>The file used for Chinese text, or null when there is none.</summary>
    public FontSource? ChineseSource { get; }

    /// <summary>The font for text of unknown script: Latin and Cyrillic.</summary>
    public FontHandle Default => _latin;

    public FontHandle For(FontScript script) => script == FontScript.Chinese ? _chinese : _latin;

    /// <summary>The font for a language code or culture name ("en", "ru-RU", "zh-CN", "Chinese").</summary>
    public FontHandle ForLanguage(string language) => For(ScriptOfLanguage(language));

    /// <summary>The font that can draw <paramref name="text"/>: the Chinese one when it holds Han characters.</summary>
    public FontHandle ForText(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (IsHan(r.Value)) return _chinese;
        }
        return _latin;
    }

    public static FontScript ScriptOfLanguage(string language)
    {
        var l = language.Trim().ToLowerInvariant();
        if (l.StartsWith("zh", StringComparison.Ordinal) || l.StartsWith("chinese", StringComparison.Ordinal)) return FontScript.Chinese;
        if (l.StartsWith("ru", StringComparison.Ordinal) || l.StartsWith("uk", StringComparison.Ordinal)
            || l.StartsWith("be", StringComparison.Ordinal) || l.StartsWith("russian", StringComparison.Ordinal))
            return FontScript.Cyrillic;
        return FontScript.Latin;
    }

    public string Describe() =>
        $"Latin/Cyrillic: {LatinSource?.OriginalPath ?? "default font"}; " +
        $"Chinese: {(ChineseSource == null ? "default font" : string.Join(" + ", _chinese.Sources.Select(s => s.OriginalPath)))}";

    private static bool IsHan(int cp) => cp is >= 0x3400 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF;

    private FontHandle? LoadFace(FontSource source, int size, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        try
        {
            var face = _renderer.LoadFont(source.Path, size, codepoints);
            if (face == null) _log?.Warning($"Font '{source.OriginalPath}' could not be loaded by the renderer.");
            return face;
        }
        catch (Exception e)
        {
            _log?.Warning($"Font '{source.OriginalPath}' failed to load: {e.Message}");
            return null;
        }
    }

    private static int[] Covered(FontSource source, IEnumerable<int> codepoints) => codepoints.Where(source.Covers).Distinct().ToArray();

    private static IEnumerable<int> BasicCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 384; c++) yield return c;
        for (int c = 0x400; c < 0x460; c++) yield return c;
        foreach (int c in "–—‘’‚“”„•…‰€№™←↑→↓−×÷✓") yield return c;
    }

    private static IEnumerable<int> ChinesePunctuation()
    {
        for (int c = 0x3000; c < 0x3020; c++) yield return c;
        for (int c = 0xFF01; c < 0xFF5F; c++) yield return c;
    }

    private Dictionary<string, string> IndexFiles()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(_options.LatinFiles.Concat(_options.ChineseFiles), StringComparer.OrdinalIgnoreCase);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
        foreach (var dir in _options.SearchDirectories)
        {
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) continue;
            try
            {
                foreach (var path in Directory.EnumerateFiles(dir, "*", walk))
                {
                    var name = Path.GetFileName(path);
                    if (wanted.Contains(name)) index.TryAdd(name.ToLowerInvariant(), path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return index;
    }

    private FontSource? FindSource(Dictionary<string, string> files, List<string> names, int[] probe)
    {
        foreach (var name in names)
        {
            if (!files.TryGetValue(name.ToLowerInvariant(), out var path)) continue;
            var source = Open(path);
            if (source != null && probe.All(source.Covers)) return source;
        }
        return null;
    }

    private FontSource? Open(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var coverage = TrueTypeFile.Coverage(file, 0);
            if (!TrueTypeFile.IsCollection(file)) return new FontSource(path, path, coverage);
            // The rasteriser reads only a plain file's first face, so face 0 is written out on its own.
            Directory.CreateDirectory(_options.CacheDirectory);
            var extracted = Path.Combine(_options.CacheDirectory, Path.GetFileNameWithoutExtension(path) + "-0.ttf");
            if (!File.Exists(extracted) || new FileInfo(extracted).Length != TrueTypeFile.ExtractedLength(file, 0))
            {
                var tmp = extracted + "." + Environment.ProcessId + ".tmp";
                using (var output = File.Create(tmp)) TrueTypeFile.ExtractFace(file, 0, output);
                File.Move(tmp, extracted, overwrite: true);
            }
            return new FontSource(extracted, path, coverage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            _log?.Warning($"Font '{path}' is unusable: {e.Message}");
            return null;
        }
    }
}
