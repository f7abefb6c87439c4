using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// A value animation: an orb eased along a track and back, with a ring that fills as it goes.
/// Eased by hand (in-out sine) in the draw pass, from the game clock.
/// </summary>
internal sealed class EasedOrb : Graphic
{
    public RectF Track { get; set; }
    public float Duration { get; set; } = 1.3f;

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        var s = ctx.Screen;
        float k = DemoLayout.Scale(s);
        float phase = Time.Time / Duration % 2f;
        float linear = phase < 1 ? phase : 2 - phase;
        float eased = -(MathF.Cos(MathF.PI * linear) - 1) / 2;

        var from = new Vector2(Track.X, Track.Y + Track.Height / 2);
        var to = new Vector2(Track.Right, from.Y);
        var a = DemoLayout.ToScreen(s, from);
        var b = DemoLayout.ToScreen(s, to);
        r.DrawLine(a, b, 4 * k, new Color(60, 70, 130));
        for (int i = 0; i <= 10; i++)
        {
            var tick = Vector2.Lerp(a, b, i / 10f);
            r.DrawCircle(tick, 3 * k, new Color(90, 100, 170));
        }
        var p = Vector2.Lerp(a, b, eased);
        r.BeginBlend(BlendMode.Additive);
        r.DrawCircleGradient(p, 34 * k, DemoLayout.Gold.WithAlpha(0.55f), DemoLayout.Gold.WithAlpha(0f));
        r.EndBlend();
        r.DrawCircle(p, 13 * k, DemoLayout.Gold);
        var ringAt = DemoLayout.ToScreen(s, new Vector2(Track.Right + 48, from.Y));
        r.DrawRing(ringAt, 16 * k, 24 * k, 0, 360, new Color(50, 56, 100));
        r.DrawRing(ringAt, 16 * k, 24 * k, 0, 360 * eased, DemoLayout.Gold);
        r.DrawSector(ringAt, 11 * k, 0, 360 * linear, DemoLayout.Arcane.WithAlpha(0.8f));
        r.DrawText(DemoLayout.Font(Host), $"in-out sine  {eased:0.00}", DemoLayout.ToScreen(s, new Vector2(Track.X, Track.Bottom + 6)), 16 * k, DemoLayout.Muted);
    }
}
