/*
 * Paints one of three comic scenes, chosen by Page, from plain shapes. Draw lays sky and ground,
 * adds the scene's figures inside a clip and closes with a frame, calling Mage for each robed
 * figure. Positions are offsets from the middle of the ground line in a design 360 units high,
 * with negative y upwards, and k turns them into screen size. The beacon and the orb move with the
 * clock.
 */
using System.Numerics;
using MageDuel.Client.Content;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>The drawing of one comic panel.</summary>
public sealed class ComicArt : UiGraphic
{
    public int Page;

    /// <summary>
    /// Taps on the picture must reach the full-screen button that ComicsController lays beneath the
    /// pages.
    /// </summary>
    public ComicArt() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        // A panel 720 high gives k = 2, so the 60-unit ground strip becomes 120; the width plays
        // no part in the scale.
        float k = rect.Height / 360f;
        float t = Time.Time;
        var top = Page switch { 0 => new Color(20, 18, 60), 1 => new Color(70, 24, 40), _ => new Color(30, 40, 90) };
        var bottom = Page switch { 0 => new Color(120, 70, 140), 1 => new Color(240, 130, 70), _ => new Color(250, 190, 120) };
        r.DrawRectGradient(rect, top, bottom, bottom, top);
        r.BeginClip(rect);
        var ground = new RectF(rect.X, rect.Bottom - 60 * k, rect.Width, 60 * k);
        r.DrawRect(ground, new Color(28, 20, 40));
        var c = new Vector2(rect.Center.X, ground.Y);
        switch (Page)
        {
            case 0:
                // The tower calls: its beacon lights up the night.
                r.DrawPolygon([c + new Vector2(-26, 0) * k, c + new Vector2(26, 0) * k, c + new Vector2(18, -200) * k, c + new Vector2(-18, -200) * k], new Color(30, 22, 54));
                r.DrawPolygon([c + new Vector2(-30, -200) * k, c + new Vector2(30, -200) * k, c + new Vector2(0, -250) * k], new Color(50, 34, 84));
                r.BeginBlend(BlendMode.Additive);
                // The radius swings between 60 and 80 units.
                Glow.Draw(r, c + new Vector2(0, -272) * k, (70 + 10 * MathF.Sin(t * 3)) * k, new Color(160, 120, 255, 170));
                r.EndBlend();
                for (int i = 0; i < 3; i++) r.DrawRect(new RectF(c.X - 5 * k, c.Y - (50 + i * 50) * k, 10 * k, 18 * k), new Color(255, 200, 110));
                break;
            case 1:
                // Two mages and the spell between them.
                Mage(r, c + new Vector2(-110, 0) * k, k, new Color(60, 80, 200));
                Mage(r, c + new Vector2(110, 0) * k, k, new Color(200, 60, 60));
                // Sine across and cosine up carry the orb round an ellipse centred 120 units over
                // the ground, one round in about 4.2 seconds.
                float x = MathF.Sin(t * 1.5f) * 80 * k;
                var orb = c + new Vector2(x, -120 * k - MathF.Cos(t * 1.5f) * 40 * k);
                r.BeginBlend(BlendMode.Additive);
                Glow.Draw(r, orb, 50 * k, new Color(255, 170, 60, 200));
                r.EndBlend();
                // Drawn after EndBlend so that the core covers the glow instead of adding to it.
                r.DrawCircle(orb, 12 * k, new Color(255, 240, 200));
                break;
            default:
                // The player's hero on the hill, facing the arena.
                Mage(r, c + new Vector2(-40, 0) * k, k * 1.4f, new Color(110, 80, 220));
                r.DrawEllipse(c + new Vector2(90, -30) * k, 70 * k, 30 * k, new Color(40, 28, 60));
                r.DrawRect(new RectF(c.X + 20 * k, c.Y - 56 * k, 140 * k, 30 * k), new Color(40, 28, 60));
                r.BeginBlend(BlendMode.Additive);
                Glow.Draw(r, c + new Vector2(-40, -150) * k, 60 * k, new Color(255, 220, 120, 140));
                r.EndBlend();
                break;
        }
        r.EndClip();
        r.DrawRectOutline(rect, 3 * k, new Color(40, 28, 40));
    }

    /// <summary>
    /// Builds the figure upwards from its feet: robe to 70, head centred at 80, hat tip at 130
    /// units, so the hero's 1.4 scale makes 182.
    /// </summary>
    private static void Mage(IRenderer r, Vector2 feet, float k, Color robe)
    {
        r.DrawPolygon([feet + new Vector2(-24, 0) * k, feet + new Vector2(24, 0) * k, feet + new Vector2(10, -70) * k, feet + new Vector2(-10, -70) * k], robe);
        r.DrawCircle(feet + new Vector2(0, -80) * k, 13 * k, new Color(240, 200, 170));
        r.DrawPolygon([feet + new Vector2(-20, -86) * k, feet + new Vector2(20, -86) * k, feet + new Vector2(4, -130) * k], robe.Scale(0.8f));
    }
}
