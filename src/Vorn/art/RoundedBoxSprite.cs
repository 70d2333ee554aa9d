using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A plain rounded box in the tint over a soft shadow: panels, frames and speech bubbles.</summary>
public sealed class RoundedBoxSprite : Sprite
{
    private readonly float radius;

    /// <param name="radius">Corner radius as a share of the shorter side.</param>
    public RoundedBoxSprite(string name, float radius)
        : base(name) => this.radius = radius;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * radius;
        var drop = MathF.Min(width, height) * 0.03f;
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f + drop, width, height, r, new Rgba(0, 0, 0, (byte)(50 * tint.A / 255)));
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, tint);
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
