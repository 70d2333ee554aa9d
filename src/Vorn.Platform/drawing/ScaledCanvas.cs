/*
 * Forwards drawing calls to the inner canvas with their arguments unchanged and changes just the
 * transform, so positions, sizes, thicknesses and text grow together. Transforms must be set
 * through this wrapper, since one set directly on the inner canvas lacks the factor. It is not an
 * ILayerCanvas, so SceneRenderer draws groups straight through it, without layers.
 */
using System.Numerics;

namespace Vorn.Platform.Drawing;

/// <summary>Passes drawing on to another canvas with every transform scaled up by a factor (for oversampling).</summary>
public sealed class ScaledCanvas(ICanvas inner, float factor) : ICanvas
{
    private readonly Matrix3x2 scale = Matrix3x2.CreateScale(factor, factor);

    public float PixelScale => inner.PixelScale;

    /// <summary>
    /// The factor comes last in the product, so translations are scaled too: with factor 2, a point
    /// the caller maps to (10, 5) lands at (20, 10).
    /// </summary>
    public void SetTransform(in Matrix3x2 transform) => inner.SetTransform(transform * scale);

    public void FillRect(float x, float y, float w, float h, Rgba color) => inner.FillRect(x, y, w, h, color);

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom) => inner.FillRectGradient(x, y, w, h, top, bottom);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color) => inner.FillRoundedRect(x, y, w, h, radius, color);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color) => inner.StrokeRoundedRect(x, y, w, h, radius, thickness, color);

    public void FillCircle(float cx, float cy, float radius, Rgba color) => inner.FillCircle(cx, cy, radius, color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color) => inner.StrokeCircle(cx, cy, radius, thickness, color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => inner.FillTriangle(a, b, c, color);

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color) => inner.Line(a, b, thickness, color);

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color) => inner.DrawText(text, x, y, size, align, color);

    public float MeasureText(string text, float size) => inner.MeasureText(text, size);
}
