using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Raylib;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;
using RL = Raylib_cs.Raylib;

namespace MageDuel.Desktop.Tests;

/// <summary>
/// The window's renderer loads glyphs into an atlas of raylib's sizing; every glyph asked for must
/// land in it. Shapes drawn after text take their colour from a white texel of that atlas: every
/// kind of shape must still come out in exactly its own colour, whatever was drawn before it, and
/// text drawn after a shape must still come out as glyphs. One class, as raylib has one window.
/// </summary>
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

    private static readonly Color Fill = new(40, 200, 90, 255), Under = new(200, 60, 30, 255);

    // Each shape covers the middle of its 40x40 cell; a glyph or a picture is drawn in the cell
    // just before it, so that each starts from another texture and another kind of draw.
    private static readonly (string Name, Action<IRenderer, Vector2, Color> Draw)[] Shapes =
    [
        ("rect", (r, c, k) => r.DrawRect(new RectF(c.X - 12, c.Y - 12, 24, 24), k)),
        ("gradient rect", (r, c, k) => r.DrawRectGradient(new RectF(c.X - 12, c.Y - 12, 24, 24), k, k, k, k)),
        ("circle", (r, c, k) => r.DrawCircle(c, 12, k)),
        ("gradient circle", (r, c, k) => r.DrawCircleGradient(c, 12, k, k)),
        ("ellipse", (r, c, k) => r.DrawEllipse(c, 14, 10, k)),
        ("triangle", (r, c, k) => r.DrawTriangle(c + new Vector2(-14, 10), c + new Vector2(14, 10), c + new Vector2(0, -14), k)),
        ("polygon", (r, c, k) => r.DrawPolygon([c + new Vector2(-12, -12), c + new Vector2(12, -12), c + new Vector2(12, 12), c + new Vector2(-12, 12)], k)),
        ("line", (r, c, k) => r.DrawLine(c - new Vector2(14, 0), c + new Vector2(14, 0), 8, k)),
        ("polyline", (r, c, k) => r.DrawPolyline([c - new Vector2(14, 4), c, c + new Vector2(14, 4)], 8, k)),
        ("rounded rect", (r, c, k) => r.DrawRoundedRect(new RectF(c.X - 14, c.Y - 10, 28, 20), 6, k)),
        ("sector", (r, c, k) => r.DrawSector(c, 12, 0, 360, k)),
    ];

    [NeedsDisplayFact]
    public void Every_shape_keeps_its_colour_after_text_pictures_and_other_shapes()
    {
        using var host = new GameHost();
        host.Log.WriteToConsole = false;
        using var window = RaylibPlatform.Open(host, 480, 200, hidden: true);
        var r = window.Renderer;
        var fonts = new FontLibrary(r, new FontLibraryOptions { CacheDirectory = _cache });
        var picture = Path.Combine(_cache, "picture.png");
        RL.ExportImage(RL.GenImageColor(8, 8, Raylib_cs.Color.Red), picture);
        var texture = r.LoadTexture(picture)!;

        var shot = Path.Combine(_cache, "shot.png");
        r.BeginFrame(new Color(0, 0, 0, 255));
        for (int i = 0; i < Shapes.Length; i++)
        {
            var cell = new Vector2(20 + i * 40, 20);
            // Row one: after a glyph; row two: after a picture; row three: over another shape.
            r.DrawText(fonts.Default, "W", cell + new Vector2(-20, -20), 8, new Color(255, 0, 255, 255));
            Shapes[i].Draw(r, cell, Fill);
            r.DrawTexture(texture, new RectF(0, 0, 8, 8), new RectF(cell.X - 20, cell.Y + 40 - 20, 6, 6), Vector2.Zero, 0, Color.White);
            Shapes[i].Draw(r, cell + new Vector2(0, 40), Fill);
            Shapes[(i + 1) % Shapes.Length].Draw(r, cell + new Vector2(0, 80), Under);
            Shapes[i].Draw(r, cell + new Vector2(0, 80), Fill);
            // Row four: a small shape, then a glyph of the atlas the shapes draw with.
            Shapes[i].Draw(r, cell + new Vector2(-16, 104), Fill);
            r.DrawText(fonts.Default, "o", cell + new Vector2(-10, 106), 28, Color.White);
        }
        r.EndFrame();
        Assert.True(r.SaveScreenshot(shot));

        var image = PngImage.Read(shot);
        uint expected = (uint)(Fill.R << 24 | Fill.G << 16 | Fill.B << 8 | 255);
        for (int i = 0; i < Shapes.Length; i++)
            for (int row = 0; row < 3; row++)
            {
                int x = 20 + i * 40, y = 20 + row * 40;
                uint seen = image.Pixels[y * image.Width + x];
                Assert.True(seen == expected, $"{Shapes[i].Name}, row {row + 1}: {seen:X8}, not {expected:X8}");
            }
        // An "o" has a hole and thin strokes: drawn as a block of white it would fill its box.
        var box = r.MeasureText(fonts.Default, "o", 28);
        for (int i = 0; i < Shapes.Length; i++)
        {
            int x0 = 10 + i * 40, y0 = 126, white = 0, all = 0;
            for (int y = y0; y < y0 + (int)box.Y; y++)
                for (int x = x0; x < x0 + (int)box.X; x++, all++)
                    if (image.Pixels[y * image.Width + x] == 0xFFFFFFFF) white++;
            Assert.True(white > 0 && white < all / 3, $"the glyph after a {Shapes[i].Name}: {white} of {all} pixels white");
        }
    }
}
