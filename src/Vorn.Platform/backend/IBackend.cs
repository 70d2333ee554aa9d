using Vorn.Platform.Audio;
using Vorn.Platform.Diagnostics;
using Vorn.Platform.Drawing;
using Vorn.Platform.Input;

namespace Vorn.Platform.Backend;

/// <summary>What the engine needs of a host: a window to draw in (or none), the pointer and keys, sound, the clipboard.</summary>
public interface IBackend : IDisposable
{
    /// <summary>True when frames are drawn to a real window.</summary>
    bool HasWindow { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reports the pointer, keys and window size for the next frame.</summary>
    void PollInput(TouchInput input, CanvasLayout layout);

    /// <summary>Draws one frame with the renderer; does nothing without a window.</summary>
    void Present(Action<ICanvas> draw);

    /// <summary>Waits for the next frame at the target rate and returns the duration of the last frame.</summary>
    float WaitForNextFrame(int targetFrameRate);

    IAudioDevice CreateAudio(DebugLog log);

    void SetClipboard(string text);

    /// <summary>Saves what the window shows as a PNG; false without a window.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The window has the keyboard and mouse (always true without a window).</summary>
    bool HasFocus => true;

    /// <summary>
    /// Draws a square picture of <paramref name="size"/> pixels off screen, on a clear background, and saves it as a
    /// PNG; false without a window.
    /// </summary>
    bool SavePicture(int size, Action<ICanvas> draw, string path) => false;

    /// <summary>
    /// Draws a picture of <paramref name="width"/> by <paramref name="height"/> pixels off screen, on a clear background,
    /// and gives its pixels as RGBA rows from the top; null without a window. Only the drawing and the read-back happen
    /// here: encoding and writing the picture are the caller's, off the frame thread.
    /// </summary>
    byte[]? DrawPixels(int width, int height, Action<ICanvas> draw) => null;

    /// <summary>The window's picture must be drawn again even though the scene has not changed (resized, uncovered).</summary>
    bool NeedsFrame => true;

    /// <summary>
    /// Whether the last <see cref="Present"/> put a new frame on screen: a frame recorded and found equal to the one
    /// shown is not drawn. Always false without a window.
    /// </summary>
    bool LastFrameDrawn => HasWindow;

    /// <summary>No frame is drawn this time (nothing changed); the window's events are still read.</summary>
    void SkipFrame()
    {
    }

    /// <summary>Gives the window an icon drawn at <paramref name="size"/> pixels; nothing without a window.</summary>
    void SetIcon(int size, Action<ICanvas> draw)
    {
    }

    /// <summary>Switches between a window and the whole screen.</summary>
    void ToggleFullscreen()
    {
    }
}
