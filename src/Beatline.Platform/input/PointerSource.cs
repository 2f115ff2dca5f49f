namespace Beatline.Platform.Input;

public enum PointerSource
{
    Mouse,
    Touch,
    /// <summary>A tap key (Space, Z, X, Enter) or a gamepad button that taps: a press without a screen position.</summary>
    Key,
}
