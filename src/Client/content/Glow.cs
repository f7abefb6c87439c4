using System.Numerics;
using System.Runtime.CompilerServices;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content;

/// <summary>
/// Soft round glows drawn as one pre-rendered sprite each: software GL fills a textured quad far
/// faster than the many circles a gradient needs, and battles draw hundreds of glows a frame.
/// One texture per renderer, made on first use.
/// </summary>
public static class Glow
{
    private const int Size = 128;
    private static readonly ConditionalWeakTable<IRenderer, TextureHandle> s_textures = new();

    /// <summary>A glow of <paramref name="radius"/> pixels centred on a window point, tinted by <paramref name="color"/>.</summary>
    public static void Draw(IRenderer r, Vector2 center, float radius, Color color)
    {
        if (radius <= 0.5f || color.A == 0) return;
        var tex = s_textures.GetValue(r, Build);
        r.DrawTexture(tex, new RectF(0, 0, Size, Size), new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);
    }

    private static TextureHandle Build(IRenderer r)
    {
        var tex = r.CreateRenderTarget(Size, Size);
        r.BeginRenderTarget(tex);
        var c = new Vector2(Size / 2f, Size / 2f);
        // Falloff close to a gaussian, built from rings of rising alpha toward the centre.
        const int rings = 24;
        for (int i = 0; i < rings; i++)
        {
            float t = 1 - i / (float)rings;
            float a = MathF.Exp(-3.2f * t * t) * 0.16f;
            r.DrawCircle(c, Size / 2f * t, new Color(255, 255, 255, (byte)Math.Clamp(a * 255, 1, 255)));
        }
        r.EndRenderTarget();
        return tex;
    }
}
