/*
 * Starts tweens on transforms, rectangles and graphics by handing the host's TweenRunner a
 * property tag, the component and the target packed into a Vector4. Nothing is read or written
 * during the call: the start value is taken when the runner's update begins the tween, so a delay
 * or predecessor can still be set on the returned handle. A zero duration therefore reaches its
 * target in an update, not at once.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Tweens;

/// <summary>Value animations started from what they animate, e.g. <c>rect.TweenAnchorMin(new(0, 0), 0.3f, Ease.OutBack)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Position and LocalPosition are separate tags, so a tween of one does not stop a tween of the
    /// other on the same transform.
    /// </summary>
    public static Tween TweenPosition(this Transform t, Vector3 target, float duration, Ease ease = default) =>
        t.Host.Tweens.Start(TweenProperty.Position, t, TweenRunner.V(target), duration, ease);

    public static Tween TweenLocalPosition(this Transform t, Vector3 target, float duration, Ease ease = default) =>
        t.Host.Tweens.Start(TweenProperty.LocalPosition, t, TweenRunner.V(target), duration, ease);

    public static Tween TweenLocalScale(this Transform t, Vector3 target, float duration, Ease ease = default) =>
        t.Host.Tweens.Start(TweenProperty.LocalScale, t, TweenRunner.V(target), duration, ease);

    /// <summary>
    /// Angles are interpolated as plain numbers, not along the shortest turn: a start read as 350
    /// with a target of 10 sweeps back through 180.
    /// </summary>
    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 target, float duration, Ease ease = default) =>
        t.Host.Tweens.Start(TweenProperty.LocalEulerAngles, t, TweenRunner.V(target), duration, ease);

    public static Tween TweenAnchorMin(this RectTransform rect, Vector2 target, float duration, Ease ease = default) =>
        rect.Host.Tweens.Start(TweenProperty.AnchorMin, rect, TweenRunner.V(target), duration, ease);

    public static Tween TweenAnchorMax(this RectTransform rect, Vector2 target, float duration, Ease ease = default) =>
        rect.Host.Tweens.Start(TweenProperty.AnchorMax, rect, TweenRunner.V(target), duration, ease);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 target, float duration, Ease ease = default) =>
        rect.Host.Tweens.Start(TweenProperty.AnchoredPosition, rect, TweenRunner.V(target), duration, ease);

    public static Tween TweenPivot(this RectTransform rect, Vector2 target, float duration, Ease ease = default) =>
        rect.Host.Tweens.Start(TweenProperty.Pivot, rect, TweenRunner.V(target), duration, ease);

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 target, float duration, Ease ease = default) =>
        rect.Host.Tweens.Start(TweenProperty.SizeDelta, rect, TweenRunner.V(target), duration, ease);

    /// <summary>
    /// Writes alpha along with the colour, but does not stop a running TweenAlpha, whose tag
    /// differs; with both running, the one later in the runner's list sets the alpha.
    /// </summary>
    public static Tween TweenColor(this UiGraphic graphic, Color target, float duration, Ease ease = default) =>
        graphic.Host.Tweens.Start(TweenProperty.Color, graphic, TweenRunner.V(target), duration, ease);

    /// <summary>Animates only the alpha (0..1) of the graphic's colour.</summary>
    public static Tween TweenAlpha(this UiGraphic graphic, float target, float duration, Ease ease = default) =>
        graphic.Host.Tweens.Start(TweenProperty.Alpha, graphic, new Vector4(target, 0, 0, 0), duration, ease);

    /// <summary>
    /// Only X carries the amount. It is not clamped here, so OutBack from 0 to 1 passes values up
    /// to about 1.1 to FillAmount.
    /// </summary>
    public static Tween TweenFillAmount(this Image image, float target, float duration, Ease ease = default) =>
        image.Host.Tweens.Start(TweenProperty.FillAmount, image, new Vector4(target, 0, 0, 0), duration, ease);
}
