/*
 * Checks which control gets a press, hover or click when controls overlap, are switched off, are
 * nested or are clipped. Tests build controls on a UiFixture canvas, then step a frame so that hit
 * testing knows the layout before the first gesture. Press, MoveTo and Release each step a frame
 * of their own, so flags, states and click counters can be read straight after them. Button takes
 * layout positions with y up, whereas gestures take screen points, which is why targets are
 * usually worked out from CentreOf or ScreenRect.
 */
using System.Numerics;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Top_most_control_takes_the_press_and_the_one_below_gets_nothing()
    {
        using var f = new UiFixture();
        var (below, belowClicks) = f.Button("below", new Vector2(300, 300), new Vector2(200, 100));
        var (above, aboveClicks) = f.Button("above", new Vector2(350, 300), new Vector2(200, 100));
        f.Step();

        // Counting one pixel per layout unit, below covers x 200 to 400 and above 250 to 450, so
        // 60 right of below's centre is x 360, inside both. Above is created later on the same
        // canvas, which puts it on top.
        var overlap = f.CentreOf(below) + new Vector2(60, 0);
        f.Press(overlap);
        Assert.True(f.Host.Ui.PressConsumed);
        Assert.True(f.Host.Ui.IsPointerOverGameObject());
        f.Release(overlap);

        Assert.Equal(1, aboveClicks());
        Assert.Equal(0, belowClicks());

        // At x 220 the pointer is left of above's edge at 250. The click that arrives shows that
        // below works, so its earlier count of 0 came from being covered.
        f.Click(f.CentreOf(below) - new Vector2(80, 0));
        Assert.Equal(1, belowClicks());
    }

    [Fact]
    public void Press_on_empty_space_is_left_to_the_game()
    {
        using var f = new UiFixture();
        f.Button("b", new Vector2(300, 300), new Vector2(200, 100));
        f.Step();
        f.Press(new Vector2(1000, 100));
        // The flags are read after the press frame and before any release, so they describe a
        // press that is still held.
        Assert.False(f.Host.Ui.PressConsumed);
        Assert.False(f.Host.Ui.IsPointerOverInterface);
        Assert.False(f.Host.Ui.IsPressHeldByInterface);
    }

    [Fact]
    public void Canvas_with_higher_sort_order_is_on_top_whatever_its_creation_order()
    {
        using var f = new UiFixture();
        var overlay = UiBuilder.CreateCanvas("Overlay", sortOrder: 10);
        // Both buttons cover the same rectangle, and the overlay's button is created first. If the
        // later button won, bottom would take the click, so the sort order of 10 has to decide.
        var (top, topClicks) = f.Button("top", new Vector2(300, 300), new Vector2(200, 100), overlay);
        var (bottom, bottomClicks) = f.Button("bottom", new Vector2(300, 300), new Vector2(200, 100));
        f.Step();
        f.Click(f.CentreOf(top));
        Assert.Equal(1, topClicks());
        Assert.Equal(0, bottomClicks());
    }

    /// <summary>
    /// The switch in the test matches these strings. "raycast target off" has no case of its own
    /// and lands in default, so a new entry without a case would only repeat that check.
    /// </summary>
    public static TheoryData<string> WaysToStepAside() => new() { "component disabled", "object inactive", "raycast target off" };

    [Theory]
    [MemberData(nameof(WaysToStepAside))]
    public void Control_that_is_disabled_or_not_a_raycast_target_lets_the_press_through(string how)
    {
        using var f = new UiFixture();
        var (below, belowClicks) = f.Button("below", new Vector2(300, 300), new Vector2(200, 100));
        var (above, aboveClicks) = f.Button("above", new Vector2(300, 300), new Vector2(200, 100));
        var img = above.GetComponent<Image>()!;
        switch (how)
        {
            case "component disabled": img.Enabled = false; break;
            case "object inactive": above.GameObject.SetActive(false); break;
            default: img.RaycastTarget = false; break;
        }
        // The change is made before this frame, so the interface that hit testing works from
        // already has above out of the way.
        f.Step();
        f.Click(f.CentreOf(below));
        Assert.Equal(1, belowClicks());
        Assert.Equal(0, aboveClicks());
    }

    [Fact]
    public void Button_that_is_not_interactable_blocks_the_press_but_does_not_click()
    {
        using var f = new UiFixture();
        var (below, belowClicks) = f.Button("below", new Vector2(300, 300), new Vector2(200, 100));
        var (above, aboveClicks) = f.Button("above", new Vector2(300, 300), new Vector2(200, 100));
        above.Interactable = false;
        f.Step();
        f.Press(f.CentreOf(above));
        // Unlike a control that steps aside, a button that is not interactable still takes the
        // press. It holds back its own click and also shields below.
        Assert.True(f.Host.Ui.PressConsumed);
        f.Release(f.CentreOf(above));
        Assert.Equal(0, aboveClicks());
        Assert.Equal(0, belowClicks());
        Assert.Equal(SelectionState.Disabled, above.State);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_control()
    {
        using var f = new UiFixture();
        var (a, aClicks) = f.Button("a", new Vector2(200, 300), new Vector2(150, 80));
        var (b, bClicks) = f.Button("b", new Vector2(500, 300), new Vector2(150, 80));
        f.Step();

        // The pointer is seen down on a, then over b, then up over b. The first button had a press
        // without a release and the second a release without a press, so neither counts a click.
        f.Press(f.CentreOf(a));
        f.MoveTo(f.CentreOf(b));
        f.Release(f.CentreOf(b));
        Assert.Equal(0, aClicks());
        Assert.Equal(0, bClicks());

        // Sliding off and back onto the same button before releasing still clicks it.
        f.Press(f.CentreOf(a));
        // This point is clear of both buttons. The frame stepped by MoveTo makes the pointer
        // really leave the button before Release brings it back and lets go.
        f.MoveTo(new Vector2(1100, 650));
        f.Release(f.CentreOf(a));
        Assert.Equal(1, aClicks());

        // Press and release within one frame (a quick tap) is a click too.
        f.Host.Input.SetPointerPosition(f.CentreOf(b));
        // Input is driven directly because Press and Release would each step a frame. Both edges
        // must survive until the single Step; looking only at whether the pointer is down at that
        // moment would miss the tap.
        f.Host.Input.PressPointer();
        f.Host.Input.ReleasePointer();
        f.Step();
        Assert.Equal(1, bClicks());
    }

    /// <summary>
    /// Keeps the callbacks in order of arrival, so one list comparison checks both their number and
    /// their sequence.
    /// </summary>
    private sealed class AimArea : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
    }

    [Fact]
    public void Game_component_receives_presses_on_its_rectangle_from_a_child_graphic()
    {
        using var f = new UiFixture();
        var area = UiBuilder.CreateImage(f.Canvas, "area", new Vector2(400, 300), MageDuel.Engine.Rendering.Color.Clear);
        var handler = area.GameObject.AddComponent<AimArea>();
        var icon = UiBuilder.CreateImage(area.Rect, "icon", new Vector2(50, 50), MageDuel.Engine.Rendering.Color.White);
        f.Step();

        var p = f.CentreOf(icon);
        f.Press(p);
        // The pressed object is the child that was hit, not the one that handles the press. The
        // event still has to reach AimArea on the parent.
        Assert.Equal(area.GameObject, f.Host.Ui.PressedObject?.Transform.Parent?.GameObject);
        // Half the icon's width is 25, so both moves end outside it at one pixel per unit, yet
        // each still gives a drag. The release repeats the last position and adds no third one.
        f.MoveTo(p + new Vector2(30, 0));
        f.MoveTo(p + new Vector2(60, 0));
        f.Release(p + new Vector2(60, 0));
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, handler.Events);
    }

    [Fact]
    public void Labels_on_a_button_do_not_steal_its_click_and_hover_lights_it()
    {
        using var f = new UiFixture();
        var (button, clicks) = f.Button("Play", new Vector2(300, 300), new Vector2(240, 80));
        f.Step();
        var caption = button.GetComponentInChildren<Label>()!;
        Assert.Equal("Play", caption.Text);
        f.MoveTo(f.CentreOf(caption));
        Assert.Equal(SelectionState.Highlighted, button.State);
        // With the frame from MoveTo this makes six frames, or 0.2 seconds. The highlight only has
        // to pass 0.1 by then, which leaves its exact speed open, while State has already changed
        // after the first frame.
        f.Step(5);
        Assert.True(button.GetComponent<Image>()!.Highlight > 0.1f);
        f.Click(f.CentreOf(caption));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Clipping_mask_hides_hits_outside_it()
    {
        using var f = new UiFixture();
        var viewport = UiBuilder.CreateImage(f.Canvas, "viewport", new Vector2(200, 200), MageDuel.Engine.Rendering.Color.Clear);
        UiFixture.Place(viewport.Rect, new Vector2(300, 300));
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask>();
        // Place anchors to the parent's bottom-left corner, so centre (0, 0) sits on the
        // viewport's corner at (200, 200). The button spans x 125 to 275 and y 170 to 230, of
        // which 200 to 275 by 200 to 230 is inside the mask.
        var (inner, clicks) = f.Button("inner", new Vector2(0, 0), new Vector2(150, 60), viewport.Rect);
        f.Step();
        // The button hangs off the viewport's bottom-left corner: only its upper-right quarter shows.
        var r = inner.GameObject.RectTransform!.ScreenRect;
        // Screen y grows downwards, so Bottom - 10 is near the lower edge. This point is in the
        // hidden lower-left part, and the next click is in the visible upper-right part.
        f.Click(new Vector2(r.X + 10, r.Bottom - 10));
        Assert.Equal(0, clicks());
        f.Click(new Vector2(r.Right - 10, r.Y + 10));
        Assert.Equal(1, clicks());
    }
}
