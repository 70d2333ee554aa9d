/*
 * Paints a 64 by 64 image in memory and hands it to Raylib, so the window must be open first.
 */
using Raylib_cs;

namespace Vorn.Platform;

/// <summary>The window's icon, drawn in code: four small coloured cards, one of them turned over.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Color[] colours = [new(233, 186, 70, 255), new(231, 111, 81, 255), new(42, 157, 143, 255), new(250, 247, 240, 255)];
        for (var i = 0; i < 4; i++)
        {
            // Column from i % 2, row from i / 2: i = 3 starts at (34, 34).
            var x = 4 + (i % 2) * 30;
            var y = 4 + (i / 2) * 30;
            // Two overlapping rectangles leave the 2-pixel corners clear, which rounds the card.
            Raylib.ImageDrawRectangle(ref image, x + 2, y, 24, 26, colours[i]);
            Raylib.ImageDrawRectangle(ref image, x, y + 2, 28, 22, colours[i]);
        }

        Raylib.ImageDrawRectangle(ref image, 38, 40, 12, 4, new Color(231, 111, 81, 255));
        Raylib.SetWindowIcon(image);
        // The pixels are native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
    }
}
