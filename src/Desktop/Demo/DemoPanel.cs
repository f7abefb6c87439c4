using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>A rounded panel with a caption, in reference coordinates.</summary>
internal sealed class DemoPanel : Graphic
{
    public RectF Area { get; set; }
    public string Caption { get; set; } = "";

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        float k = DemoLayout.Scale(ctx.Screen);
        var px = DemoLayout.ToScreen(ctx.Screen, Area);
        r.DrawRoundedRect(new RectF(px.X + 4 * k, px.Y + 6 * k, px.Width, px.Height), 16 * k, new Color(0, 0, 0, 90));
        r.DrawRoundedRect(px, 16 * k, DemoLayout.Panel);
        r.DrawRectGradient(new RectF(px.X + 12 * k, px.Y + 44 * k, px.Width - 24 * k, 2 * k),
            DemoLayout.Arcane.WithAlpha(0.8f), DemoLayout.Arcane.WithAlpha(0.8f), DemoLayout.Frost.WithAlpha(0f), DemoLayout.Frost.WithAlpha(0f));
        r.DrawRoundedRectOutline(px, 16 * k, 1.5f * k, DemoLayout.PanelEdge);
        if (Caption.Length > 0)
            r.DrawText(DemoLayout.Font(Host), Caption, new Vector2(px.X + 18 * k, px.Y + 12 * k), 22 * k, DemoLayout.Title);
    }
}
