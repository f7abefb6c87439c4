namespace MageDuel.Engine.Rendering;

/// <summary>
/// A component that draws. World graphics (on a plain <see cref="Transform"/>) are drawn first,
/// through the main camera, ordered by <see cref="SortingOrder"/> and then by creation;
/// interface graphics (on a <see cref="RectTransform"/>) are drawn after them in hierarchy
/// order, parents before children, so the last drawn is the top-most.
/// </summary>
public abstract class Graphic : Component
{
    internal long CreationIndex;

    /// <summary>World graphics with a lower order are drawn first (further back).</summary>
    public int SortingOrder { get; set; }

    public bool IsInterface => GameObject.Transform is RectTransform;

    /// <summary>Called on the main loop during the drawing pass, only while active and enabled.</summary>
    public abstract void Draw(DrawContext context);
}
