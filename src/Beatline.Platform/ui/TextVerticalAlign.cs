/*
 * Names the three vertical placements for text; Top is the default value.
 */
namespace Beatline.Platform.UI;

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
