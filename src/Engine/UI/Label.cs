using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// Text in an interface rectangle: wrapped to the rectangle's width, aligned horizontally and
/// vertically, with what does not fit handled by <see cref="Overflow"/>. The size is in layout
/// units, so text grows with the window. The line layout is kept until the text, font, size or
/// rectangle changes, so a steady label measures nothing per frame.
/// </summary>
public class Label : UiGraphic
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _laidText;
    private FontHandle? _laidFont;
    private float _laidSize = -1, _laidWidth = -1, _laidHeight = -1, _laidSpacing, _laidLineSpacing;
    private bool _laidWrap;
    private TextOverflow _laidOverflow;
    private IRenderer? _laidRenderer;

    public Label()
    {
        Color = UiTheme.Text;
        // Text sits on buttons and over the battle; it must not take presses meant for those.
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>The font; null uses <see cref="UiSystem.DefaultFont"/>, and if that is null the renderer's default.</summary>
    public FontHandle? Font { get; set; }

    /// <summary>Glyph height in layout units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>
    /// For text that is not wrapped: a line wider than the rectangle is drawn smaller until it fits,
    /// down to half the font size, so that a longer translation stays inside its button.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Extra space between characters, layout units.</summary>
    public float CharacterSpacing { get; set; }

    /// <summary>A shadow drawn under the text (transparent: none); it lifts text off busy backgrounds.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow, layout units (right and down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The lines of the last layout (after wrapping and overflow), for measuring and tests.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The window rectangle the text covered when it was last drawn (empty before, or for no text).</summary>
    public RectF TextBounds { get; private set; }

    /// <summary>Height in layout units the laid-out lines need.</summary>
    public float PreferredHeight => _lines.Count == 0 ? 0 : FontSize * (1 + (_lines.Count - 1) * LineSpacing);

    public override void Draw(DrawContext context)
    {
        TextBounds = default;
        if (string.IsNullOrEmpty(Text)) return;
        var r = context.Renderer;
        var rect = ScreenRect;
        float s = context.Screen.LayoutScale;
        float size = FontSize * s;
        if (size <= 0) return;
        var font = Font ?? Host.Ui.ResolveFont(Text);
        if (ShrinkToFit && !WordWrap) size = FittingSize(r, font, size, rect.Width);
        Layout(r, font, size, rect.Width, rect.Height);

        float lineH = size * LineSpacing;
        float total = size + (_lines.Count - 1) * lineH;
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        var color = DrawColor;
        var shadow = Shade(ShadowColor);
        var shadowOffset = ShadowOffset * s;
        float top = y, left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < _lines.Count; i++, y += lineH)
        {
            if (_lines[i].Length == 0) continue;
            float x = Alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - _widths[i]) / 2,
                TextAlign.Right => rect.Right - _widths[i],
                _ => rect.X,
            };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + _widths[i]);
            TextBounds = new RectF(left, top, right - left, y + size - top);
            if (shadow.A > 0) r.DrawText(font, _lines[i], new Vector2(x, y) + shadowOffset, size, shadow, CharacterSpacing * s);
            r.DrawText(font, _lines[i], new Vector2(x, y), size, color, CharacterSpacing * s);
        }
    }

    /// <summary>Lays the text out for a rectangle of <paramref name="width"/> x <paramref name="height"/> window pixels.</summary>
    public void Layout(IRenderer r, FontHandle? font, float size, float width, float height)
    {
        float spacing = CharacterSpacing * Host.Screen.LayoutScale;
        if (ReferenceEquals(_laidText, Text) && _laidFont == font && _laidSize == size && _laidWrap == WordWrap
            && (!WordWrap || _laidWidth == width) && _laidHeight == height && _laidSpacing == spacing
            && _laidOverflow == Overflow && _laidLineSpacing == LineSpacing && _laidRenderer == r)
            return;
        _laidText = Text; _laidFont = font; _laidSize = size; _laidWidth = width; _laidHeight = height;
        _laidSpacing = spacing; _laidWrap = WordWrap; _laidOverflow = Overflow; _laidLineSpacing = LineSpacing; _laidRenderer = r;

        if (WordWrap) TextLayout.Wrap(r, font, Text, size, spacing, width, _lines);
        else
        {
            _lines.Clear();
            _lines.AddRange(Text.Replace("\r\n", "\n").Split('\n'));
        }

        if (Overflow != TextOverflow.Overflow)
        {
            float lineH = size * LineSpacing;
            int fit = Math.Max(1, 1 + (int)MathF.Floor((height - size + 0.01f) / lineH));
            if (_lines.Count > fit)
            {
                _lines.RemoveRange(fit, _lines.Count - fit);
                if (Overflow == TextOverflow.Ellipsis) _lines[^1] = WithEllipsis(r, font, _lines[^1], size, spacing, width);
            }
        }

        _widths.Clear();
        foreach (var line in _lines) _widths.Add(TextLayout.Width(r, font, line, size, spacing));
    }

    private string? _fitText;
    private FontHandle? _fitFont;
    private float _fitBase, _fitWidth, _fitSize;

    private float FittingSize(IRenderer r, FontHandle? font, float size, float width)
    {
        if (ReferenceEquals(_fitText, Text) && _fitFont == font && _fitBase == size && _fitWidth == width) return _fitSize;
        _fitText = Text; _fitFont = font; _fitBase = size; _fitWidth = width;
        float spacing = CharacterSpacing * Host.Screen.LayoutScale;
        float widest = 0;
        foreach (var line in Text.Replace("\r\n", "\n").Split('\n'))
            widest = MathF.Max(widest, TextLayout.Width(r, font, line, size, spacing));
        _fitSize = widest > width && widest > 0 ? MathF.Max(size * 0.5f, size * width / widest) : size;
        return _fitSize;
    }

    private static string WithEllipsis(IRenderer r, FontHandle? font, string line, float size, float spacing, float width)
    {
        // The renderer's built-in font has no ellipsis glyph.
        string dots = font != null && font.HasGlyph('\u2026') ? "\u2026" : "...";
        string s = line.TrimEnd();
        while (s.Length > 0 && TextLayout.Width(r, font, s + dots, size, spacing) > width) s = s[..^1].TrimEnd();
        return s + dots;
    }
}
