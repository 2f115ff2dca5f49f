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
