using System.Numerics;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>
/// What lies outside a rounded box's corners, in the tint: drawn in the frame's colour over a square picture, it
/// rounds the picture's corners to sit inside its rounded frame.
/// </summary>
public sealed class CornerMaskSprite : Sprite
{
    private const int Segments = 8;
    private readonly float radius;

    /// <param name="radius">Corner radius as a share of the shorter side.</param>
    public CornerMaskSprite(string name, float radius)
        : base(name) => this.radius = radius;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var r = MathF.Min(width, height) * radius;
        var (hw, hh) = (width * 0.5f, height * 0.5f);
        for (var corner = 0; corner < 4; corner++)
        {
            var sx = corner is 0 or 3 ? -1f : 1f;
            var sy = corner < 2 ? -1f : 1f;
            var tip = new Vector2(sx * hw, sy * hh);
            var centre = new Vector2(sx * (hw - r), sy * (hh - r));
            var last = centre + new Vector2(sx * r, 0f);
            for (var i = 1; i <= Segments; i++)
            {
                var a = MathF.PI * 0.5f * i / Segments;
                var point = centre + new Vector2(sx * r * MathF.Cos(a), sy * r * MathF.Sin(a));
                canvas.FillTriangle(tip, last, point, tint);
                last = point;
            }
        }
    }

    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }
}
