using System.Numerics;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Art;

/// <summary>
/// The game's icon: a dusk-blue tile holding a 2 by 2 board, three coloured cards and the player's cream card with
/// its yellow frame, lifted and turned a little as if caught mid-swipe. Drawn by the same sprites as the game.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop looks for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The name the icon, the desktop entry and the AppStream data share.</summary>
    public const string Id = "io.github.vorn_developers.vorn";

    /// <summary>Draws the icon filling a square of <paramref name="pixels"/> from (0, 0).</summary>
    public static void Draw(ICanvas canvas, float pixels)
    {
        var u = pixels / 100f;
        At(canvas, u, 50f, 50f, 0f);
        canvas.FillRoundedRect(-46f, -44f, 92f, 92f, 20f, new Rgba(0, 0, 0, 70));
        canvas.FillRoundedRect(-46f, -46f, 92f, 92f, 20f, new Rgba(34, 44, 72));
        canvas.FillRoundedRect(-38f, -38f, 76f, 76f, 12f, Palette.Tray);

        var faces = new[] { GameArt.YellowFace, GameArt.RedFace, GameArt.GreenFace };
        var cells = new (float X, float Y)[] { (-18f, -18f), (18f, -18f), (-18f, 18f) };
        for (var i = 0; i < faces.Length; i++)
        {
            At(canvas, u, 50f + cells[i].X, 50f + cells[i].Y, 0f);
            faces[i].Draw(canvas, 32f, 32f, Rgba.White);
        }

        // The player's card, lifted off its cell with a shadow under it.
        At(canvas, u, 52f + 18f, 54f + 18f, -8f);
        GameArt.NormalCard.DrawShadow(canvas, 34f, 34f, new Rgba(0, 0, 0, 90));
        At(canvas, u, 49f + 18f, 49f + 18f, -8f);
        GameArt.NormalCard.Draw(canvas, 35f, 35f, Rgba.White);
        GameArt.Frame.Draw(canvas, 35f, 35f, Palette.Yellow);
        // A "1" in the player's ink: its stem, its flag and its foot.
        var ink = Palette.PlayerNumberOf(CardColour.Yellow);
        canvas.Line(new(1f, -9f), new(1f, 9f), 5f, ink);
        canvas.Line(new(1f, -9f), new(-5f, -4f), 4f, ink);
        canvas.Line(new(-5f, 9f), new(7f, 9f), 4f, ink);
    }

    // Icon units (100 across) centred on (x, y), turned by degrees.
    private static void At(ICanvas canvas, float unit, float x, float y, float degrees) =>
        canvas.SetTransform(Matrix3x2.CreateRotation(float.DegreesToRadians(degrees)) * Matrix3x2.CreateScale(unit, unit) * Matrix3x2.CreateTranslation(x * unit, y * unit));

    /// <summary>Writes the icon at every size into <c>hicolor/NxN/apps/</c> under a folder; the files written, or an error.</summary>
    public static IReadOnlyList<string> Write(IBackend backend, string folder)
    {
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", Id + ".png");
            if (!backend.SavePicture(size, c => Draw(c, size), path))
            {
                throw new IOException("The icon could not be drawn at " + size + " pixels: " + path);
            }

            written.Add(path);
        }

        return written;
    }
}
