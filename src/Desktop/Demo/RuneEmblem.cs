using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// A rune drawn once into a render target and then shown as a picture, turning slowly: shows
/// that pre-rendered art keeps its orientation and that shapes draw in either winding.
/// </summary>
internal sealed class RuneEmblem : Graphic
{
    private const int Size = 128;
    private TextureHandle? _picture;
    private readonly Vector2[] _hexagon = new Vector2[6];

    public Vector2 At { get; set; }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        _picture ??= Render(r);
        float k = DemoLayout.Scale(ctx.Screen);
        var c = DemoLayout.ToScreen(ctx.Screen, At);
        float side = 64 * k;
        r.DrawTexture(_picture, new RectF(0, 0, Size, Size), new RectF(c.X, c.Y, side, side), new Vector2(side / 2, side / 2),
            MathF.Sin(Time.Time * 0.8f) * 12f, Color.White);
    }

    private TextureHandle Render(IRenderer r)
    {
        var target = r.CreateRenderTarget(Size, Size);
        r.BeginRenderTarget(target);
        var centre = new Vector2(Size / 2f, Size / 2f);
        r.DrawCircleGradient(centre, 62, DemoLayout.Arcane.WithAlpha(0.6f), DemoLayout.Arcane.WithAlpha(0f));
        for (int i = 0; i < 6; i++)
        {
            // Clockwise on screen on purpose: the renderer must not cull it.
            float a = i * MathF.Tau / 6;
            _hexagon[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 44;
        }
        r.DrawPolygon(_hexagon, new Color(40, 24, 80));
        r.DrawPolyline([.. _hexagon, _hexagon[0]], 3, DemoLayout.Arcane);
        r.DrawEllipse(centre + new Vector2(0, 14), 22, 9, DemoLayout.Frost.WithAlpha(0.8f));
        // An arrow pointing up: if render targets came out flipped it would point down.
        r.DrawTriangle(centre + new Vector2(0, -36), centre + new Vector2(18, -6), centre + new Vector2(-18, -6), DemoLayout.Gold);
        r.EndRenderTarget();
        return target;
    }
}
