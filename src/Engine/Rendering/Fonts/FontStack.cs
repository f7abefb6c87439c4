namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>
/// A font made of faces tried in order, so one handle can draw text that mixes scripts (Chinese
/// with Latin digits, say). Renderers draw each codepoint with the first face that has it, and
/// the renderer's default font when none has (or when the stack is empty).
///
/// Glyphs are rasterised on demand: before drawing, the renderer calls <see cref="EnsureGlyphs"/>,
/// which loads the codepoints that a source font covers but no face has yet. That keeps a Chinese
/// font from rasterising twenty thousand glyphs to show a few dozen. Main loop only.
/// </summary>
public sealed class FontStack : FontHandle
{
    private readonly List<FontHandle> _faces = new();
    private readonly List<FontSource> _sources = new();
    private readonly HashSet<int> _attempted = new();
    private readonly Func<FontSource, int, int[], FontHandle?>? _load;
    private readonly List<int> _missing = new();
    private readonly List<(FontSource Source, int[] Codepoints)> _preloads = new();

    /// <param name="load">Rasterises codepoints of a source at a size; null when it fails.</param>
    public FontStack(string name, int baseSize, Func<FontSource, int, int[], FontHandle?>? load = null)
    {
        Name = name;
        BaseSize = baseSize;
        _load = load;
    }

    public override string Name { get; }

    public override int BaseSize { get; }

    public IReadOnlyList<FontHandle> Faces => _faces;

    public IReadOnlyList<FontSource> Sources => _sources;

    /// <summary>True when the stack has no face at all: everything draws in the renderer's default font.</summary>
    public bool IsDefault => _faces.Count == 0 && _sources.Count == 0;

    public void AddSource(FontSource source) => _sources.Add(source);

    /// <summary>
    /// A source whose first face, of <paramref name="preload"/>, is rasterised the first time this
    /// stack draws or measures anything, rather than now.
    /// </summary>
    public void AddSource(FontSource source, int[] preload)
    {
        _sources.Add(source);
        if (preload.Length > 0) _preloads.Add((source, preload));
    }

    public void AddFace(FontHandle face) => _faces.Add(face);

    public override bool HasGlyph(int codepoint)
    {
        foreach (var f in _faces) if (f.HasGlyph(codepoint)) return true;
        foreach (var s in _sources) if (s.Covers(codepoint)) return true;
        return false;
    }

    /// <summary>The face that draws <paramref name="codepoint"/>; null means the renderer's default font.</summary>
    public FontHandle? FaceFor(int codepoint)
    {
        for (int i = 0; i < _faces.Count; i++) if (_faces[i].HasGlyph(codepoint)) return _faces[i];
        return _faces.Count > 0 ? _faces[0] : null;
    }

    /// <summary>Loads glyphs for the codepoints of <paramref name="text"/> that a source covers and no face has yet.</summary>
    public void EnsureGlyphs(string text)
    {
        if (_load == null || _sources.Count == 0) return;
        if (_preloads.Count > 0)
        {
            foreach (var (source, codepoints) in _preloads)
            {
                var face = _load(source, BaseSize, codepoints);
                if (face != null) _faces.Add(face);
            }
            _preloads.Clear();
        }
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || _attempted.Contains(cp)) continue;
            bool have = false;
            for (int i = 0; i < _faces.Count && !have; i++) have = _faces[i].HasGlyph(cp);
            if (have) continue;
            _attempted.Add(cp);
            _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        foreach (var source in _sources)
        {
            var mine = _missing.Where(source.Covers).ToArray();
            if (mine.Length == 0) continue;
            _missing.RemoveAll(source.Covers);
            var face = _load(source, BaseSize, mine);
            if (face != null) _faces.Add(face);
            if (_missing.Count == 0) break;
        }
    }
}

/// <summary>A font file (or one face of a collection, extracted) and the codepoints it covers.</summary>
public sealed class FontSource(string path, string originalPath, IReadOnlySet<int> coverage)
{
    /// <summary>The file the renderer loads: the font itself, or the extracted face of a collection.</summary>
    public string Path { get; } = path;

    /// <summary>The file as found on the system.</summary>
    public string OriginalPath { get; } = originalPath;

    public IReadOnlySet<int> Coverage { get; } = coverage;

    public bool Covers(int codepoint) => Coverage.Contains(codepoint);

    public override string ToString() => OriginalPath;
}
