/*
 * Names the three horizontal placements for text; Left is the default value.
 */
namespace Beatline.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
