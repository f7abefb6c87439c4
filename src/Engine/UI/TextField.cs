using System.Numerics;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// A one-line text input. A press on it gives it focus (a press elsewhere takes it away); while
/// focused it takes the frame's typed text, Backspace, Delete, the arrows, Home and End in its
/// <c>Update</c>, and Enter confirms: <see cref="OnSubmit"/>, then focus is lost and
/// <see cref="OnEndEdit"/> runs (losing focus any other way, Escape included, runs only
/// <see cref="OnEndEdit"/>). Every change of the text notifies <see cref="OnValueChanged"/>.
/// It draws its own rounded box, text or placeholder, and a blinking caret.
/// </summary>
public class TextField : UiGraphic, IPointerDownHandler, ISelectHandler
{
    private const float BlinkPeriod = 1.06f;
    private string _text = "";
    private int _caret;
    private float _blinkStart;
    private int _viewStart;
    private string? _shownText;
    private int _shownCaret = -1;
    private float _shownAvail, _shownSize;
    private bool _shownPassword;
    private string _shown = "";
    private float _caretX;

    public TextField()
    {
        Color = UiTheme.SurfaceDeep;
    }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            SetTextWithoutNotify(v);
            OnValueChanged.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field takes (0: no limit); typing beyond it is ignored.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows every character as a bullet (the text itself is kept).</summary>
    public bool IsPassword { get; set; }

    public bool Interactable { get; set; } = true;

    public FontHandle? Font { get; set; }

    /// <summary>Glyph height, layout units.</summary>
    public float FontSize { get; set; } = 22f;

    public Color TextColor { get; set; } = UiTheme.Text;

    public Color PlaceholderColor { get; set; } = UiTheme.TextMuted.WithAlpha((byte)170);

    public Color FocusColor { get; set; } = UiTheme.Accent;

    public float CornerRadius { get; set; } = UiTheme.Radius;

