using System.Numerics;
using System.Text;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>A one-line text field: click to focus, type, Backspace deletes, Enter confirms.</summary>
internal sealed class DemoTextField : Graphic
{
    private readonly StringBuilder _text = new();

    public RectF Area { get; set; }
    public string Placeholder { get; set; } = "";
    public bool Focused { get; private set; }
    public string Confirmed { get; private set; } = "";
    public string Text => _text.ToString();

    public void SetText(string text)
    {
        _text.Clear().Append(text);
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PointerPressedThisFrame)
            Focused = Area.Contains(DemoLayout.FromScreen(Host.Screen, input.PointerPosition));
        if (!Focused) return;
        foreach (char c in input.TypedText)
        {
            if (c == '\b') { if (_text.Length > 0) _text.Length -= char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1; }
            else if (c == '\n') { Confirmed = _text.ToString(); Focused = false; break; }
            else if (_text.Length < 24) _text.Append(c);
        }
    }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        float k = DemoLayout.Scale(ctx.Screen);
        var px = DemoLayout.ToScreen(ctx.Screen, Area);
        r.DrawRoundedRect(px, 10 * k, new Color(10, 12, 28, 240));
        r.DrawRoundedRectOutline(px, 10 * k, 2 * k, Focused ? DemoLayout.Frost : new Color(80, 90, 150));
        var font = DemoLayout.Font(Host);
        float size = 22 * k;
        var at = new Vector2(px.X + 14 * k, px.Y + (px.Height - size) / 2);
        string text = Text;
        if (text.Length == 0 && !Focused) r.DrawText(font, Placeholder, at, size, new Color(110, 116, 160));
        else r.DrawText(font, text, at, size, Color.White);
        if (Focused && Time.Time % 1f < 0.55f)
        {
            float x = at.X + r.MeasureText(font, text, size).X + 2 * k;
            r.DrawRect(new RectF(x, at.Y, 2 * k, size), DemoLayout.Frost);
        }
        if (Confirmed.Length > 0)
            r.DrawText(font, $"Welcome, {Confirmed}!", new Vector2(px.X, px.Bottom + 34 * k), 16 * k, DemoLayout.Nature);
    }
}
