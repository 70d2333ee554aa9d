/*
 * Runs the game without a window but with the work of drawing, by handing each frame's draw
 * callback one reused NullCanvas and leaving input, pacing, audio and the clipboard to an inner
 * HeadlessBackend.
 */
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>The headless host, except that every frame is drawn, through a canvas that keeps nothing.</summary>
public sealed class DrawingHeadlessBackend : IBackend
{
    private readonly HeadlessBackend headless = new();
    private readonly NullCanvas canvas = new();

    public bool HasWindow => false;

    public bool CloseRequested => false;

    public void PollInput(TouchInput input, CanvasLayout layout) => headless.PollInput(input, layout);

    /// <summary>
    /// The callback runs on the caller's thread before this returns, so per-thread allocation
    /// counts include it.
    /// </summary>
    public void Present(Action<ICanvas> draw) => draw(canvas);

    public float WaitForNextFrame(int targetFrameRate) => headless.WaitForNextFrame(targetFrameRate);

    public IAudioDevice CreateAudio(DebugLog log) => headless.CreateAudio(log);

    public void SetClipboard(string text) => headless.SetClipboard(text);

    public bool SaveScreenshot(string path) => false;

    public void Dispose() => headless.Dispose();
}
