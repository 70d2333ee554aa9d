using System.Numerics;

namespace Vorn.Platform.Drawing;

/// <summary>
/// Vector drawing in local units under a transform set by the renderer; y grows downwards in local units.
/// The desktop backend draws with Raylib; the headless one draws nothing.
/// </summary>
public interface ICanvas
{
    /// <summary>Local units to window pixels for the calls that follow.</summary>
    void SetTransform(in Matrix3x2 transform);

    /// <summary>Window pixels per local unit under the current transform.</summary>
    float PixelScale { get; }

    void FillRect(float x, float y, float w, float h, Rgba color);

    void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom);

    void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color);

    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color);

    void FillCircle(float cx, float cy, float radius, Rgba color);

    void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);

    void Line(Vector2 a, Vector2 b, float thickness, Rgba color);

    /// <summary>Draws one line of text centred vertically on <paramref name="y"/>; the anchor x follows the alignment.</summary>
    void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color);

    /// <summary>Width of one line of text at a size, in local units.</summary>
    float MeasureText(string text, float size);
}
