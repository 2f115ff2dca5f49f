/*
 * Tells a pointer press from its release; moves raise no event.
 */
namespace Beatline.Platform.Input;

public enum PointerPhase
{
    Down,
    Up,
}
