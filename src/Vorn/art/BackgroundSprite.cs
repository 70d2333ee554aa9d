using Vorn.Platform;

namespace Vorn;

/// <summary>A calm full-screen background: a vertical gradient with a soft pattern of large dots.</summary>
public sealed class BackgroundSprite : Sprite
{
    private readonly Rgba top;
    private readonly Rgba bottom;
    private readonly Rgba pattern;
    private readonly int style;

    public BackgroundSprite(string name, Rgba top, Rgba bottom, Rgba pattern, int style)
        : base(name)
    {
        this.top = top;
        this.bottom = bottom;
        this.pattern = pattern;
        this.style = style;
    }

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var x = -width * 0.5f;
        var y = -height * 0.5f;
        canvas.FillRectGradient(x, y, width, height, top.Multiply(tint), bottom.Multiply(tint));
        var p = pattern.WithAlpha(tint.a / 255f);
        switch (style % 4)
        {
            case 0:
                // Large soft circles drifting down one side.
                canvas.FillCircle(x + width * 0.85f, y + height * 0.12f, width * 0.32f, p);
                canvas.FillCircle(x + width * 0.1f, y + height * 0.55f, width * 0.22f, p);
                canvas.FillCircle(x + width * 0.75f, y + height * 0.92f, width * 0.28f, p);
                break;
            case 1:
                // Diagonal bands.
                for (var i = -2; i < 8; i++)
                {
                    var bx = x + i * width * 0.22f;
                    canvas.FillTriangle(new(bx, y + height), new(bx + width * 0.08f, y + height), new(bx + width * 0.7f, y), p);
                    canvas.FillTriangle(new(bx + width * 0.08f, y + height), new(bx + width * 0.78f, y), new(bx + width * 0.7f, y), p);
                }

                break;
            case 2:
                // A grid of small dots.
                for (var gy = 0; gy < 14; gy++)
                {
                    for (var gx = 0; gx < 8; gx++)
                    {
                        canvas.FillCircle(x + (gx + 0.5f + (gy % 2) * 0.5f) * width / 8f, y + (gy + 0.5f) * height / 14f, width * 0.012f, p);
                    }
                }

                break;
            default:
                // Concentric rings from the lower corner.
                for (var i = 1; i < 7; i++)
                {
                    canvas.StrokeCircle(x + width * 0.1f, y + height * 0.95f, width * 0.22f * i, width * 0.02f, p);
                }

                break;
        }
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
