using System.Numerics;
using MageDuel.Engine;
using Zorvik;

namespace MageDuel.Client.Tests.Core;

[Collection(ClientStaticStateCollection.Name)]
public class RectTransformExtensionsTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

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

        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(12, -4), rect.AnchoredPosition);
    }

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

        Assert.Equal(["root", "hidden", "deep", "sibling"], names);
        Assert.Equal(5, hidden.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void RunOnChildrenRecursive_with_no_object_does_nothing()
    {
        bool called = false;
        ((GameObject?)null).RunOnChildrenRecursive(_ => called = true);
        Assert.False(called);
    }
}
