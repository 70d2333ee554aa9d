namespace Vorn.Platform;

/// <summary>No window: the scene runs frame by frame with a fixed frame time, driven by scripts and tests.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FixedFrameTime = 1f / 60f;

    public bool HasWindow => false;

    public bool CloseRequested => false;

    public string? Clipboard { get; private set; }

    /// <summary>Whether the (imaginary) window has the focus; tests take it away.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The gamepad, unplugged until a test plugs it in.</summary>
    public HeadlessPad Pad { get; } = new();

    private readonly PadReader padReader = new();

    public void PollInput(TouchInput input, CanvasLayout layout) => padReader.Read(input, Pad.Connected, Pad.Held, Pad.Stick);

    public void Present(Action<ICanvas> draw)
    {
    }

    public float WaitForNextFrame(int targetFrameRate) => FixedFrameTime;

    public IAudioDevice CreateAudio(DebugLog log) => new SilentAudioDevice();

    public void SetClipboard(string text) => Clipboard = text;

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
