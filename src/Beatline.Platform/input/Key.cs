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
}
