using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A plain box shading from one colour at the top to another at the bottom: veils, dimmers and soft edges.</summary>
public sealed class ShadeSprite : Sprite
{
    private readonly Rgba top;
    private readonly Rgba bottom;

    /// <summary>A flat box of the renderer's tint.</summary>
    public ShadeSprite(string name)
        : this(name, Rgba.White, Rgba.White)
    {
    }

    public ShadeSprite(string name, Rgba top, Rgba bottom)
        : base(name)
    {
        this.top = top;
        this.bottom = bottom;
    }

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint) =>
        canvas.FillRectGradient(-width * 0.5f, -height * 0.5f, width, height, top.Multiply(tint), bottom.Multiply(tint));

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
