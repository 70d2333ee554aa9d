/*
 * Tells which point of a text line sits on its anchor x.
 */
namespace Vorn.Platform.Drawing;

public enum TextAlign
{
    Center,
    Left,
    Right,
}
