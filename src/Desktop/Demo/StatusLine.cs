using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>Title and the loop's clocks, top left.</summary>
internal sealed class StatusLine : Graphic
{
    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        var s = ctx.Screen;
        float k = DemoLayout.Scale(s);
        var font = DemoLayout.Font(Host);
        var at = DemoLayout.ToScreen(s, new Vector2(40, 22));
        r.DrawText(font, "MageDuel", at + new Vector2(2, 3) * k, 44 * k, new Color(0, 0, 0, 120));
        r.DrawText(font, "MageDuel", at, 44 * k, DemoLayout.Title);
        var w = r.MeasureText(font, "MageDuel", 44 * k).X;
        r.DrawText(font, "engine demo", at + new Vector2(w + 16 * k, 20 * k), 20 * k, DemoLayout.Arcane);
        string clocks = $"frame {Time.FrameCount}   time {Time.Time:0.0} s   fixed step {Time.FixedDeltaTime:0.00} s   {s.Width}x{s.Height}";
        r.DrawText(font, clocks, DemoLayout.ToScreen(s, new Vector2(40, 686)), 16 * k, DemoLayout.Muted);
    }
}
