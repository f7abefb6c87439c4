using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>The night-sky gradient behind the demo, with a slow glow drifting across it.</summary>
internal sealed class DemoBackground : Graphic
{
    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        var s = ctx.Screen;
        var full = new RectF(0, 0, s.Width, s.Height);
        r.DrawRectGradient(full, new Color(16, 14, 40), new Color(6, 6, 16), new Color(14, 8, 24), new Color(34, 16, 58));
        float t = Time.Time;
        float k = DemoLayout.Scale(s);
        r.BeginBlend(BlendMode.Additive);
        r.DrawCircleGradient(new Vector2(s.Width * (0.72f + 0.05f * MathF.Sin(t * 0.3f)), s.Height * 0.18f), 380 * k,
            new Color(90, 40, 150, 70), new Color(0, 0, 0, 0));
        r.DrawCircleGradient(new Vector2(s.Width * 0.12f, s.Height * (0.9f + 0.03f * MathF.Cos(t * 0.4f))), 300 * k,
            new Color(30, 70, 150, 60), new Color(0, 0, 0, 0));
        r.EndBlend();
        for (int i = 0; i < 60; i++)
        {
            // Fixed pseudo-random stars: the same sky every frame without storing it.
            float x = (i * 0.6180339f % 1f) * s.Width;
            float y = (i * 0.7548776f % 1f) * s.Height * 0.8f;
            float twinkle = 0.5f + 0.5f * MathF.Sin(t * 1.7f + i);
            r.DrawCircle(new Vector2(x, y), (1f + (i % 3) * 0.5f) * k, new Color(220, 220, 255, (byte)(60 + 120 * twinkle)));
        }
    }
}
