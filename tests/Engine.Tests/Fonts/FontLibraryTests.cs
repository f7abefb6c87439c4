/*
 * Tests how FontLibrary picks font files for a script, joins them into a FontStack and loads
 * glyphs when text needs them. Install puts synthetic font files into a temporary folder before
 * the library is created, and the library then searches that folder. LoadingRenderer stands in for
 * a real renderer and records each load, so the tests can see which code points were requested
 * from which file, and when.
 */
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;

namespace MageDuel.Engine.Tests.Fonts;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// Codes 32 to 126, one accented letter, and 0x400 to 0x45F. The Han characters are left out so
    /// that tests can add them separately.
    /// </summary>
    private static readonly int[] LatinCyrillic = [.. Enumerable.Range(32, 95), 'é', .. Enumerable.Range(0x400, 0x60)];
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private FontLibraryOptions Options() => new()
    {
        SearchDirectories = [Path.Combine(_dir, "fonts"), Path.Combine(_dir, "does-not-exist")],
        CacheDirectory = Path.Combine(_dir, "cache"),
    };

    private void Install(string name, byte[] data)
    {
        // Placed one level deeper than the search folder, so files are found only if subfolders
        // are searched too.
        var path = Path.Combine(_dir, "fonts", "nested", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    [Fact]
    public void Without_any_font_file_every_script_gets_the_default_font()
    {
        var renderer = new LoadingRenderer();
        var fonts = new FontLibrary(renderer, Options());

        foreach (var font in new[] { fonts.Default, fonts.ForLanguage("ru-RU"), fonts.ForLanguage("zh-CN"), fonts.ForText("中文") })
        {
            var stack = Assert.IsType<FontStack>(font);
            Assert.True(stack.IsDefault);
            Assert.Null(stack.FaceFor('中'));
            // Must return quietly even though no face can supply the characters, and must not ask
            // the renderer for anything.
            stack.EnsureGlyphs("中文 text");
        }
        Assert.Empty(renderer.Loads);
    }

    [Fact]
    public void A_broken_font_file_or_a_renderer_that_cannot_load_it_falls_back_without_throwing()
    {
        // Two different failures: these 13 bytes are no font, so the file is rejected with a
        // warning and LatinSource stays null. The second file is valid and becomes ChineseSource,
        // but NullRenderer yields no face for it, so the stack stays empty.
        Install("DejaVuSans.ttf", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        Install("DroidSansFallbackFull.ttf", SyntheticFont.Plain(['中', '文']));
        var log = new AppLog { WriteToConsole = false };
        var warnings = new List<string>();
        log.MessageReceived += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };

        var fonts = new FontLibrary(new NullRenderer(), Options(), log);

        Assert.Null(fonts.LatinSource);
        Assert.NotNull(fonts.ChineseSource);
        var chinese = Assert.IsType<FontStack>(fonts.ForLanguage("zh"));
        Assert.Empty(chinese.Faces);
        Assert.Null(chinese.FaceFor('中'));
        chinese.EnsureGlyphs("中文");
        Assert.Contains(warnings, w => w.Contains("DejaVuSans.ttf"));
    }

    [Fact]
    public void A_chinese_font_without_latin_letters_is_combined_with_the_latin_font()
    {
        Install("DejaVuSans.ttf", SyntheticFont.Plain(LatinCyrillic));
        Install("DroidSansFallbackFull.ttf", SyntheticFont.Plain([' ', '中', '文', '决', '斗', 0x3002]));
        var renderer = new LoadingRenderer();

        var fonts = new FontLibrary(renderer, Options());
        var chinese = Assert.IsType<FontStack>(fonts.For(FontScript.Chinese));

        // The Latin file comes first in the stack, which decides which font answers for a letter
        // and which face is the fallback.
        Assert.Equal(["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"], chinese.Sources.Select(s => Path.GetFileName(s.OriginalPath)));
        Assert.Same(fonts.Default, fonts.ForLanguage("en"));
        // Nothing of the Chinese file is rasterised until Chinese text is drawn; then its punctuation comes first.
        Assert.DoesNotContain(renderer.Loads, l => l.Path.Contains("Droid"));
        chinese.EnsureGlyphs("A");
        // The first request, even for a Latin letter, loads a single code point from the six in
        // this file. The space and the four Han characters are not part of it.
        Assert.Equal([0x3002], renderer.Loads.Single(l => l.Path.Contains("Droid")).Codepoints);
        Assert.Equal("DejaVuSans", chinese.FaceFor('A')!.Name);
        Assert.Equal("DroidSansFallbackFull", chinese.FaceFor(0x3002)!.Name);

        // Han characters are rasterised when text first needs them, once, from the font that has them.
        int before = renderer.Loads.Count;
        // The four Han characters arrive in one load, in text order. The snowman is in neither
        // file, so it is not requested, and the second call finds nothing left to load.
        chinese.EnsureGlyphs("决斗 A 中文 ☃");
        chinese.EnsureGlyphs("决斗 ☃");
        var load = Assert.Single(renderer.Loads.Skip(before));
        Assert.Equal(["决", "斗", "中", "文"], load.Codepoints.Select(c => char.ConvertFromUtf32(c)));
        Assert.True(chinese.HasGlyph('决'));
        Assert.False(chinese.HasGlyph('☃'));
        // With no glyph anywhere, FaceFor still returns the first face and not null.
        Assert.Equal("DejaVuSans", chinese.FaceFor('☃')!.Name);
    }

    [Fact]
    public void A_collection_that_covers_every_script_serves_chinese_alone_from_its_first_face()
    {
        var all = LatinCyrillic.Concat(['中', '文']).ToArray();
        // The second face holds just the letter A, so the coverage compared below can match only
        // if the first face was taken.
        Install("wqy-microhei.ttc", SyntheticFont.Collection([all, new[] { (int)'A' }]));
        var renderer = new LoadingRenderer();

        var fonts = new FontLibrary(renderer, Options());

        var source = Assert.IsType<FontStack>(fonts.ForLanguage("zh-TW")).Sources.Single();
        // The chosen face is written to the cache as a font file of its own, while OriginalPath
        // keeps pointing to the collection.
        Assert.StartsWith(Path.Combine(_dir, "cache"), source.Path);
        Assert.Equal(all.ToHashSet(), TrueTypeFile.Coverage(File.ReadAllBytes(source.Path)));
        Assert.Equal("wqy-microhei.ttc", Path.GetFileName(fonts.LatinSource!.OriginalPath));
    }

    [Theory]
    [InlineData("en", FontScript.Latin)]
    [InlineData("ru-RU", FontScript.Cyrillic)]
    [InlineData("zh-Hans", FontScript.Chinese)]
    [InlineData("Chinese", FontScript.Chinese)]
    [InlineData("", FontScript.Latin)]
    public void Languages_map_to_their_script(string language, FontScript script) =>
        Assert.Equal(script, FontLibrary.ScriptOfLanguage(language));

    private sealed class LoadingRenderer : NullRenderer
    {
        public List<(string Path, int[] Codepoints)> Loads { get; } = new();

        public override FontHandle? LoadFont(string path, int size, ReadOnlySpan<int> codepoints)
        {
            // The span is copied because it cannot be stored beyond the call.
            Loads.Add((path, codepoints.ToArray()));
            return new FakeFace(Path.GetFileNameWithoutExtension(path), size, codepoints.ToArray());
        }
    }

    private sealed class FakeFace(string name, int size, int[] codepoints) : FontHandle
    {
        private readonly HashSet<int> _set = codepoints.ToHashSet();
        public override string Name => name;
        public override int BaseSize => size;
        /// <summary>
        /// Knows exactly the code points it was loaded with, so HasGlyph on a stack reflects what
        /// has been requested so far.
        /// </summary>
        public override bool HasGlyph(int codepoint) => _set.Contains(codepoint);
    }
}
