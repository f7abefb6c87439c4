/*
 * Queues button events in a PointerButtons by hand and checks what reaches the game one frame at a
 * time. Each call of Frame steps the host once; the host's platform, EventsOnly, applies the queue
 * to the input, and InputProbe then writes down the edges and states it saw. The two buttons'
 * callbacks add their names to _clicks, so a test can compare the raw input with the clicks that
 * came of it. Events must be recorded before the frame that is to show them.
 */
using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.Raylib;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Desktop.Tests;

/// <summary>
/// The window's button events between two frames, fed the way the window reports them, reach
/// the interface as clicks: the frame loop is the real one, only the window is left out.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    /// <summary>
    /// Pointer positions, with y counted down from the top of a 720 high screen. The two button
    /// centres are 300 apart and each button is 160 wide, so they cannot overlap, and Away is over
    /// neither.
    /// </summary>
    private static readonly Vector2 OnButton = new(100, 620), OnOther = new(400, 620), Away = new(900, 100);
    private readonly GameHost _host = new(new RecordingRenderer());
    private readonly PointerButtons _buttons = new();
    private readonly List<string> _clicks = new();
    private readonly InputProbe _probe;

    public QuickClickTests()
    {
        _host.Log.WriteToConsole = false;
        _host.Platform = new EventsOnly(_buttons);
        var canvas = UiBuilder.CreateCanvas();
        foreach (var (name, at) in new[] { ("Continue", OnButton), ("Other", OnOther) })
        {
            var rect = UiBuilder.CreateButton(canvas, name, new Vector2(160, 60), () => _clicks.Add(name)).GameObject.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            // The anchor is the bottom left corner and y counts up from it, so the pointer's y is
            // turned over: 620 becomes 720 - 620 = 100.
            rect.AnchoredPosition = new Vector2(at.X, 720 - at.Y);
        }
        _probe = new GameObject("Probe").AddComponent<InputProbe>();
        // One frame passes with nothing recorded, so that each test starts with the canvas and the
        // probe already run.
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    private sealed class EventsOnly(PointerButtons buttons) : IHostPlatform
    {
        public Vector2 Pointer = Away;
        public bool ShouldClose => false;
        /// <summary>
        /// Pointer is where the window says the pointer is now; a recorded event carries its own
        /// position, which wins in the frame that applies it.
        /// </summary>
        public void BeginFrame(GameHost host) => buttons.Apply(host.Input, Pointer);
    }

    /// <summary>What the game saw of the input in the last frame.</summary>
    private sealed class InputProbe : Component
    {
        public string Seen = "";

        protected override void Update()
        {
            var i = Host.Input;
            // The words come in a fixed order and absent ones are dropped: a fresh left press
            // reads "pressed held", a frame without input reads as an empty string. Right and
            // middle share "down" and "up".
            Seen = string.Join(" ", new[]
            {
                i.PointerPressedThisFrame ? "pressed" : null, i.PointerReleasedThisFrame ? "released" : null, i.PointerHeld ? "held" : null,
                i.GetKeyDown(Keys.MouseRight) || i.GetKeyDown(Keys.MouseMiddle) ? "down" : null,
                i.GetKeyUp(Keys.MouseRight) || i.GetKeyUp(Keys.MouseMiddle) ? "up" : null,
            }.Where(s => s != null));
        }
    }

    private string Frame()
    {
        _host.StepFrames(1);
        return _probe.Seen;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click_pressed_in_one_frame_and_released_in_the_next()
    {
        _buttons.Record(PointerButtons.Left, true, OnButton);
        _buttons.Record(PointerButtons.Left, false, OnButton);

        // Both events were waiting before this frame, yet only the press is applied; the release
        // stays queued, or the game would never see the button held.
        Assert.Equal("pressed held", Frame());
        Assert.Empty(_clicks);
        Assert.Equal("released", Frame());

        Assert.Equal(["Continue"], _clicks);
        Assert.Equal(0, _buttons.Pending);
    }

    [Fact]
    public void Five_quick_clicks_in_one_frame_are_five_clicks_in_order()
    {
        for (int i = 0; i < 5; i++)
        {
            // Even turns hit Continue and odd ones Other, so a lost or swapped click shows in the
            // order of names.
            var at = i % 2 == 0 ? OnButton : OnOther;
            _buttons.Record(PointerButtons.Left, true, at);
            _buttons.Record(PointerButtons.Left, false, at);
        }

        // Five clicks are ten events at one a frame, hence ten frames. ToList runs them here; left
        // lazy, no frame would have passed when _clicks is checked.
        var seen = Enumerable.Range(0, 10).Select(_ => Frame()).ToList();

        Assert.Equal(["Continue", "Other", "Continue", "Other", "Continue"], _clicks);
        Assert.Equal(5, seen.Count(s => s == "pressed held"));
    }

    [Fact]
    public void A_click_lands_where_it_was_made_though_the_pointer_has_moved_on_by_the_frame()
    {
        ((EventsOnly)_host.Platform!).Pointer = Away;
        _buttons.Record(PointerButtons.Left, true, OnOther);
        _buttons.Record(PointerButtons.Left, false, OnOther);

        Frame();
        Assert.Equal(OnOther, _host.Input.PointerPosition);
        Frame();
        Assert.Equal(OnOther, _host.Input.PointerPosition);
        // The queue is empty by this third frame, so the position falls back to the platform's
        // Pointer.
        Frame();

        Assert.Equal(["Other"], _clicks);
        Assert.Equal(Away, _host.Input.PointerPosition);
    }

    [Fact]
    public void A_press_held_over_frames_is_one_click_on_release_and_a_repeated_state_changes_nothing()
    {
        _buttons.Record(PointerButtons.Left, true, OnButton);
        Assert.Equal("pressed held", Frame());
        // The button is already down, so this record makes no second press and delays nothing: the
        // release below still shows in the very next frame.
        _buttons.Record(PointerButtons.Left, true, OnButton);
        Assert.Equal("held", Frame());
        Assert.Empty(_clicks);

        _buttons.Record(PointerButtons.Left, false, OnButton);
        Assert.Equal("released", Frame());

        Assert.Equal(["Continue"], _clicks);
    }

    [Theory]
    [InlineData(PointerButtons.Right, Keys.MouseRight)]
    [InlineData(PointerButtons.Middle, Keys.MouseMiddle)]
    public void A_quick_click_of_another_button_is_down_in_one_frame_and_up_in_the_next(int button, int key)
    {
        _buttons.Record(button, true, OnButton);
        _buttons.Record(button, false, OnButton);

        Assert.Equal("down", Frame());
        Assert.True(_host.Input.GetKey(key));
        Assert.Equal("up", Frame());
        Assert.False(_host.Input.GetKey(key));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_window_without_events_is_followed_by_its_state_once_a_frame()
    {
        // Follow is given the button's current state rather than an event, and the same state
        // twice must read as held, not as a new press.
        _buttons.Follow(PointerButtons.Left, true, OnButton);
        Assert.Equal("pressed held", Frame());
        _buttons.Follow(PointerButtons.Left, true, OnButton);
        Assert.Equal("held", Frame());
        _buttons.Follow(PointerButtons.Left, false, OnButton);
        Assert.Equal("released", Frame());

        Assert.Equal(["Continue"], _clicks);
    }
}
