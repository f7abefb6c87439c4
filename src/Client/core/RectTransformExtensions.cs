/*
 * Turns named layout presets into anchor and pivot vectors for interface rectangles, and applies
 * an action across an object hierarchy. The two lookup methods hold the preset tables and report
 * whether the preset was recognised; the immediate setters here write only on success, while the
 * tween methods of this class ignore that result and animate to whatever vectors come out. No
 * state is kept between calls.
 */
using System.Numerics;
using MageDuel.Engine;

namespace Zorvik;

/// <summary>Anchor and pivot presets for interface rectangles, and a walk over an object hierarchy.</summary>
public static partial class RectTransformExtensions
{
    /// <summary>Sets the anchored position, then the anchors of the preset; <see cref="AnchorPresets.BottomStretch"/> and unknown values keep the anchors.</summary>
    public static void SetAnchor(this RectTransform source, AnchorPresets allign, int offsetX = 0, int offsetY = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.AnchoredPosition = new Vector2(offsetX, offsetY);
        // The position is already written by now, so a preset without anchors still moves the
        // rectangle, measured from the anchors it had before.
        if (TryGetAnchors(allign, out var min, out var max))
        {
            source.AnchorMin = min;
            source.AnchorMax = max;
        }
    }

    /// <summary>Sets the pivot of the preset; unknown values keep it.</summary>
    public static void SetPivot(this RectTransform source, PivotPresets preset)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (TryGetPivot(preset, out var pivot))
            source.Pivot = pivot;
    }

    /// <summary>
    /// Calls <paramref name="action"/> on <paramref name="go"/> and every object below it, inactive
    /// ones included. The hierarchy is collected first, so the action may re-parent or create objects.
    /// </summary>
    public static void RunOnChildrenRecursive(this GameObject? go, Action<GameObject> action)
    {
        // A null object ends the call before the action is checked, so a null action throws only
        // when there is an object to walk.
        if (go is null)
            return;
        ArgumentNullException.ThrowIfNull(action);
        var all = new List<GameObject>();
        // Objects the action creates are not visited, and an exception from the action leaves the
        // rest of the list unprocessed.
        Collect(go.Transform, all);
        foreach (var obj in all)
            action(obj);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        // Parent first, then each child's whole subtree in child order: a root with children A and
        // B, where A holds A1, gives root, A, A1, B.
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }

    /// <summary>
    /// Equal min and max pin the rectangle to a point; differing ones stretch it, as HorStretchTop
    /// does with (0, 1) to (1, 1), the full width at the top edge.
    /// </summary>
    internal static bool TryGetAnchors(AnchorPresets preset, out Vector2 min, out Vector2 max)
    {
        (min, max) = preset switch
        {
            AnchorPresets.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPresets.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPresets.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPresets.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPresets.MiddleCenter => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPresets.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPresets.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPresets.BottonCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPresets.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPresets.VertStretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            AnchorPresets.VertStretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            AnchorPresets.VertStretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPresets.HorStretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPresets.HorStretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPresets.HorStretchBottom => (new Vector2(0, 0), new Vector2(1, 0)),
            AnchorPresets.StretchAll => (new Vector2(0, 0), new Vector2(1, 1)),
            _ => (Vector2.Zero, Vector2.Zero),
        };
        // The vectors alone cannot signal failure, since BottomLeft also yields zeros. The range
        // test relies on the enum's numeric order, so a new preset needs both a switch arm and a
        // value inside these bounds.
        return preset is >= AnchorPresets.TopLeft and <= AnchorPresets.StretchAll and not AnchorPresets.BottomStretch;
    }

    /// <summary>
    /// An unknown preset still assigns (0, 0), the same pivot as BottomLeft; only the result tells
    /// them apart.
    /// </summary>
    internal static bool TryGetPivot(PivotPresets preset, out Vector2 pivot)
    {
        pivot = preset switch
        {
            PivotPresets.TopLeft => new Vector2(0, 1),
            PivotPresets.TopCenter => new Vector2(0.5f, 1),
            PivotPresets.TopRight => new Vector2(1, 1),
            PivotPresets.MiddleLeft => new Vector2(0, 0.5f),
            PivotPresets.MiddleCenter => new Vector2(0.5f, 0.5f),
            PivotPresets.MiddleRight => new Vector2(1, 0.5f),
            PivotPresets.BottomLeft => new Vector2(0, 0),
            PivotPresets.BottomCenter => new Vector2(0.5f, 0),
            PivotPresets.BottomRight => new Vector2(1, 0),
            _ => Vector2.Zero,
        };
        return preset is >= PivotPresets.TopLeft and <= PivotPresets.BottomRight;
    }
}
