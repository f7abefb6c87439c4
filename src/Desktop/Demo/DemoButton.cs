using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>A button that draws and hit-tests itself in reference coordinates.</summary>
internal sealed class DemoButton : Graphic
{
    private float _pulse;

    public RectF Area { get; set; }
    public string Label { get; set; } = "Cast";
    public int Clicks { get; private set; }
    public bool Hovered { get; private set; }

    protected override void Update()
    {
        var input = Host.Input;
        var p = DemoLayout.FromScreen(Host.Screen, input.PointerPosition);
        Hovered = Area.Contains(p);
        if (Hovered && input.PointerReleasedThisFrame)
        {
            Clicks++;
            _pulse = 1f;
        }
        _pulse = MathF.Max(0, _pulse - Time.DeltaTime * 2.5f);
    }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        float k = DemoLayout.Scale(ctx.Screen);
        var px = DemoLayout.ToScreen(ctx.Screen, Area);
        bool pressed = Hovered && Host.Input.PointerHeld;
        var top = pressed ? new Color(120, 60, 200) : Hovered ? new Color(170, 100, 255) : new Color(148, 82, 236);
        var bottom = pressed ? new Color(70, 30, 140) : new Color(92, 44, 180);
        r.DrawRoundedRect(new RectF(px.X, px.Y + 4 * k, px.Width, px.Height), 14 * k, new Color(30, 10, 60, 200));
        r.DrawRoundedRect(px, 14 * k, bottom);
        r.DrawRoundedRect(new RectF(px.X, px.Y, px.Width, px.Height * 0.62f), 14 * k, top);
        r.DrawRect(new RectF(px.X, px.Y + px.Height * 0.42f, px.Width, px.Height * 0.2f), Color.Lerp(top, bottom, 0.5f));
        r.DrawRoundedRectOutline(px, 14 * k, 2 * k, new Color(230, 200, 255, 170));
        if (_pulse > 0)
        {
            r.BeginBlend(BlendMode.Additive);
            r.DrawRoundedRectOutline(px.Inflate((1 - _pulse) * 14 * k), 18 * k, 3 * k, DemoLayout.Arcane.MultiplyAlpha(_pulse));
            r.EndBlend();
        }
        var font = DemoLayout.Font(Host);
        string text = Clicks == 0 ? Label : $"{Label} ×{Clicks}";
        var size = r.MeasureText(font, text, 24 * k);
        r.DrawText(font, text, px.Center - size / 2, 24 * k, Color.White);
    }
}
