namespace MageDuel.Engine.UI;

/// <summary>An <see cref="Image"/> preset for windows and cards: a dark rounded surface with a soft gradient, edge and shadow.</summary>
public class Panel : Image
{
    public Panel()
    {
        Color = UiTheme.Surface;
        GradientBottom = UiTheme.SurfaceDeep;
        CornerRadius = UiTheme.PanelRadius;
        OutlineWidth = 1.5f;
        OutlineColor = UiTheme.Edge;
        DropShadow = true;
    }
}
