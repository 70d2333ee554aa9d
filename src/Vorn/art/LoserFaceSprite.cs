using Vorn.Platform;

namespace Vorn.Art;

/// <summary>The sad face that shows on the player's card once the game is lost.</summary>
public sealed class LoserFaceSprite : Sprite
{
    public LoserFaceSprite(string name)
        : base(name)
    {
    }

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var s = MathF.Min(width, height);
        var t = s * 0.07f;
        canvas.FillCircle(-s * 0.16f, -s * 0.08f, s * 0.06f, tint);
        canvas.FillCircle(s * 0.16f, -s * 0.08f, s * 0.06f, tint);
        // A frown made of three short strokes.
        canvas.Line(new(-s * 0.2f, s * 0.22f), new(-s * 0.08f, s * 0.14f), t, tint);
        canvas.Line(new(-s * 0.08f, s * 0.14f), new(s * 0.08f, s * 0.14f), t, tint);
        canvas.Line(new(s * 0.08f, s * 0.14f), new(s * 0.2f, s * 0.22f), t, tint);
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
