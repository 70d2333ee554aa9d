/*
 * Gives draw code a canvas whose drawing calls do nothing, so only the cost of the caller's own
 * work remains. One value is kept between calls, the scale of the latest transform, and text width
 * comes from a formula instead of a font.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>A canvas that takes every call and keeps nothing: the scene is walked and drawn as in a window, for free.</summary>
public sealed class NullCanvas : ICanvas
{
    private float pixelScale = 1f;

    public float PixelScale => pixelScale;

    /// <summary>
    /// Each call replaces the scale rather than multiplying it; before the first call it is 1.
    /// </summary>
    public void SetTransform(in Matrix3x2 transform) => pixelScale = transform.AverageScale;

    public void FillRect(float x, float y, float w, float h, Rgba color)
    {
    }

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom)
    {
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color)
    {
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
    }

    public void FillCircle(float cx, float cy, float radius, Rgba color)
    {
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color)
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
    }

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color)
    {
    }

    /// <summary>
    /// Ten characters at size 20 measure 200 times GlyphWidth, and an empty string measures 0.
    /// </summary>
    public float MeasureText(string text, float size) => text.Length * size * RecordingCanvas.GlyphWidth;
}
