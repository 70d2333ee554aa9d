using Vorn.Platform.Audio;
using Vorn.Platform.Diagnostics;
using Vorn.Platform.Drawing;
using Vorn.Platform.Input;

namespace Vorn.Platform.Backend;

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

    private readonly Key[] tappedKeys = new Key[KeyInput.MaxPresses];
    private int tappedCount;

    /// <summary>
    /// A key pressed and released before the next frame, as a quick tap (or any tap during a slow frame): like the
    /// desktop's, the key is never seen held, and reaches the game only through the queue of presses.
    /// </summary>
    public void TapKey(Key key)
    {
        if (tappedCount < tappedKeys.Length)
        {
            tappedKeys[tappedCount++] = key;
        }
    }

    private readonly List<(string? Text, TextEdit Edit)> typed = new();

    /// <summary>Text typed before the next frame, as a keyboard would give it to a field that has the keyboard.</summary>
    public void Type(string text) => typed.Add((text, default));

    /// <summary>An editing key (Backspace, Enter, Esc...) pressed before the next frame, after what was typed so far.</summary>
    public void TapEdit(TextEdit edit) => typed.Add((null, edit));

    public void PollInput(TouchInput input, CanvasLayout layout)
    {
        foreach (var (text, edit) in typed)
        {
            if (text is null)
            {
                input.Text.Edit(edit);
            }
            else
            {
                input.Text.Type(text);
            }
        }

        typed.Clear();

        for (var i = 0; i < tappedCount; i++)
        {
            input.Keys.Press(tappedKeys[i]);
        }

        tappedCount = 0;
        padReader.Read(input, Pad.Connected, Pad.Held, Pad.Stick);
    }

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
