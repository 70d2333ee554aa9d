using Vorn.Platform;

namespace Vorn;

/// <summary>The player's card: a cream tile (its frame, drawn apart, carries the colour); the poisoned face shows a skull.</summary>
public sealed class PlayerFaceSprite : Sprite
{
    private readonly bool poisoned;

    public PlayerFaceSprite(string name, bool poisoned)
        : base(name) => this.poisoned = poisoned;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.16f;
        var body = poisoned ? new Rgba(226, 224, 246, tint.a) : Palette.Cream.WithAlpha(tint.a / 255f);
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, body.Shade(-0.12f));
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height * 0.96f, r, body);
        if (poisoned)
        {
            EmblemSprite.DrawSkull(canvas, width * 0.36f, new Rgba(122, 121, 185, (byte)(70 * tint.a / 255)), 0f, height * 0.18f);
        }
    }
}
