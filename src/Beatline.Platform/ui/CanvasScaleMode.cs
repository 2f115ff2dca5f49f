namespace Beatline.Platform.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Scale by the smaller of the width and height ratios: a layout made for the reference size always fits,
    /// and the extra room of a wider or taller window goes to the anchors (4:3 gets height, 21:9 gets width).
    /// </summary>
    Expand,

    /// <summary>Scale by the height ratio only; wide layouts may overflow a narrow window.</summary>
    MatchHeight,

    /// <summary>One reference unit is one pixel.</summary>
    ConstantPixelSize,
}
