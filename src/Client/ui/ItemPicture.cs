using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>
/// A picture drawn in code: the windows' stand-in for a sprite. It paints itself into any window
/// rectangle, so one picture serves a small icon and a large portrait alike.
/// </summary>
public sealed class ItemPicture(string name, Action<IRenderer, RectF> paint) : Picture
{
    public override string Name { get; } = name;

    public void Paint(IRenderer renderer, RectF rect) => paint(renderer, rect);

    /// <summary>As an interface image's picture; the drawings carry their own colours, so the tint is not applied.</summary>
    public override void Draw(IRenderer renderer, RectF rect, Color tint) => paint(renderer, rect);

    public override string ToString() => Name;
}

/// <summary>An interface graphic that shows an <see cref="ItemPicture"/> (nothing while it has none).</summary>
public sealed class ItemPictureView : UiGraphic
{
    public ItemPicture? Picture { get; set; }

    public ItemPictureView() => RaycastTarget = false;

    public override void Draw(DrawContext context)
    {
        var rect = ScreenRect;
        if (Picture == null || rect.Width <= 0 || rect.Height <= 0) return;
        Picture.Paint(context.Renderer, rect);
    }
}
