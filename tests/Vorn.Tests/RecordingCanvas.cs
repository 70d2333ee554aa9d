/*
 * Lets tests look at what was drawn without a window: SetTransform replaces the current transform,
 * and each later fill or text is appended to its list with that transform, in drawing order.
 * Positions and sizes are not kept, and strokes and lines leave no entry.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>A canvas that draws nothing and remembers every fill and text with the transform it was drawn under.</summary>
public sealed class RecordingCanvas : ICanvas
{
    private Affine2D current = Affine2D.Identity;

    public List<(Affine2D Transform, Rgba Color)> Fills { get; } = new();

    public List<(Affine2D Transform, string Text)> Texts { get; } = new();

    public float PixelScale => current.AverageScale;

    public void SetTransform(in Affine2D transform) => current = transform;

    public void FillRect(float x, float y, float w, float h, Rgba color) => Fills.Add((current, color));

    /// <summary>
    /// Only the top colour is kept, so a gradient looks like a plain fill in the list.
    /// </summary>
    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom) => Fills.Add((current, top));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color) => Fills.Add((current, color));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
    }

    public void FillCircle(float cx, float cy, float radius, Rgba color) => Fills.Add((current, color));

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color)
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Fills.Add((current, color));

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
    }

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color) => Texts.Add((current, text));

    /// <summary>
    /// Half the size for each character, with no font needed: four characters at size 20 measure
    /// 40.
    /// </summary>
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
}
