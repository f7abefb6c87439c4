using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>A line of muted text at a reference position.</summary>
internal sealed class DemoCaption : Graphic
{
    public Vector2 At { get; set; }
    public string Text { get; set; } = "";

    public override void Draw(DrawContext ctx)
    {
        float k = DemoLayout.Scale(ctx.Screen);
        ctx.Renderer.DrawText(DemoLayout.Font(Host), Text, DemoLayout.ToScreen(ctx.Screen, At), 16 * k, DemoLayout.Muted);
    }
}
