namespace MageDuel.Engine.Rendering;

/// <summary>
/// A picture that draws itself into any rectangle: item icons, portraits and emblems painted in
/// code, so interface images can show them at every size without textures. Main loop only.
/// </summary>
public abstract class Picture
{
    public virtual string Name => GetType().Name;

    /// <summary>Draws the picture to fill <paramref name="rect"/> (window pixels), multiplied by <paramref name="tint"/>.</summary>
    public abstract void Draw(IRenderer renderer, RectF rect, Color tint);

    /// <summary>A picture from a drawing function.</summary>
    public static Picture From(string name, Action<IRenderer, RectF, Color> draw) => new DelegatePicture(name, draw);

    private sealed class DelegatePicture(string name, Action<IRenderer, RectF, Color> draw) : Picture
    {
        public override string Name => name;
        public override void Draw(IRenderer renderer, RectF rect, Color tint) => draw(renderer, rect, tint);
    }
}
