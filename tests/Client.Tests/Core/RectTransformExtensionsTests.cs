/*
 * Checks the anchor and pivot presets applied at once, and the walk over an object and everything
 * below it. The second class checks the animated versions, stepping the host by hand to look at
 * values in mid-flight and at the end. The two disagree on purpose about unknown presets: applied
 * at once, they leave anchors or pivot as they were, while the tweens run to (0, 0).
 */
using System.Numerics;
using MageDuel.Engine;
using Zorvik;

namespace MageDuel.Client.Tests.Core;

public class RectTransformExtensionsTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The starting anchors and pivot match none of the presets tested, so both a change and the
    /// lack of one can be seen.
    /// </summary>
    private RectTransform Rect()
    {
        var rect = new GameObject("rect", ui: true).RectTransform!;
        rect.AnchorMin = new Vector2(0.2f, 0.3f);
        rect.AnchorMax = new Vector2(0.7f, 0.8f);
        rect.Pivot = new Vector2(0.25f, 0.75f);
        return rect;
    }

    [Theory]
    [InlineData(AnchorPresets.TopLeft, 0, 1, 0, 1)]
    [InlineData(AnchorPresets.TopCenter, 0.5f, 1, 0.5f, 1)]
    [InlineData(AnchorPresets.MiddleRight, 1, 0.5f, 1, 0.5f)]
    [InlineData(AnchorPresets.BottonCenter, 0.5f, 0, 0.5f, 0)]
    [InlineData(AnchorPresets.BottomRight, 1, 0, 1, 0)]
    [InlineData(AnchorPresets.VertStretchLeft, 0, 0, 0, 1)]
    [InlineData(AnchorPresets.VertStretchCenter, 0.5f, 0, 0.5f, 1)]
    [InlineData(AnchorPresets.HorStretchTop, 0, 1, 1, 1)]
    [InlineData(AnchorPresets.HorStretchMiddle, 0, 0.5f, 1, 0.5f)]
    [InlineData(AnchorPresets.StretchAll, 0, 0, 1, 1)]
    public void SetAnchor_sets_the_preset_and_the_offset(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        var rect = Rect();

        rect.SetAnchor(preset, 12, -4);

        // The pairs are fractions of the parent: equal minimum and maximum pin the rect to a
        // point, different ones stretch it along that axis. VertStretchLeft, for example, runs
        // from (0, 0) to (0, 1).
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(12, -4), rect.AnchoredPosition);
    }

    /// <summary>
    /// BottomStretch is a named preset but is handled like the two numbers without a name: the
    /// anchors stay and only the offset is applied.
    /// </summary>
    [Theory]
    [InlineData(AnchorPresets.BottomStretch)]
    [InlineData((AnchorPresets)17)]
    [InlineData((AnchorPresets)(-1))]
    public void SetAnchor_without_a_preset_only_moves_the_anchored_position(AnchorPresets preset)
    {
        var rect = Rect();

        rect.SetAnchor(preset, 5, 6);

        Assert.Equal(new Vector2(0.2f, 0.3f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.7f, 0.8f), rect.AnchorMax);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
    }

    [Fact]
    public void SetPivot_sets_known_presets_and_ignores_others()
    {
        var rect = Rect();
        // A value without a preset leaves the pivot alone.
        rect.SetPivot((PivotPresets)9);
        Assert.Equal(new Vector2(0.25f, 0.75f), rect.Pivot);

        rect.SetPivot(PivotPresets.BottomCenter);
        Assert.Equal(new Vector2(0.5f, 0), rect.Pivot);
        rect.SetPivot(PivotPresets.TopRight);
        Assert.Equal(new Vector2(1, 1), rect.Pivot);
    }

    [Fact]
    public void RunOnChildrenRecursive_reaches_the_root_and_objects_under_inactive_children()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        new GameObject("deep").Transform.SetParent(hidden.Transform);
        new GameObject("sibling").Transform.SetParent(root.Transform);

        var names = new List<string>();
        root.RunOnChildrenRecursive(o => { names.Add(o.Name); o.Layer = 5; });

        // Parents come before their children and siblings keep their order, so "deep" is visited
        // before "sibling". Being inactive does not cut off a branch.
        Assert.Equal(["root", "hidden", "deep", "sibling"], names);
        Assert.Equal(5, hidden.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void RunOnChildrenRecursive_with_no_object_does_nothing()
    {
        // Legal on null because an extension method is a static call; the cast only gives the null
        // a type.
        bool called = false;
        ((GameObject?)null).RunOnChildrenRecursive(_ => called = true);
        Assert.False(called);
        // Nothing to walk means nothing to check either, not even the action.
        ((GameObject?)null).RunOnChildrenRecursive(null!);
    }
}

