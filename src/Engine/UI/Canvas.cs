namespace MageDuel.Engine.UI;

/// <summary>Marks an interface root; roots with a higher sort order are drawn later (on top).</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