    /// <summary>Space between the box's edge and the text, layout units.</summary>
    public float Padding { get; set; } = 14f;

    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Text"/> before which typing inserts.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnSubmit { get; } = new();

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        _caret = _text.Length;
        _blinkStart = Host.Time.Time;
    }

    /// <summary>Takes keyboard focus, as a press on the field does.</summary>
    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) Host.Ui.SetSelected(this);
    }

    /// <summary>Gives keyboard focus up; <see cref="OnEndEdit"/> runs if it had it.</summary>
    public void Blur()
    {
        if (ReferenceEquals(Host.Ui.Selected, this)) Host.Ui.SetSelected(null);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        _caret = _text.Length;
        _blinkStart = Host.Time.Time;
    }

    void ISelectHandler.OnSelect()
    {
        if (!Interactable)
        {
            Host.Ui.SetSelected(null);
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        _blinkStart = Host.Time.Time;
    }

    void ISelectHandler.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable() => Blur();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!Interactable)
        {
            Blur();
            return;
        }
        var input = Host.Input;
        string before = _text;
        var typed = input.TypedText;
        // Some platforms report Backspace and Enter as typed control characters, others as key
        // presses; take either, but a frame's key press only when the text did not carry it.
        bool typedBackspace = false, submit = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { typedBackspace = true; Backspace(); }
            else if (c is '\n' or '\r') submit = true;
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length)
            {
                Insert(typed.Substring(i, 2));
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c)) Insert(c.ToString());
        }
        if (!typedBackspace && input.GetKeyDown(Keys.Backspace)) Backspace();
        if (input.GetKeyDown(Keys.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
            _text = _text.Remove(_caret, n);
        }
        if (input.GetKeyDown(Keys.Left) && _caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
        if (input.GetKeyDown(Keys.Right) && _caret < _text.Length) _caret += char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        if (input.GetKeyDown(Keys.Home)) _caret = 0;
        if (input.GetKeyDown(Keys.End)) _caret = _text.Length;
        if (!ReferenceEquals(before, _text) || input.AnyKey) _blinkStart = Host.Time.Time;
        if (!ReferenceEquals(before, _text) && before != _text) OnValueChanged.Invoke(_text);

        if (submit || input.GetKeyDown(Keys.Enter) || input.GetKeyDown(Keys.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            Blur();
        }
        else if (input.GetKeyDown(Keys.Escape)) Blur();
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
    }

    private void Insert(string s)
    {
        if (CharacterLimit > 0 && _text.Length + s.Length > CharacterLimit) return;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(v[n - 1])) n--;
        return v[..n];
    }

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float s = context.Screen.LayoutScale;
        float radius = MathF.Min(CornerRadius * s, MathF.Min(rect.Width, rect.Height) / 2);
        bool hovered = Interactable && Host.Ui.IsHovered(GameObject);
        var bg = DrawColor;
        if (!Interactable) bg = bg.MultiplyAlpha(0.6f);

        // An inset look: a darker rim above, the body, then the state's edge.
        r.DrawRoundedRect(rect, radius, bg.Scale(0.75f));
        r.DrawRoundedRect(new RectF(rect.X, rect.Y + 2 * s, rect.Width, rect.Height - 2 * s), radius, hovered && !IsFocused ? bg.Scale(1.15f) : bg);
        if (IsFocused)
        {
            r.DrawRoundedRectOutline(rect.Inflate(2 * s), radius + 2 * s, 2 * s, FocusColor.MultiplyAlpha(0.35f));
            r.DrawRoundedRectOutline(rect, radius, 1.5f * s, FocusColor);
        }
        else r.DrawRoundedRectOutline(rect, radius, 1f * s, hovered ? UiTheme.Edge.WithAlpha((byte)70) : UiTheme.Edge);

        float size = FontSize * s;
        var font = Font ?? Host.Ui.ResolveFont(_text.Length > 0 ? _text : Placeholder);
        float pad = Padding * s;
        float avail = MathF.Max(0, rect.Width - 2 * pad);
        float y = rect.Y + (rect.Height - size) / 2;
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0 && !IsFocused)
                r.DrawText(font, Placeholder, new Vector2(rect.X + pad, y), size, Shade(PlaceholderColor));
        }
        else
        {
            UpdateShown(r, font, size, avail);
            var tc = Shade(TextColor);
            if (!Interactable) tc = tc.MultiplyAlpha(0.6f);
            r.DrawText(font, _shown, new Vector2(rect.X + pad, y), size, tc);
        }
        if (IsFocused && ((Host.Time.Time - _blinkStart) % BlinkPeriod) < BlinkPeriod / 2)
        {
            if (_text.Length == 0) _caretX = 0;
            r.DrawRoundedRect(new RectF(rect.X + pad + _caretX, y - size * 0.1f, MathF.Max(1.5f, 2f * s), size * 1.2f), s, FocusColor.Scale(1.3f));
        }
    }

    /// <summary>The part of the text that fits, scrolled so the caret stays in view; measured only on change.</summary>
    private void UpdateShown(IRenderer r, FontHandle? font, float size, float avail)
    {
        if (ReferenceEquals(_shownText, _text) && _shownCaret == _caret && _shownAvail == avail && _shownSize == size && _shownPassword == IsPassword)
            return;
        _shownText = _text; _shownCaret = _caret; _shownAvail = avail; _shownSize = size; _shownPassword = IsPassword;
        string display = IsPassword ? new string('*', _text.Length) : _text;
        _viewStart = Math.Clamp(_viewStart, 0, _caret);
        while (_viewStart < _caret && TextLayout.Width(r, font, display[_viewStart.._caret], size, 0) > avail) _viewStart++;
        // Show as much text before the caret as fits when the text got shorter.
        while (_viewStart > 0 && TextLayout.Width(r, font, display[(_viewStart - 1).._caret], size, 0) <= avail) _viewStart--;
        int end = display.Length;
        while (end > _caret && TextLayout.Width(r, font, display[_viewStart..end], size, 0) > avail) end--;
        _shown = display[_viewStart..end];
        _caretX = TextLayout.Width(r, font, display[_viewStart.._caret], size, 0);
    }
}
