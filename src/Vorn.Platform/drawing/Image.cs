namespace Vorn.Platform.Drawing;

/// <summary>A picture in the interface.</summary>
public sealed class Image : UiElement
{
    public Sprite? sprite;

    public Rgba color = Rgba.White;

    public override void Draw(ICanvas canvas, float alpha)
    {
        sprite?.Draw(canvas, size.X, size.Y, color.WithAlpha(alpha));
    }
}
