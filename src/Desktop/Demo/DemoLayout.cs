using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Rendering.Fonts;

namespace MageDuel.Desktop.Demo;

/// <summary>
/// The demo is laid out on the 1280x720 reference, top-left origin, scaled to the window height
/// and centred horizontally, as the game's interface will be.
/// </summary>
internal static class DemoLayout
{
    public static float Scale(Screen s) => s.Height / Screen.ReferenceHeight;

    public static Vector2 Origin(Screen s) => new((s.Width - Screen.ReferenceWidth * Scale(s)) / 2f, 0);

    public static RectF ToScreen(Screen s, RectF r)
    {
        float k = Scale(s);
        var o = Origin(s);
        return new RectF(o.X + r.X * k, o.Y + r.Y * k, r.Width * k, r.Height * k);
    }

    public static Vector2 ToScreen(Screen s, Vector2 p) => Origin(s) + p * Scale(s);

    public static Vector2 FromScreen(Screen s, Vector2 p) => (p - Origin(s)) / Scale(s);

    public static FontHandle? Font(GameHost host, string language = "en") =>
        host.Services.Get<FontLibrary>()?.ForLanguage(language);

    public static readonly Color Panel = new(22, 26, 48, 215);
    public static readonly Color PanelEdge = new(96, 110, 190, 120);
    public static readonly Color Title = new(236, 226, 255);
    public static readonly Color Muted = new(150, 160, 205);
    public static readonly Color Fire = new(255, 128, 48);
    public static readonly Color Frost = new(88, 190, 255);
    public static readonly Color Arcane = new(196, 110, 255);
    public static readonly Color Nature = new(110, 230, 130);
    public static readonly Color Gold = new(255, 210, 92);
}
