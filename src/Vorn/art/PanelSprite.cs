using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A rounded panel or button body in the tint, with a faint top highlight.</summary>
public sealed class PanelSprite : Sprite
{
    private readonly float roundness;

    public PanelSprite(string name, float roundness = 0.3f)
        : base(name) => this.roundness = roundness;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        // Small pieces (buttons, badges) round off fully; large panels keep a gentle corner.
        var small = MathF.Min(width, height);
        var r = MathF.Min(small * roundness, MathF.Max(small * 0.5f * roundness, 36f));
        r = MathF.Min(r, small * 0.5f);
        var drop = MathF.Min(height * 0.04f, 10f);
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f + drop, width, height, r, new Rgba(0, 0, 0, (byte)(40 * tint.A / 255)));
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, tint);
        if (height <= 160f)
        {
            canvas.FillRoundedRect(-width * 0.5f + r * 0.3f, -height * 0.5f + height * 0.06f, width - r * 0.6f, height * 0.36f, r * 0.8f, new Rgba(255, 255, 255, (byte)(30 * tint.A / 255)));
        }
    }
}
