/*
 * Lists horizontal alignments; Center comes first, so it is the default value.
 */
namespace Vorn.Platform;

public enum TextAlign
{
    Center,
    Left,
    Right,
}
