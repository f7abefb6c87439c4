using System.Numerics;
using System.Text;

namespace MageDuel.Engine.Input;

/// <summary>
/// The pointer and keyboard as the game sees them during one frame. A platform (the window, or
/// a test) writes it at the start of a frame; the "this frame" flags clear at the frame's end.
/// The primary pointer is the left mouse button; Escape is the device's back key.
/// </summary>
public sealed class InputState
{
    /// <summary>Key code of the device's back key (Escape on the desktop).</summary>
    public const int BackKey = 4;

    private readonly HashSet<int> _keysHeld = new();
    private readonly HashSet<int> _keysDown = new();
    private readonly HashSet<int> _keysUp = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>True when any key or pointer button is held.</summary>
    public bool AnyKey => PointerHeld || _keysHeld.Count > 0;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.ToString();

    public bool BackPressedThisFrame => _keysDown.Contains(BackKey);

    public bool GetKey(int key) => _keysHeld.Contains(key);

    public bool GetKeyDown(int key) => _keysDown.Contains(key);

    /// <summary>
    /// True when the key went down this frame and nothing has taken that press yet; takes it, so
    /// that one press of the back key closes one thing (a popup, not also the screen under it).
    /// </summary>
    public bool TakeKeyDown(int key) => _keysDown.Remove(key);

    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(int key) => _keysUp.Contains(key);

    /// <summary>Mouse wheel movement this frame (positive: away from the user, i.e. scroll up).</summary>
    public float ScrollDelta { get; private set; }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    public void PressPointer()
    {
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressedThisFrame = true;
    }

    public void ReleasePointer()
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
    }

    public void PressKey(int key)
    {
        if (_keysHeld.Add(key)) _keysDown.Add(key);
    }

    public void ReleaseKey(int key)
    {
        if (_keysHeld.Remove(key)) _keysUp.Add(key);
    }

    /// <summary>
    /// A key-down event for a held key (the keyboard's auto-repeat), so that held Backspace or
    /// arrows repeat in text fields as they do in every other program.
    /// </summary>
    public void RepeatKey(int key)
    {
        if (_keysHeld.Contains(key)) _keysDown.Add(key);
    }

    public void Type(string text) => _typed.Append(text);

    public void Type(char c) => _typed.Append(c);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _keysDown.Clear();
        _keysUp.Clear();
        _typed.Clear();
        ScrollDelta = 0;
    }
}
