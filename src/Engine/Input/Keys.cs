namespace MageDuel.Engine.Input;

/// <summary>
/// Key codes of <see cref="InputState"/>. They follow the phone's key numbering (the back key is
/// 4), and the window layer maps the desktop keyboard onto them: Escape is <see cref="Back"/>.
/// </summary>
public static class Keys
{
    public const int Back = InputState.BackKey;
    /// <summary>Escape is the device's back key on the desktop.</summary>
    public const int Escape = Back;

    public const int D0 = 7, D1 = 8, D2 = 9, D3 = 10, D4 = 11, D5 = 12, D6 = 13, D7 = 14, D8 = 15, D9 = 16;

    public const int Up = 19;
    public const int Down = 20;
    public const int Left = 21;
    public const int Right = 22;

    public const int A = 29, B = 30, C = 31, D = 32, E = 33, F = 34, G = 35, H = 36, I = 37, J = 38, K = 39, L = 40, M = 41;
    public const int N = 42, O = 43, P = 44, Q = 45, R = 46, S = 47, T = 48, U = 49, V = 50, W = 51, X = 52, Y = 53, Z = 54;

    public const int Tab = 61;
    public const int Space = 62;
    public const int Enter = 66;
    /// <summary>Deletes the character before the caret.</summary>
    public const int Backspace = 67;
    public const int PageUp = 92;
    public const int PageDown = 93;
    public const int LeftShift = 59;
    public const int RightShift = 60;
    public const int LeftControl = 113;
    public const int RightControl = 114;
    /// <summary>Deletes the character after the caret.</summary>
    public const int Delete = 112;
    public const int Home = 122;
    public const int End = 123;
    public const int KeypadEnter = 160;

    public const int F1 = 131, F2 = 132, F3 = 133, F4 = 134, F5 = 135, F6 = 136;
    public const int F7 = 137, F8 = 138, F9 = 139, F10 = 140, F11 = 141, F12 = 142;

    /// <summary>
    /// Mouse buttons other than the pointer's own (left) button, held like keys: they count for
    /// "any key" and nothing else, since the interface and aiming follow the pointer alone.
    /// </summary>
    public const int MouseRight = 2001, MouseMiddle = 2002;
}
