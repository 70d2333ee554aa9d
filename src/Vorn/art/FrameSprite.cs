/*
 * Strokes a rounded ring inside the given box, its corner and thickness scaled from the shorter
 * side.
 */
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A thick rounded ring around a card, tinted by its renderer.</summary>
public sealed class FrameSprite : Sprite
{
    public FrameSprite(string name)
        : base(name)
    {
    }

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.16f;
        var t = MathF.Min(width, height) * 0.075f;
        // Inset by half the thickness so that the stroke's outer edge meets the box: a width of
        // 100 gives t = 7.5 and a path 92.5 wide.
        canvas.StrokeRoundedRect(-width * 0.5f + t * 0.5f, -height * 0.5f + t * 0.5f, width - t, height - t, r, t, tint);
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
