namespace Beatline.Platform.Input;

public enum Key
{
    None = 0,
    Space,
    Z,
    X,
    Enter,
    Escape,
    F11,
    Up,
    Down,
    Left,
    Right,
    Tab,
    Backspace,
    M,
    S,
    // Appended so stored bindings keep their numbers.
    A, B, C, D, E, F, G, H, I, J, K, L, N, O, P, Q, R, T, U, V, W, Y,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
    PageUp, PageDown,
    // A gamepad's buttons, by place (A is the bottom face button); the d-pad and the left stick move the menus' focus.
    PadA, PadB, PadX, PadY, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger,
    PadStart, PadSelect, PadLeftStick, PadRightStick, PadUp, PadDown, PadLeft, PadRight,
}

public static class PadKeys
{
    /// <summary>The buttons that tap until the player binds others: every face button and both shoulders.</summary>
    public static readonly Key[] DefaultTaps = { Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadLeftShoulder, Key.PadRightShoulder };

    public static bool IsPad(Key key) => key is >= Key.PadA and <= Key.PadRight;
}
