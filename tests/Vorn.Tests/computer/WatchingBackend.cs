using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A stand-in window for the computer's game: it draws nowhere, presses Space (pause) on the host's input at one frame
/// and again at another, and asks to close after a number of frames.
/// </summary>
public sealed class WatchingBackend(int closeAfter, int pauseAt, int resumeAt) : IBackend
{
    /// <summary>Where the mouse is pressed at each frame it is (window pixels; the layout is the canvas's own size).</summary>
    public Dictionary<int, System.Numerics.Vector2> Clicks { get; } = [];

    private readonly HeadlessBackend headless = new();
    private readonly NullCanvas canvas = new();

    private int pressed = -1;

    public int Frames { get; private set; }

    public bool HasWindow => true;

    public bool CloseRequested => Frames >= closeAfter;

    public void PollInput(TouchInput input, CanvasLayout layout)
    {
        headless.PollInput(input, layout);

        // A click: down and up within the frame, as a touchpad's tap.
        if (Clicks.TryGetValue(Frames, out var at))
        {
            input.SetPointer(0, true, at);
            input.SetPointer(0, false, at);
        }

        // The viewer polls more than once a frame: the key goes down once.
        if ((Frames == pauseAt || Frames == resumeAt) && pressed != Frames)
        {
            pressed = Frames;
            input.Keys.Press(Key.Space);
        }
    }

    public void Present(Action<ICanvas> draw) => draw(canvas);

    public float WaitForNextFrame(int targetFrameRate)
    {
        Thread.Sleep(1);
        Frames++;
        return GameTime.StepSeconds;
    }

    public IAudioDevice CreateAudio(DebugLog log) => headless.CreateAudio(log);

    public void SetClipboard(string text) => headless.SetClipboard(text);

    public bool SaveScreenshot(string path) => false;

    public void Dispose() => headless.Dispose();
}
