/*
 * Picks one filled shape by the card colour given at construction and draws it in the tint,
 * centred on the origin and scaled to the shorter side.
 */
using System.Numerics;
using Vorn.Board;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A small shape that tells a card colour apart without its hue: circle, triangle, square or diamond.</summary>
public sealed class ShapeMarkSprite : Sprite
{
    private readonly CardController.Color colour;

    public ShapeMarkSprite(string name, CardController.Color colour)
        : base(name) => this.colour = colour;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * 0.5f;
        // A colour outside these four matches no case, so nothing is drawn.
        switch (colour)
        {
            case CardController.Color.yellow:
                canvas.FillCircle(0f, 0f, r, tint);
                break;
            case CardController.Color.red:
                canvas.FillTriangle(new Vector2(0f, -r), new Vector2(-r, r * 0.8f), new Vector2(r, r * 0.8f), tint);
                break;
            case CardController.Color.green:
                // Sides are 1.7r, not 2r: in a 10 by 10 box r is 5 and the square runs from -4.25
                // to 4.25.
                canvas.FillRect(-r * 0.85f, -r * 0.85f, r * 1.7f, r * 1.7f, tint);
                break;
            case CardController.Color.sand:
                // The two triangles share the edge from (-r, 0) to (r, 0), together forming the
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
