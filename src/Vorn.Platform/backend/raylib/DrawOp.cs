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
}
