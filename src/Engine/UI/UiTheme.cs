using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>The interface palette: deep night-blue surfaces, an arcane violet accent and warm gold highlights.</summary>
public static class UiTheme
{
    public static readonly Color Surface = new(30, 34, 54);
    public static readonly Color SurfaceDeep = new(19, 21, 36);
    public static readonly Color SurfaceRaised = new(44, 49, 76);
    public static readonly Color SurfaceRaisedDeep = new(33, 37, 60);
    public static readonly Color Edge = new(255, 255, 255, 30);
    public static readonly Color Accent = new(124, 92, 255);
    public static readonly Color AccentDeep = new(88, 60, 214);
    public static readonly Color Gold = new(242, 193, 78);
    public static readonly Color Text = new(243, 241, 250);
    public static readonly Color TextMuted = new(160, 163, 190);
    public static readonly Color Danger = new(235, 87, 87);
    public static readonly Color Shadow = new(0, 0, 0, 90);

    /// <summary>Corner radius of buttons and fields, layout units.</summary>
    public const float Radius = 12f;
    public const float PanelRadius = 18f;
}
