using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Tweens;

namespace Zorvik;

public static partial class RectTransformExtensions
{
    /// <summary>
    /// Animates both anchors to the preset and the anchored position to the offset, each over
    /// <paramref name="duration"/> seconds; returns the anchored-position animation, while the anchor
    /// animations run on by themselves. Without a preset (<see cref="AnchorPresets.BottomStretch"/>,
    /// unknown values) both anchors go to (0, 0).
    /// </summary>
    public static Tween SetAnchorTween(this RectTransform source, AnchorPresets allign, float offsetX, float offsetY, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(source);
        TryGetAnchors(allign, out var min, out var max);
        source.TweenAnchorMin(min, duration, ease);
        source.TweenAnchorMax(max, duration, ease);
        return source.TweenAnchoredPosition(new Vector2(offsetX, offsetY), duration, ease);
    }

    /// <summary>Animates the pivot to the preset; an unknown value animates it to (0, 0).</summary>
    public static Tween SetPivotTween(this RectTransform source, PivotPresets preset, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(source);
        TryGetPivot(preset, out var pivot);
        return source.TweenPivot(pivot, duration, ease);
    }
}
