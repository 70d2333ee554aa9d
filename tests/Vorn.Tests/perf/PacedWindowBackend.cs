using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A stand-in for the window with a clock that runs exactly 1/60 s a frame: the game treats it as a window (it steps
/// by real time, skips idle steps, draws only what changed), and it counts the frames drawn and skipped.
/// </summary>
public sealed class PacedWindowBackend : IBackend
{
    private readonly HeadlessBackend headless = new();
    private readonly NullCanvas canvas = new();
    private bool shown;

    public bool HasWindow => true;

    public bool CloseRequested => false;

    public int Drawn { get; private set; }

    public int Skipped { get; private set; }

    public bool NeedsFrame => !shown;

    public void PollInput(TouchInput input, CanvasLayout layout) => headless.PollInput(input, layout);

    public void Present(Action<ICanvas> draw)
    {
        draw(canvas);
        shown = true;
        Drawn++;
    }

    public void SkipFrame() => Skipped++;

    public float WaitForNextFrame(int targetFrameRate) => GameTime.StepSeconds;

    public IAudioDevice CreateAudio(DebugLog log) => headless.CreateAudio(log);

    public void SetClipboard(string text) => headless.SetClipboard(text);

    public bool SaveScreenshot(string path) => false;

    public void Dispose() => headless.Dispose();
}
