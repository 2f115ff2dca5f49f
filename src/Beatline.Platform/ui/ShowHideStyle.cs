namespace Beatline.Platform.UI;

public enum ShowHideStyle
{
    /// <summary>Fades in while rising into place; fades out while sinking a little.</summary>
    Slide,

    /// <summary>Fades in while growing from a smaller size with a slight overshoot (popups, rewards).</summary>
    Pop,
}
