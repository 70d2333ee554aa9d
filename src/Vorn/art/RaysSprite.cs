/*
 * Draws a faint disc and then a ring of thin wedges over it, sized from the shorter side and
 * coloured by the sprite's colour times the tint.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>A burst of soft rays around a centre, fading outwards: the glow behind a trophy.</summary>
public sealed class RaysSprite(string name, Rgba color, int rays = 12) : Sprite(name)
{
    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var radius = MathF.Min(width, height) * 0.5f;
        var c = color.Multiply(tint);
        canvas.FillCircle(0f, 0f, radius * 0.42f, c.WithAlpha(0.35f));
        // Half a ray's width as an angle, 45% of half its slot, which leaves gaps between rays: 12
        // rays each span 13.5 of their 30 degrees.
        var half = MathF.PI / rays * 0.45f;
        for (var i = 0; i < rays; i++)
        {
            var a = MathF.Tau * i / rays;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var left = new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * radius * 0.92f;
            var right = new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * radius * 0.92f;
            canvas.FillTriangle(Vector2.Zero, left, tip, c.WithAlpha(0.5f));
            canvas.FillTriangle(Vector2.Zero, tip, right, c.WithAlpha(0.5f));
        }
    }
}
