using Raylib_cs;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Backend;

/// <summary>
/// A small window that shows one sentence and closes after a while, on a key or a click, or when closed: how a game
/// started from the desktop, with no terminal to read, says why it cannot run. Without a display it shows nothing.
/// </summary>
public static class MessageWindow
{
    private const int Width = 560;
    private const int Height = 160;
    private const int FontSize = 20;
    private const int Margin = 24;

    /// <summary>Shows <paramref name="sentence"/> for at most <paramref name="timeout"/>; false when no window could open.</summary>
    public static bool Show(string sentence, TimeSpan timeout)
    {
        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, Width, Height, log, out var window, out _))
        {
            return false;
        }

        using (window)
        {
            Raylib.SetWindowSize(Width, Height);
            Raylib.SetWindowMinSize(Width, Height);
            var lines = Wrap(sentence, Width - 2 * Margin);
            var end = DateTime.UtcNow + timeout;
            while (!Raylib.WindowShouldClose() && DateTime.UtcNow < end)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(38, 50, 56, 255));
                var y = (Raylib.GetScreenHeight() - lines.Count * (FontSize + 6)) / 2;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, FontSize, new Color(236, 239, 241, 255));
                    y += FontSize + 6;
                }

                Raylib.EndDrawing();
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    break;
                }
            }
        }

        return true;
    }

    // Words put on lines no wider than the window's room.
    private static List<string> Wrap(string sentence, int room)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in sentence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(longer, FontSize) > room)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }
}
