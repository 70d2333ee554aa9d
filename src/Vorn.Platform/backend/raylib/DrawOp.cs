namespace Vorn.Platform.Backend;

/// <summary>The kinds of drawing a recorded frame is made of, one for each drawing call of <see cref="ICanvas"/>.</summary>
internal enum DrawOp : byte
{
    Rect,
    RectGradient,
    RoundedRect,
    RoundedRectStroke,
    Circle,
    CircleStroke,
    Triangle,
    Line,
    Text,

    /// <summary>A group's picture, drawn once into a texture of its own, put on the frame faded and placed.</summary>
    Layer,
}
