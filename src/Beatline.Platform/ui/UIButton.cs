/*
 * Raises Clicked on a press, unless the button is not interactable.
 */
namespace Beatline.Platform.UI;

public sealed class UIButton : UISelectable
{
    public event Action? Clicked;

    public override void Press()
    {
        if (!Interactable) return;
        Clicked?.Invoke();
    }
}
