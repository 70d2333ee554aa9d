using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A canvas that draws nothing and remembers what it was asked to draw: the box every shape covers (in local units),
/// the colours used, the transform of every fill and the lines of text. Text is measured with a plain average glyph width.
/// </summary>
public sealed class RecordingCanvas(float glyphWidth = RecordingCanvas.GlyphWidth) : ICanvas
{
    /// <summary>The width of the widest bold sans-serif fonts' glyphs, on average, as a share of the font size.</summary>
    public const float WideGlyphWidth = 0.7f;

    /// <summary>Average width of a glyph as a share of the font size (a little wide, to be on the safe side).</summary>
    public const float GlyphWidth = 0.58f;

    public List<(string Op, Vector2 Min, Vector2 Max)> Shapes { get; } = new();

    public List<Rgba> Colors { get; } = new();

    public List<(Matrix3x2 Transform, string Text, float Size)> Texts { get; } = new();

    /// <summary>Every filled shape with the transform it was drawn under (outlines and lines are not fills).</summary>
    public List<(Matrix3x2 Transform, Rgba Color)> Fills { get; } = new();

    /// <summary>
    /// Everything drawn, in drawing order, as boxes in window pixels: fills (with both colours of a gradient) and
    /// texts (the box a line of text takes at the size drawn). What lies under a text is the last opaque fill before it
    /// that holds the text's box.
    /// </summary>
    public List<(bool IsText, string Text, Vector2 Min, Vector2 Max, Rgba Color, Rgba Other)> Painted { get; } = new();

    /// <summary>Where controls that cannot be used stand, in window pixels (a test that reads the scene fills it in).</summary>
    public List<(Vector2 Min, Vector2 Max)> Inactive { get; } = new();

    private Matrix3x2 current = Matrix3x2.Identity;

    public float PixelScale => current.AverageScale;

    public void SetTransform(in Matrix3x2 transform) => current = transform;

    public void FillRect(float x, float y, float w, float h, Rgba color) => Add("rect", new(x, y), new(x + w, y + h), color);

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
        Add("gradient", new(x, y), new(x + w, y + h), top, bottom);
        Colors.Add(bottom);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color) => Add("rounded", new(x, y), new(x + w, y + h), color);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color) =>
        Add("roundedStroke", new(x - thickness * 0.5f, y - thickness * 0.5f), new(x + w + thickness * 0.5f, y + h + thickness * 0.5f), color);

    public void FillCircle(float cx, float cy, float radius, Rgba color) => Add("circle", new(cx - radius, cy - radius), new(cx + radius, cy + radius), color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color)
    {
        var r = radius + thickness * 0.5f;
        Add("ring", new(cx - r, cy - r), new(cx + r, cy + r), color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Add("triangle", Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), color);

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
        var t = new Vector2(thickness * 0.5f);
        Add("line", Vector2.Min(a, b) - t, Vector2.Max(a, b) + t, color);
    }

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color)
    {
        Texts.Add((current, text, size));
        Colors.Add(color);
        var width = MeasureText(text, size);
        var left = align switch { TextAlign.Left => x, TextAlign.Right => x - width, _ => x - width * 0.5f };
        Paint(true, text, new(left, y - size * 0.5f), new(left + width, y + size * 0.5f), color, color);
    }

    public float MeasureText(string text, float size) => text.Length * size * glyphWidth;

    private void Add(string op, Vector2 min, Vector2 max, Rgba color, Rgba? other = null)
    {
        Shapes.Add((op, min, max));
        Colors.Add(color);
        if (op is "rect" or "gradient" or "rounded" or "circle" or "triangle")
        {
            Fills.Add((current, color));
            Paint(false, op, min, max, color, other ?? color);
        }
    }

    private void Paint(bool isText, string what, Vector2 a, Vector2 b, Rgba color, Rgba other)
    {
        var p = Vector2.Transform(a, current);
        var q = Vector2.Transform(b, current);
        var r = Vector2.Transform(new Vector2(a.X, b.Y), current);
        var s = Vector2.Transform(new Vector2(b.X, a.Y), current);
        var min = Vector2.Min(Vector2.Min(p, q), Vector2.Min(r, s));
        var max = Vector2.Max(Vector2.Max(p, q), Vector2.Max(r, s));
        Painted.Add((isText, what, min, max, color, other));
    }
}
