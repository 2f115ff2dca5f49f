namespace Beatline.Platform;

public enum PointerPhase
{
    Down,
    Up,
}
