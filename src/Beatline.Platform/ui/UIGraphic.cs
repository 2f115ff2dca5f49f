namespace Beatline.Platform.UI;

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier from the control this graphic shows (hover, press, disabled), set by the layout.</summary>
    internal Color StateTint = Color.White;

    /// <summary>A toggle's on or off look that its state hides, set by the layout.</summary>
    internal bool HiddenByControl;
}
