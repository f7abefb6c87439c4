namespace MageDuel.Engine.UI;

/// <summary>Clips the drawing of an interface rectangle's children to the rectangle.</summary>
public sealed class RectMask : Component
{
}
