using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A board card's face: a rounded tile of one colour with a soft highlight and a darker rim.</summary>
public sealed class CardFaceSprite : Sprite
{
    private readonly Rgba face;

    public CardFaceSprite(string name, Rgba face)
        : base(name) => this.face = face;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var c = face.Multiply(tint);
        var r = MathF.Min(width, height) * 0.16f;
        var x = -width * 0.5f;
        var y = -height * 0.5f;
        // Rim, body, then a light band across the upper half.
        canvas.FillRoundedRect(x, y, width, height, r, c.Shade(-0.22f));
        canvas.FillRoundedRect(x, y, width, height * 0.96f, r, c);
        canvas.FillRoundedRect(x + width * 0.06f, y + height * 0.05f, width * 0.88f, height * 0.42f, r * 0.8f, new Rgba(255, 255, 255, (byte)(28 * c.A / 255)));
    }
}
