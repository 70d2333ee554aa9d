using System.Numerics;

namespace Vorn.Platform.Drawing;

/// <summary>
/// The portrait logical canvas, letterboxed into the window: one scale and one offset map logical units to window pixels.
/// </summary>
public sealed class CanvasLayout
{
    public const float LogicalWidth = 720f;
    public const float LogicalHeight = 1280f;

    public float WindowWidth { get; private set; } = LogicalWidth;

    public float WindowHeight { get; private set; } = LogicalHeight;

    /// <summary>Window pixels per logical unit.</summary>
    public float Scale { get; private set; } = 1f;

    public Vector2 Offset { get; private set; }

    public void Resize(float windowWidth, float windowHeight)
    {
        WindowWidth = MathF.Max(1f, windowWidth);
        WindowHeight = MathF.Max(1f, windowHeight);
        Scale = MathF.Min(WindowWidth / LogicalWidth, WindowHeight / LogicalHeight);
        Offset = new Vector2((WindowWidth - LogicalWidth * Scale) * 0.5f, (WindowHeight - LogicalHeight * Scale) * 0.5f);
    }

    public Vector2 LogicalToScreen(Vector2 logical) => Offset + logical * Scale;

    public Vector2 ScreenToLogical(Vector2 screen) => (screen - Offset) / Scale;
}
