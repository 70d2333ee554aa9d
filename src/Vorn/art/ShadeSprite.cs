using Vorn.Platform;

namespace Vorn;

/// <summary>A plain box of the tint: the veil behind a panel.</summary>
public sealed class ShadeSprite(string name) : Sprite(name)
{
    public override void Draw(ICanvas canvas, float width, float height, Rgba tint) =>
        canvas.FillRect(-width * 0.5f, -height * 0.5f, width, height, tint);
}
