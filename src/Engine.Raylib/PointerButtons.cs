using System.Numerics;
using MageDuel.Engine.Input;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// The mouse buttons' presses and releases in the order the window delivered them, kept between
/// frames and handed to <see cref="InputState"/> at the start of the next one. Raylib's own
/// pressed/released queries compare the button state once a frame, so a click or touchpad tap
/// whose press and release land between two frames is invisible to them; here it is two events.
/// Each button changes at most once a frame: a release that follows its press waits for the
/// next frame, together with everything after it, so every reader sees such a click as a normal
/// one, pressed in one frame and released in the next, and five quick clicks as five. Buttons use the window's numbering: 0 left (the primary pointer),
/// 1 right, 2 middle. Main loop only (the window reports buttons while it polls its events).
/// </summary>
public sealed class PointerButtons
{
    public const int Left = 0, Right = 1, Middle = 2;

    private readonly Queue<Event> _events = new();
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _recorded = new bool[3];
    private readonly bool[] _changedThisFrame = new bool[3];

    private readonly record struct Event(int Button, bool Pressed, Vector2 Position);

    /// <summary>Presses and releases not handed on yet.</summary>
    public int Pending => _events.Count;

    /// <summary>One press or release, where the pointer was when it happened. Other buttons are ignored.</summary>
    public void Record(int button, bool pressed, Vector2 position)
    {
        if (button is < Left or > Middle) return;
        _events.Enqueue(new Event(button, pressed, position));
        _recorded[button] = pressed;
    }

    /// <summary>
    /// For a window that reports no events: records a change of <paramref name="down"/> against
    /// the last state recorded, so that at least presses spanning frames arrive the same way.
    /// </summary>
    public void Follow(int button, bool down, Vector2 position)
    {
        if (down != _recorded[button]) Record(button, down, position);
    }

    /// <summary>
    /// Hands this frame's share of the events to <paramref name="input"/> and sets the pointer's
    /// position: where the last event handed on happened, so that a quick click lands where it
    /// was made, or where the pointer is now when there was none.
    /// </summary>
    public void Apply(InputState input, Vector2 pointerNow)
    {
        Array.Clear(_changedThisFrame);
        Vector2? at = null;
        while (_events.TryPeek(out var e))
        {
            if (_changedThisFrame[e.Button]) break;
            _events.Dequeue();
            if (e.Pressed == _down[e.Button]) continue;
            _down[e.Button] = e.Pressed;
            _changedThisFrame[e.Button] = true;
            at = e.Position;
            Hand(input, e);
        }
        input.SetPointerPosition(at ?? pointerNow);
    }

    private static void Hand(InputState input, Event e)
    {
        switch (e.Button, e.Pressed)
        {
            case (Left, true): input.PressPointer(); break;
            case (Left, false): input.ReleasePointer(); break;
            case (Right, true): input.PressKey(Keys.MouseRight); break;
            case (Right, false): input.ReleaseKey(Keys.MouseRight); break;
            case (Middle, true): input.PressKey(Keys.MouseMiddle); break;
            case (Middle, false): input.ReleaseKey(Keys.MouseMiddle); break;
        }
    }
}
