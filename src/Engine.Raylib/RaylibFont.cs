using MageDuel.Engine.Rendering;
using Raylib_cs;

namespace MageDuel.Engine.Raylib;

/// <summary>A Raylib font and the glyphs it was loaded with, indexed for drawing without Raylib's linear glyph search.</summary>
public sealed unsafe class RaylibFont : FontHandle
{
    private readonly Dictionary<int, int> _index;
    private readonly int _fallbackIndex;

    internal RaylibFont(string name, Font font, bool owned)
    {
        Name = name;
        Font = font;
        Owned = owned;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallbackIndex = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public Font Font { get; }

    internal bool Owned { get; }

    /// <summary>A white texel of the atlas that shapes can be drawn with, or null when it has none.</summary>
    internal Rectangle? WhiteTexel { get; init; }

    public override string Name { get; }

    public override int BaseSize => Font.BaseSize;

    public override bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>The glyph index for a codepoint, or that of "?" when the font lacks it.</summary>
    internal int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallbackIndex;

    /// <summary>Horizontal advance of glyph <paramref name="index"/> at the font's base size.</summary>
    internal float Advance(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[index].Width;
    }

    internal void DrawGlyph(int index, System.Numerics.Vector2 position, float size, Raylib_cs.Color tint)
    {
        float scale = size / Font.BaseSize;
        var g = Font.Glyphs[index];
        var r = Font.Recs[index];
        float pad = Font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(position.X + (g.OffsetX - pad) * scale, position.Y + (g.OffsetY - pad) * scale,
            (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
        Raylib_cs.Raylib.DrawTexturePro(Font.Texture, src, dst, System.Numerics.Vector2.Zero, 0, tint);
    }
}
