using Vorn.Platform;

namespace Vorn;

/// <summary>A rounded panel or button body in the tint, with a faint top highlight.</summary>
public sealed class PanelSprite : Sprite
{
    private readonly float roundness;

    public PanelSprite(string name, float roundness = 0.3f)
        : base(name) => this.roundness = roundness;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.5f * roundness * 2f;
        r = MathF.Min(r, MathF.Min(width, height) * 0.5f);
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f + height * 0.04f, width, height, r, new Rgba(0, 0, 0, (byte)(40 * tint.a / 255)));
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, tint);
        canvas.FillRoundedRect(-width * 0.5f + r * 0.3f, -height * 0.5f + height * 0.06f, width - r * 0.6f, height * 0.36f, r * 0.8f, new Rgba(255, 255, 255, (byte)(30 * tint.a / 255)));
    }
}
