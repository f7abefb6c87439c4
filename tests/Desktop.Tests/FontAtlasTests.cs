using MageDuel.Engine;
using MageDuel.Engine.Raylib;
using MageDuel.Engine.Rendering.Fonts;

namespace MageDuel.Desktop.Tests;

/// <summary>The window's renderer loads glyphs into an atlas of raylib's sizing; every glyph asked for must land in it.</summary>
public sealed class FontAtlasTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("mageduel-fonts-").FullName;

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    [NeedsDisplayFact]
    public unsafe void Every_glyph_of_a_load_lies_inside_the_atlas_even_where_raylib_sizes_it_too_small()
    {
        using var host = new GameHost();
        host.Log.WriteToConsole = false;
        using var window = RaylibPlatform.Open(host, 320, 200, hidden: true);
        var fonts = new FontLibrary(window.Renderer, new FontLibraryOptions { CacheDirectory = _cache });
        var chinese = fonts.ChineseSource;
        Assert.True(chinese != null, "No Chinese font on this machine: install fonts-wqy-microhei (see the README's machine packages).");

        // Seven Chinese glyphs at 40 px: raylib's first atlas holds six of them ("正在连接服务器", the loader's line).
        int[] codepoints = [.. "正在连接服务器".Select(c => (int)c)];
        var face = Assert.IsType<RaylibFont>(window.Renderer.LoadFont(chinese!.Path, 40, codepoints));

        var font = face.Font;
        // The glyphs asked for come first; copies that only made raylib size the atlas bigger may follow.
        for (int i = 0; i < codepoints.Length; i++)
        {
            var r = font.Recs[i];
            Assert.True(r.Width > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height,
                $"glyph {font.Glyphs[i].Value:X} at ({r.X}, {r.Y}) {r.Width}x{r.Height} in a {font.Texture.Width}x{font.Texture.Height} atlas");
        }
        Assert.All(codepoints, c => Assert.True(face.HasGlyph(c)));
    }
}