public class RectTransformTweenPresetTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Centred anchors and a zero position make the halfway values easy to work out.
    /// </summary>
    private static RectTransform Rect()
    {
        var rect = new GameObject("rect", ui: true).RectTransform!;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Wider than float rounding alone, since a tween adds up many small time steps.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetAnchorTween_animates_both_anchors_and_the_position_without_snapping()
    {
        var rect = Rect();

        var handle = rect.SetAnchorTween(AnchorPresets.StretchAll, 10.5f, -3.25f, 1f, MageDuel.Engine.Tweens.Ease.Linear);
        _host.StepSeconds(0.5f, 0.05f);

        // Halfway through a linear second: the minimum goes from 0.5 towards 0 and stands at 0.25,
        // the maximum from 0.5 towards 1 at 0.75, and the position is half of (10.5, −3.25). The
        // fractions would be lost if the position snapped to whole units.
        AssertNear(new Vector2(0.25f, 0.25f), rect.AnchorMin);
        AssertNear(new Vector2(0.75f, 0.75f), rect.AnchorMax);
        AssertNear(new Vector2(5.25f, -1.625f), rect.AnchoredPosition);
        Assert.True(handle.IsPlaying);

        // Brings the total to 1.1 s, safely past the end of the tween.
        _host.StepSeconds(0.6f, 0.05f);
        AssertNear(Vector2.Zero, rect.AnchorMin);
        AssertNear(Vector2.One, rect.AnchorMax);
        AssertNear(new Vector2(10.5f, -3.25f), rect.AnchoredPosition);
        Assert.False(handle.IsPlaying);
    }

    [Fact]
    public void The_handle_is_the_position_animation_and_the_anchors_run_on_when_it_stops()
    {
        var rect = Rect();

        var handle = rect.SetAnchorTween(AnchorPresets.BottomStretch, 20, 0, 1f, MageDuel.Engine.Tweens.Ease.Linear);
        _host.StepSeconds(0.5f, 0.05f);
        // Stops only the position, at half of 20. The anchors are separate animations without a
        // handle here and still reach their goal in the next 0.6 s.
        handle.Stop();
        var stoppedAt = rect.AnchoredPosition;
        _host.StepSeconds(0.6f, 0.05f);

        Assert.Equal(stoppedAt, rect.AnchoredPosition);
        AssertNear(new Vector2(10, 0), stoppedAt);
        AssertNear(Vector2.Zero, rect.AnchorMin); // no preset: both anchors go to (0, 0)
        AssertNear(Vector2.Zero, rect.AnchorMax);
    }

    /// <summary>
    /// The last row is the unknown preset: the tween takes the pivot to (0, 0), where SetPivot
    /// would leave it unchanged.
    /// </summary>
    [Theory]
    [InlineData(PivotPresets.TopRight, 1, 1)]
    [InlineData(PivotPresets.BottomCenter, 0.5f, 0)]
    [InlineData((PivotPresets)9, 0, 0)]
    public void SetPivotTween_animates_to_the_preset_or_to_zero(PivotPresets preset, float x, float y)
    {
        var rect = Rect();
        rect.Pivot = new Vector2(0.5f, 0.5f);

        var handle = rect.SetPivotTween(preset, 0.5f, MageDuel.Engine.Tweens.Ease.OutQuad);
        // Longer than the 0.5 s duration, so the easing curve no longer affects the value
        // compared.
        _host.StepSeconds(0.6f, 0.05f);

        AssertNear(new Vector2(x, y), rect.Pivot);
        Assert.False(handle.IsPlaying);
    }
}
