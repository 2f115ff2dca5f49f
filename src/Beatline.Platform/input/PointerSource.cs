namespace Beatline.Platform.Input;

public enum PointerSource
{
    Mouse,
    Touch,
    /// <summary>A tap key (Space, Z, X, Enter): a press without a screen position.</summary>
    Key,
}
