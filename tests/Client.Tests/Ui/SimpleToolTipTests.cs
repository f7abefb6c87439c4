/*
 * Checks a tooltip from request to dismissal, and the geometry that places it. A click on a
 * control's TooltipHelper yields a localized message at that control, the SimpleToolTip shows it
 * there, and a later press or key hides it. Some tests call OnClick or publish on ShowMessage
 * directly, while one drives the pointer through the host so that the opening tap is itself under
 * test. The UiFixture is created before the objects, since it supplies the host and the language.
 * Placement is tested separately, by calling Place with plain numbers and no host.
 */
using System.Numerics;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Ui;

[Collection(ClientStaticStateCollection.Name)]
public sealed class SimpleToolTipTests
{
    private static SimpleToolTip CreateTooltip()
    {
        var go = new GameObject("Tooltip", ui: true);
        // The object stays inactive until MessageText is assigned, so activation finds the label
        // in place. The tooltip then hides itself: callers get it back with ActiveSelf false.
        go.SetActive(false);
        go.RectTransform!.SizeDelta = new Vector2(200, 60);
        var tip = go.AddComponent<SimpleToolTip>();
        tip.MessageText = new GameObject("Text", ui: true).AddComponent<Label>();
        go.SetActive(true);
        return tip;
    }

    private static TooltipHelper CreateControl(string key, Vector2 layoutCentre)
    {
        var go = new GameObject("Control", ui: true);
        // With both anchors at the bottom-left corner, AnchoredPosition is a plain layout
        // coordinate, so the expected rectangles can be worked out from layoutCentre by hand.
        go.RectTransform!.AnchorMin = Vector2.Zero;
        go.RectTransform.AnchorMax = Vector2.Zero;
        go.RectTransform.SizeDelta = new Vector2(80, 80);
        go.RectTransform.AnchoredPosition = layoutCentre;
        var helper = go.AddComponent<TooltipHelper>();
        helper.tooltipKey = key;
        return helper;
    }

    [Fact]
    public void Tooltip_shows_at_the_clicked_control_and_hides_on_the_next_press()
    {
        using var f = new UiFixture("ru-RU");
        var tip = CreateTooltip();
        Assert.False(tip.GameObject.ActiveSelf);
        var control = CreateControl("tooltip_coin_soft", new Vector2(640, 300));

        control.OnClick();
        f.Host.StepFrames(2);

        Assert.True(tip.GameObject.ActiveSelf);
        Assert.StartsWith("Монеты", tip.MessageText!.Text);
        // The 200-wide tooltip is centred on x = 640, so its left edge is 640 - 100 = 540. Its
        // bottom edge is the control's centre, plus half its height (40), plus the gap.
        var rect = tip.GameObject.RectTransform!.LayoutRect;
        // Above the 80-unit control, clear of it.
        Assert.Equal(new RectF(540, 300 + 40 + SimpleToolTip.Gap, 200, 60), rect);

        f.Host.Input.PressPointer();
        f.Host.StepFrames(1);
        f.Host.Input.ReleasePointer();
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tooltip_opened_by_a_real_tap_survives_its_release_and_hides_on_the_next_press()
    {
        using var f = new UiFixture();
        var canvas = UiBuilder.CreateCanvas();
        var tip = SimpleToolTip.Build(canvas);
        var button = UiBuilder.CreateButton(canvas, "", new Vector2(120, 80));
        button.GameObject.RectTransform!.AnchorMin = button.GameObject.RectTransform.AnchorMax = Vector2.Zero;
        button.GameObject.RectTransform.AnchoredPosition = new Vector2(400, 300);
        button.GameObject.AddComponent<TooltipHelper>().tooltipKey = "tooltip_cups";
        f.Host.StepFrames(1);
        var centre = button.GameObject.RectTransform.ScreenRect.Center;

        f.Host.Input.SetPointerPosition(centre);
        f.Host.Input.PressPointer();
        f.Host.StepFrames(1);
        // The press alone must open nothing, because the click is completed by the release.
        Assert.False(tip.GameObject.ActiveSelf);
        f.Host.Input.ReleasePointer();
        // Several frames pass so that a tooltip which took its own opening tap as a dismissal
        // would be hidden again by now.
        f.Host.StepFrames(3);

        Assert.True(tip.GameObject.ActiveSelf);
        Assert.StartsWith("Cups", tip.MessageText!.Text);

        // The pointer leaves the button first, so this press cannot count as a new request for the
        // same tooltip.
        f.Host.Input.SetPointerPosition(new Vector2(5, 5));
        f.Host.Input.PressPointer();
        f.Host.StepFrames(1);
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void Second_request_moves_the_tooltip_with_its_new_text()
    {
        using var f = new UiFixture();
        var tip = CreateTooltip();

        CreateControl("tooltip_hp", new Vector2(300, 200)).OnClick();
        // An unknown key still shows the tooltip, with the fallback text. No frame is stepped
        // between the clicks and the checks, so text and position must both change during the
        // call. The left edge is 900 - 100 = 800.
        CreateControl("no_such_tooltip", new Vector2(900, 250)).OnClick();

        Assert.Equal("Localized text not found", tip.MessageText!.Text);
        Assert.Equal(new Vector2(800, 250 + 40 + SimpleToolTip.Gap), tip.GameObject.RectTransform!.LayoutRect.Position);
    }

    [Fact]
    public void A_held_key_also_hides_the_tooltip()
    {
        using var f = new UiFixture();
        var tip = CreateTooltip();
        SimpleToolTip.ShowMessage.Publish("hi", new Vector3(100, 100, 0));
        f.Host.StepFrames(1);
        // A frame without input leaves the tooltip open, so the key below is what closes it.
        Assert.True(tip.GameObject.ActiveSelf);

        f.Host.Input.PressKey(32);
        f.Host.StepFrames(1);

        Assert.False(tip.GameObject.ActiveSelf);
    }

    private const float G = SimpleToolTip.Gap;

    /// <summary>
    /// The tooltip normally sits above the point. At y = 620 with room 46 its top would reach 620 +
    /// 46 + 60 = 726 before the gap, past 720, so it flips below. Sideways it is clamped: x = 20
    /// would give a left edge of -80, so EdgeMargin is used instead. The point (5, 710) needs both
    /// corrections.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2> EdgeCases => new()
    {
        // point, room kept from it, expected bottom-left corner of a 200 x 60 tooltip in a 1280 x 720 area
        { new Vector2(640, 300), 0, new Vector2(540, 300 + G) },
        { new Vector2(640, 300), 46, new Vector2(540, 300 + 46 + G) },
        { new Vector2(20, 300), 0, new Vector2(SimpleToolTip.EdgeMargin, 300 + G) },
        { new Vector2(1275, 300), 0, new Vector2(1280 - SimpleToolTip.EdgeMargin - 200, 300 + G) },
        { new Vector2(640, 700), 0, new Vector2(540, 700 - G - 60) },
        { new Vector2(640, 620), 46, new Vector2(540, 620 - 46 - G - 60) },
        { new Vector2(5, 710), 0, new Vector2(SimpleToolTip.EdgeMargin, 710 - G - 60) },
        { new Vector2(640, 2), 0, new Vector2(540, 2 + G) },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Placement_keeps_the_tooltip_on_screen_and_off_the_control_it_explains(Vector2 point, float room, Vector2 expected)
    {
        var corner = SimpleToolTip.Place(point, new Vector2(200, 60), new RectF(0, 0, 1280, 720), room);

        Assert.Equal(expected, corner);
    }
}
