/*
 * Draws one plain shape per card colour, centred on the origin and sized by the box's shorter
 * side, so that the shape alone identifies the colour.
 */
using System.Numerics;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Art;

/// <summary>A small shape that tells a card colour apart without its hue: circle, triangle, square or diamond.</summary>
public sealed class ShapeMarkSprite : Sprite
{
    private readonly CardColour colour;

    public ShapeMarkSprite(string name, CardColour colour)
        : base(name) => this.colour = colour;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.5f;
        // Colours without a case, such as violet, draw no mark.
        switch (colour)
        {
            case CardColour.Yellow:
                canvas.FillCircle(0f, 0f, r, tint);
                break;
            case CardColour.Red:
                canvas.FillTriangle(new Vector2(0f, -r), new Vector2(-r, r * 0.8f), new Vector2(r, r * 0.8f), tint);
                break;
            case CardColour.Green:
                // The side is 1.7r rather than 2r, which keeps the square's area (2.89r²) near the
                // circle's (about 3.14r²).
                canvas.FillRect(-r * 0.85f, -r * 0.85f, r * 1.7f, r * 1.7f, tint);
                break;
            case CardColour.Sand:
                // Upper and lower halves share the edge from -r to r, which makes them one
                // diamond.
                canvas.FillTriangle(new Vector2(0f, -r), new Vector2(-r, 0f), new Vector2(r, 0f), tint);
                canvas.FillTriangle(new Vector2(-r, 0f), new Vector2(0f, r), new Vector2(r, 0f), tint);
                break;
        }
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
