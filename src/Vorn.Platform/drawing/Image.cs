/*
 * Draws its sprite stretched over the element's box, tinted and faded, or nothing without a
 * sprite.
 */
namespace Vorn.Platform.Drawing;

/// <summary>A picture in the interface.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite;

    public Rgba Color = Rgba.White;

    public override void Draw(ICanvas canvas, float alpha)
    {
        Sprite?.Draw(canvas, Size.X, Size.Y, Color.WithAlpha(alpha));
    }
}
