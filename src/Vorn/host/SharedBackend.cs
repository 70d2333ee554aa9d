using Vorn.Platform;

namespace Vorn.Host;

/// <summary>
/// One window lent to each launch of a replayed game in turn: the launches close their engines, the window stays.
/// The replay plays silently.
/// </summary>
public sealed class SharedBackend(IBackend window) : IBackend
{
    public bool HasWindow => window.HasWindow;

    public bool CloseRequested => window.CloseRequested;

    public bool HasFocus => window.HasFocus;

    public void PollInput(TouchInput input, CanvasLayout layout) => window.PollInput(input, layout);

    public void Present(Action<ICanvas> draw) => window.Present(draw);

    public bool LastFrameDrawn => window.LastFrameDrawn;

    public bool NeedsFrame => window.NeedsFrame;

    public void SkipFrame() => window.SkipFrame();

    public float WaitForNextFrame(int targetFrameRate) => window.WaitForNextFrame(targetFrameRate);

    public IAudioDevice CreateAudio(DebugLog log) => new SilentAudioDevice();

    public void SetClipboard(string text) => window.SetClipboard(text);

    public bool SaveScreenshot(string path) => window.SaveScreenshot(path);

    public byte[]? DrawPixels(int width, int height, Action<ICanvas> draw) => window.DrawPixels(width, height, draw);

    public void ToggleFullscreen() => window.ToggleFullscreen();

    public void Dispose()
    {
    }
}
