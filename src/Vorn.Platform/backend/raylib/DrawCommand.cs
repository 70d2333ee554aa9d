using System.Numerics;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// One recorded drawing call with the transform it was made under. Two equal commands draw the same pixels, so equal
/// runs of commands from one frame to the next are a picture that has not changed.
/// </summary>
internal record struct DrawCommand(
    DrawOp Op,
    Matrix3x2 Transform,
    float A,
    float B,
    float C,
    float D,
    float E,
    float F,
    Rgba Color,
    Rgba Color2,
    TextAlign Align,
    string? Text);
