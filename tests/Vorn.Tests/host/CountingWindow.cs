using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A real window passed through as it is, each frame noted as drawn, recorded but found unchanged, or skipped (no
/// picture recorded at all); <see cref="AtFrame"/> is told the number of each frame as it ends.
/// </summary>
internal sealed class CountingWindow(RaylibBackend window) : IBackend
{
    /// <summary>'D' drawn, 'U' recorded and unchanged, 'S' skipped, one a frame, in order.</summary>
    public List<char> Frames { get; } = [];

    public Action<int>? AtFrame { get; set; }

    /// <summary>The window asks to be closed after this many frames, so that a test whose key went astray still ends.</summary>
    public int CloseAfter { get; init; } = int.MaxValue;

    public bool HasWindow => window.HasWindow;

    public bool CloseRequested => window.CloseRequested || Frames.Count >= CloseAfter;

    public bool HasFocus => window.HasFocus;

    public bool NeedsFrame => window.NeedsFrame;

    public bool LastFrameDrawn => window.LastFrameDrawn;

    public void PollInput(TouchInput input, CanvasLayout layout) => window.PollInput(input, layout);

    public void Present(Action<ICanvas> draw)
    {
        window.Present(draw);
        Frames.Add(window.LastFrameDrawn ? 'D' : 'U');
    }

    public void SkipFrame()
    {
        window.SkipFrame();
        Frames.Add('S');
    }

    public float WaitForNextFrame(int targetFrameRate)
    {
        var real = window.WaitForNextFrame(targetFrameRate);
        AtFrame?.Invoke(Frames.Count);
        return real;
    }

    public IAudioDevice CreateAudio(DebugLog log) => new SilentAudioDevice();

    public void SetClipboard(string text) => window.SetClipboard(text);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void Dispose()
    {
    }
}
