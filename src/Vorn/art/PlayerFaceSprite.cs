using Vorn.Platform;

namespace Vorn.Art;

/// <summary>The player's card: a cream tile (its frame, drawn apart, carries the colour); the poisoned face shows a skull.</summary>
public sealed class PlayerFaceSprite : Sprite
{
    private readonly bool poisoned;

    public PlayerFaceSprite(string name, bool poisoned)
        : base(name) => this.poisoned = poisoned;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.16f;
        var body = (poisoned ? Palette.PoisonedFace : Palette.Cream).WithAlpha(tint.A / 255f);
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, body.Shade(-0.12f));
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height * 0.96f, r, body);
        if (poisoned)
        {
            // A small skull above the number, clear of it (the number sits lower on this face).
            EmblemSprite.DrawSkull(canvas, width * SkullSize, Palette.Violet.WithAlpha(tint.A / 255f), 0f, height * SkullY);
        }
    }

    /// <summary>The skull's size and centre height on the poisoned face, as shares of the face (y grows downwards).</summary>
    public const float SkullSize = 0.24f;

    public const float SkullY = -0.27f;
}
