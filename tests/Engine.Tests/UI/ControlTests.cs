/*
 * Tests the interface controls the way a player meets them: UiBuilder puts a control on the
 * fixture's canvas, pointer and key input goes in, and a step of the host makes the control react
 * and draw. Results are read from the control's properties, from its events collected in lists,
 * and from the draw calls the recording renderer kept for the frame. A step is therefore needed
 * after building or changing a control before its rectangle or drawing is examined. Field, Type
 * and Key wrap this pattern for the text field tests.
 */
using System.Numerics;
using MageDuel.Engine.Input;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Toggle_click_flips_and_notifies_but_set_without_notify_stays_quiet()
    {
        using var f = new UiFixture();
        var toggle = UiBuilder.CreateToggle(f.Canvas, "Music", new Vector2(240, 40));
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        f.Step();

        f.Click(f.CentreOf(toggle));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark.Enabled);

        toggle.IsOn = false;
        toggle.IsOn = true;
        // The first true is the click, the second the last assignment. Setting IsOn to the value
        // it already has raises nothing, nor does SetIsOnWithoutNotify.
        Assert.Equal(new[] { true, true }, changes);
    }

    [Fact]
    public void A_switch_shows_its_lit_track_and_right_knob_only_while_on()
    {
        using var f = new UiFixture();
        var toggle = UiBuilder.CreateSwitch(f.Canvas, new Vector2(84, 44));
        f.Step();
        // For a switch the checkmark's object is the whole lit track, with the right knob as its
        // child, so switching that one object shows or hides both.
        var lit = toggle.Checkmark!.GameObject;
        Assert.False(lit.ActiveInHierarchy);

        f.Click(f.CentreOf(toggle));
        Assert.True(toggle.IsOn);
        Assert.True(lit.ActiveInHierarchy && lit.Transform.Find("Knob")!.GameObject.ActiveInHierarchy);

        f.Click(f.CentreOf(toggle));
        Assert.False(toggle.IsOn);
        Assert.False(lit.Transform.Find("Knob")!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Builds a text field whose events all go into one list, with a prefix, so that a test can
    /// check their order as well as their text. The default limit of 0 leaves typed text uncut. The
    /// caller has to dispose the returned fixture.
    /// </summary>
    private static (UiFixture f, TextField field, List<string> log) Field(int limit = 0)
    {
        var f = new UiFixture();
        var field = UiBuilder.CreateTextField(f.Canvas, "Your name", new Vector2(300, 50));
        field.CharacterLimit = limit;
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("changed:" + t));
        field.OnSubmit.AddListener(t => log.Add("submit:" + t));
        field.OnEndEdit.AddListener(t => log.Add("end:" + t));
        f.Step();
        return (f, field, log);
    }

    /// <summary>
    /// Typed text only waits in the input until the step hands it to the focused control.
    /// </summary>
    private static void Type(UiFixture f, string text)
    {
        f.Host.Input.Type(text);
        f.Step();
    }

    /// <summary>
    /// The key is held during the step so the control sees it go down; the release comes after,
    /// ready for the next press.
    /// </summary>
    private static void Key(UiFixture f, int key)
    {
        f.Host.Input.PressKey(key);
        f.Step();
        f.Host.Input.ReleaseKey(key);
    }

    [Fact]
    public void Text_field_takes_typing_only_once_focused_by_a_click()
    {
        var (f, field, log) = Field();
        using var _ = f;
        Type(f, "ignored");
        Assert.Equal("", field.Text);

        f.Click(f.CentreOf(field));
        Assert.True(field.IsFocused);
        Type(f, "Mérlin");
        Type(f, " 法师");
        // "ignored" does not turn up here either: text typed without focus is dropped, not saved
        // up for the field that gets focus later.
        Assert.Equal("Mérlin 法师", field.Text);
        Key(f, Keys.Backspace);
        Assert.Equal("Mérlin 法", field.Text);
        // The window may also report Backspace as a typed control character.
        Type(f, "\b");
        Assert.Equal("Mérlin ", field.Text);
        // One change event for each batch of typed text, not for each character, and none for the
        // text typed before the click.
        Assert.Equal(new[] { "changed:Mérlin", "changed:Mérlin 法师", "changed:Mérlin 法", "changed:Mérlin " }, log);
    }

    [Fact]
    public void Text_field_character_limit_drops_what_does_not_fit()
    {
        var (f, field, _) = Field(limit: 5);
        using var __ = f;
        field.Focus();
        Type(f, "abc");
        Type(f, "defgh");
        // A batch that is too long is cut, not refused: of "defgh" the two characters that fit are
        // taken.
        Assert.Equal("abcde", field.Text);
        Type(f, "x");
        Assert.Equal("abcde", field.Text);
        field.Text = "0123456789";
        // Assigning Text from code obeys the limit too and keeps the first five characters.
        Assert.Equal("01234", field.Text);
    }

    [Fact]
    public void Enter_confirms_then_ends_the_edit_and_a_click_elsewhere_ends_it_too()
    {
        var (f, field, log) = Field();
        using var _ = f;
        f.Click(f.CentreOf(field));
        Type(f, "abc");
        Key(f, Keys.Enter);
        Type(f, "ignored once focus is gone\n");
        Assert.False(field.IsFocused);
        // Submit comes before end, each once. The later text and its line break reach no field, so
        // they add neither a change nor a second submit.
        Assert.Equal(new[] { "changed:abc", "submit:abc", "end:abc" }, log);

        log.Clear();
        f.Click(f.CentreOf(field));
        // The click put the caret behind the "c", so one step to the left makes the X land between
        // "b" and "c".
        Key(f, Keys.Left);
        Type(f, "X");
        Assert.Equal("abXc", field.Text);
        f.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        // Losing focus by a click ends the edit without a submit, which only Enter raises.
        Assert.Equal(new[] { "changed:abXc", "end:abXc" }, log);
    }

    [Fact]
    public void Focused_text_field_draws_a_blinking_caret()
    {
        var (f, field, _) = Field();
        using var __ = f;
        field.Focus();
        f.Step();
        int caretFrames = 0;
        for (int i = 0; i < 32; i++)
        {
            f.Step();
            var r = field.GameObject.RectTransform!.ScreenRect;
            // The caret is recognised by its shape: a rounded rectangle at most 3 pixels wide
            // whose centre lies inside the field.
            if (f.Renderer.OfKind(DrawKind.RoundedRect).Any(c => c.Rect.Width <= 3 && r.Contains(c.Rect.Center))) caretFrames++;
        }
        // Between a quarter and three quarters of the 32 frames. A caret that never shows gives 0
        // and one that never blinks 32; the width of the range makes the phase at the start
        // unimportant.
        Assert.InRange(caretFrames, 8, 24);
    }

    /// <summary>
    /// startShare is value * (1 - size), as the handle can only move over the track it does not
    /// cover. Value 1 with size 0.25 starts at 0.75, and size 1 leaves nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    public void Scrollbar_size_is_the_handle_share_of_the_track(float value, float size, float startShare)
    {
        using var f = new UiFixture();
        var bar = UiBuilder.CreateScrollbar(f.Canvas, new Vector2(404, 24), size, value);
        bar.HandlePadding = 2;
        f.Step();
        // The 404 wide bar loses the padding of 2 on both sides, which leaves a track of 400.
        var track = bar.ScreenRect.Inflate(-2);
        var handle = bar.HandleRect;
        Assert.Equal(track.Width * size, handle.Width, 3);
        Assert.Equal(track.X + track.Width * startShare, handle.X, 3);
        Assert.Contains(f.Renderer.OfKind(DrawKind.RoundedRect), c => c.Rect == handle);
    }

    [Fact]
    public void Scrollbar_with_size_zero_draws_no_handle_and_dragging_moves_the_value()
    {
        using var f = new UiFixture();
        var empty = UiBuilder.CreateScrollbar(f.Canvas, new Vector2(404, 24), 0f);
        UiFixture.Place(empty.Rect, new Vector2(300, 600));
        var bar = UiBuilder.CreateScrollbar(f.Canvas, new Vector2(404, 24), 0.2f);
        UiFixture.Place(bar.Rect, new Vector2(300, 300));
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        f.Step();
        // The one shape found is the track, so an empty bar draws no handle. The bars are placed
        // apart to keep the second one's shapes out of this count.
        Assert.Single(f.Renderer.OfKind(DrawKind.RoundedRect), c => empty.ScreenRect.Contains(c.Rect.Center));

        var h = bar.HandleRect;
        var start = h.Center;
        // The distance the handle can travel: a track of 400 less a handle of 80 is 320, so a drag
        // of 160 gives the value 0.5.
        float free = bar.ScreenRect.Inflate(-2).Width - h.Width;
        f.Press(start);
        f.MoveTo(start + new Vector2(free / 2, 0));
        Assert.Equal(0.5f, bar.Value, 3);
        // Three times the free distance, to see the value stop at 1.
        f.MoveTo(start + new Vector2(free * 3, 0));
        f.Release(start + new Vector2(free * 3, 0));
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void Slider_follows_the_pointer_within_its_ends_and_tells_the_release_once()
    {
        using var f = new UiFixture();
        var slider = UiBuilder.CreateSlider(f.Canvas, new Vector2(240, 40), 0.25f);
        UiFixture.Place(slider.Rect, new Vector2(400, 300));
        var changes = new List<float>();
        var releases = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.OnReleased.AddListener(releases.Add);
        f.Step();
        var rect = slider.ScreenRect;
        // The knob is as wide as the slider is high and stays inside it, so its centre travels 240
        // - 40 = 200, starting 20 from the left edge.
        float knob = rect.Height / 2, travel = rect.Width - 2 * knob;
        Assert.Equal(rect.X + knob + travel * 0.25f, slider.KnobCentre.X, 3);

        // A press on the track brings the knob under the pointer; a drag past an end stops at it.
        var at = new Vector2(rect.X + knob + travel * 0.75f, rect.Center.Y);
        f.Press(at);
        Assert.Equal(0.75f, slider.Value, 3);
        f.MoveTo(new Vector2(rect.X - 500, at.Y));
        Assert.Equal(0f, slider.Value);
        // Dragging reports changes but no release; that event waits until the pointer is let go.
        Assert.Empty(releases);
        f.Release(new Vector2(rect.X - 500, at.Y));
        Assert.Equal([0f], releases);
        Assert.Equal(0f, changes[^1]);
        Assert.Equal(rect.X + knob, slider.KnobCentre.X, 3);

        slider.SetValueWithoutNotify(2f);
        Assert.Equal(1f, slider.Value);
        // Only the press to 0.75 and the drag to 0 are in the list. The release at an unchanged
        // value and the quiet set, which is also cut from 2 to 1, add nothing.
        Assert.Equal(2, changes.Count);
    }

    /// <summary>
    /// Lines break at spaces where they can: "the quick" takes 108 of the 120 pixels and " brown"
    /// no longer fits. A word longer than a line is cut every 10 characters, and Chinese text,
    /// which has no spaces, every 5 in 60 pixels.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases() => new()
    {
        // 24-unit text measures 12 px a character at 720p: 10 characters a line in 120 px.
        { "short", 120f, new[] { "short" } },
        { "the quick brown fox jumps", 120f, new[] { "the quick", "brown fox", "jumps" } },
        { "abcdefghijklmnopqrstuvwxy", 120f, new[] { "abcdefghij", "klmnopqrst", "uvwxy" } },
        { "one\ntwo three", 120f, new[] { "one", "two three" } },
        { "魔法师的决斗开始了吗", 60f, new[] { "魔法师的决", "斗开始了吗" } },
        { "魔法师的决斗！开始", 60f, new[] { "魔法师的决", "斗！开始" } },
    };

    /// <summary>
    /// Five characters fill the 60 pixels and the full stop would come first on the next line. It
    /// is kept as a sixth at 72 pixels, past the edge, so this case cannot join WrapCases, where
    /// each line has to stay inside the rectangle.
    /// </summary>
    [Fact]
    public void Closing_punctuation_hangs_on_the_line_before_instead_of_starting_one()
    {
        using var f = new UiFixture();
        UiBuilder.CreateLabel(f.Canvas, "魔法师的决。斗开始", new Vector2(60, 300), 24);
        f.Step();
        Assert.Equal(new[] { "魔法师的决。", "斗开始" }, f.Renderer.Texts);
    }

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Label_wraps_to_its_rectangle_width(string text, float width, string[] lines)
    {
        using var f = new UiFixture();
        var label = UiBuilder.CreateLabel(f.Canvas, text, new Vector2(width, 300), 24);
        f.Step();
        Assert.Equal(lines, f.Renderer.Texts);
        var rect = label.ScreenRect;
        foreach (var call in f.Renderer.OfKind(DrawKind.Text))
            Assert.True(call.Position.X + f.Renderer.MeasureText(null, call.Text!, call.Size).X <= rect.Right + 0.01f);
    }

    [Fact]
    public void Label_aligns_lines_and_cuts_overflow_with_an_ellipsis()
    {
        using var f = new UiFixture();
        var label = UiBuilder.CreateLabel(f.Canvas, "the quick brown fox jumps", new Vector2(120, 55), 24, TextAlign.Right);
        label.Overflow = TextOverflow.Ellipsis;
        label.VerticalAlignment = VerticalAlign.Top;
        f.Step();
        // The second line starts at 28.8 and its 24 units end at 52.8, within the height of 55; a
        // third would start at 57.6. "brown f" plus three dots makes 10 characters, just the 120
        // pixels available.
        Assert.Equal(new[] { "the quick", "brown f..." }, f.Renderer.Texts);
        var rect = label.ScreenRect;
        var calls = f.Renderer.OfKind(DrawKind.Text).ToList();
        // Right aligned: "the quick" has 9 characters of 12 pixels, so it starts 108 pixels before
        // the right edge.
        Assert.Equal(rect.Right - 9 * 12, calls[0].Position.X, 3);
        Assert.Equal(rect.Y, calls[0].Position.Y, 3);
        Assert.Equal(rect.Y + 24 * 1.2f, calls[1].Position.Y, 3);
    }

    [Theory]
    [InlineData("Duel", 24f)]                             // fits: drawn at its size
    [InlineData("Watch a video", 24f * 120 / 156)]        // 156 wide at 24: shrunk to the 120 it has
    [InlineData("a caption far too long to shrink", 12f)] // never below half the size
    public void A_shrinking_label_draws_a_line_too_wide_for_it_smaller(string text, float drawn)
    {
        using var f = new UiFixture();
        var label = UiBuilder.CreateLabel(f.Canvas, text, new Vector2(120, 40), 24, TextAlign.Center);
        // Wrapping is turned off so that the text stays one line and has to shrink.
        label.WordWrap = false;
        label.ShrinkToFit = true;
        f.Step();
        var call = f.Renderer.OfKind(DrawKind.Text).Single();
        Assert.Equal(drawn, call.Size, 3);
        // The text is not cut even at the lower limit. The longest caption is 384 wide at 24 and
        // would need size 7.5; drawn at 12 it is 192 wide and runs over the 120.
        Assert.Equal(text, call.Text);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. 1024 x 768 gives 0.8: text of 20 is drawn at 16 on a canvas of 1280 x 960, so
    /// the spare room appears on the other axis.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 30f, 1280f, 720f)]
    [InlineData(1024, 768, 16f, 1280f, 960f)]
    [InlineData(2560, 1080, 30f, 1706.667f, 720f)]
    public void The_interface_scales_so_the_whole_design_canvas_fits_the_window(int width, int height, float drawnSize, float canvasW, float canvasH)
    {
        using var f = new UiFixture();
        f.Renderer.Width = width;
        f.Renderer.Height = height;
        UiBuilder.CreateLabel(f.Canvas, "Duel", new Vector2(200, 50), 20);
        f.Step();
        Assert.Equal(drawnSize, f.Renderer.OfKind(DrawKind.Text).Single().Size, 3);
        Assert.Equal(canvasW, f.Host.Screen.CanvasSize.X, 2);
        Assert.Equal(canvasH, f.Host.Screen.CanvasSize.Y, 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    public void Image_fill_shows_the_filled_part_from_its_origin(FillMethod method, int origin, float amount)
    {
        using var f = new UiFixture();
        var img = UiBuilder.CreateImage(f.Canvas, "bar", new Vector2(400, 40), UiTheme.Gold);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        f.Step();
        var r = img.ScreenRect;
        var drawn = f.Renderer.OfKind(DrawKind.Rect).Single().Rect;
        // Origin 0 fills from the left or from the bottom, origin 1 from the right. Screen y grows
        // downwards, so a vertical fill of 0.5 starts 20 below the top of the 40 high image.
        var expected = (method, origin) switch
        {
            (FillMethod.Horizontal, 0) => new RectF(r.X, r.Y, r.Width * amount, r.Height),
            (FillMethod.Horizontal, _) => new RectF(r.Right - r.Width * amount, r.Y, r.Width * amount, r.Height),
            _ => new RectF(r.X, r.Bottom - r.Height * amount, r.Width, r.Height * amount),
        };
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Radial_fill_covers_its_share_of_the_rectangle()
    {
        using var f = new UiFixture();
        var img = UiBuilder.CreateImage(f.Canvas, "cooldown", new Vector2(100, 100), Color.Black.WithAlpha(0.5f));
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillAmount = 0.375f;
        f.Step();
        float area = 0;
        foreach (var t in f.Renderer.OfKind(DrawKind.Triangle))
        {
            var (a, b, c) = (t.Points![0], t.Points[1], t.Points[2]);
            // Half the cross product of two sides is the triangle's area; the absolute value makes
            // the order of its corners unimportant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            Assert.True(img.ScreenRect.Inflate(0.01f).Contains(b) && img.ScreenRect.Inflate(0.01f).Contains(c));
        }
        // In a square, each 45 degree sector from the centre between an edge middle and a corner
        // holds an eighth of the area, so 0.375 of a turn covers three of them, 3750 pixels.
        Assert.Equal(100 * 100 * 0.375f, area, 0);
    }

    [Fact]
    public void Colour_tween_fades_an_image()
    {
        using var f = new UiFixture();
        var img = UiBuilder.CreateImage(f.Canvas, "fade", new Vector2(50, 50), Color.White);
        MageDuel.Engine.Tweens.TweenExtensions.TweenAlpha(img, 0f, 0.5f);
        f.Host.StepSeconds(0.5f, UiFixture.Frame);
        Assert.Equal(0, img.Color.A);
        f.Step();
        // Checks more than the colour: an image with alpha 0 sends no draw call at all.
        Assert.Empty(f.Renderer.OfKind(DrawKind.Rect));
    }

    /// <summary>
    /// A font with nothing but a name, by which the test tells from the draw calls which one a
    /// label took. It claims to have each glyph, so no character is a reason to choose another
    /// font.
    /// </summary>
    private sealed class NamedFont(string name) : FontHandle
    {
        public override string Name => name;
        public override int BaseSize => 24;
        public override bool HasGlyph(int codepoint) => true;
    }

    [Fact]
    public void Labels_without_a_font_take_the_one_chosen_for_their_text()
    {
        using var f = new UiFixture();
        var latin = new NamedFont("latin");
        var chinese = new NamedFont("chinese");
        f.Host.Ui.DefaultFont = latin;
        // Characters from U+4E00 on, where the common Chinese ideographs begin, choose the Chinese
        // font. Null for other text leaves the choice to DefaultFont.
        f.Host.Ui.FontForText = t => t.Any(c => c >= 0x4E00) ? chinese : null;
        UiBuilder.CreateLabel(f.Canvas, "中文", new Vector2(200, 40), 24);
        UiBuilder.CreateLabel(f.Canvas, "Hello", new Vector2(200, 40), 24);
        var own = UiBuilder.CreateLabel(f.Canvas, "中文", new Vector2(200, 40), 24);
        own.Font = latin;
        f.Step();
        var fonts = f.Renderer.OfKind(DrawKind.Text).Select(c => c.Font?.Name).ToArray();
        // In order of creation: chosen for its text, fallen back to the default, and the label's
        // own font, which wins over the choice by text.
        Assert.Equal(new[] { "chinese", "latin", "latin" }, fonts);
    }

    [Fact]
    public void An_image_paints_its_picture_over_the_rect_and_clips_a_partial_fill()
    {
        using var f = new UiFixture();
        var painted = new List<RectF>();
        var image = UiBuilder.CreateImage(f.Canvas, "pic", new Vector2(100, 50), Color.White);
        image.Picture = Picture.From("test", (_, rect, _) => painted.Add(rect));
        f.Step();
        Assert.Single(painted);
        Assert.Equal(image.ScreenRect, painted[0]);

        image.FillAmount = 0.5f;
        f.Step();
        // The picture is still painted over the full rectangle and a clip of half the width hides
        // the rest, so a partial fill cuts the picture and does not squeeze it.
        Assert.Equal(image.ScreenRect, painted[^1]);
        Assert.Contains(f.Renderer.Calls, c => c.Kind == DrawKind.BeginClip && Math.Abs(c.Rect.Width - image.ScreenRect.Width / 2) < 0.01f);
    }
}
