namespace Beatline.Platform.UI;

public enum AnimatedProperty
{
    /// <summary>A UIGroup's alpha (one is added to the target when missing).</summary>
    Alpha,

    /// <summary>An offset from the UIRect's resting AnchoredPosition.</summary>
    Position,

    /// <summary>UIRect.Scale.</summary>
    Scale,

    /// <summary>A UIGraphic's colour.</summary>
    Color,
}
