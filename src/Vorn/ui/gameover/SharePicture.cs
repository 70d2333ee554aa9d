using System.Globalization;
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Ui.GameOver;

/// <summary>
/// The picture of a game's end as a player would post it: the game's name, the score, the final board with the card
/// it ended on ringed, what ended it and the moves. It is drawn once, as the game-over panel starts to come in (the
/// board is still on screen then, and gone once the panel is up), and kept; the panel's Share button saves it in the
/// data folder's <c>pictures/shares</c>, one file per game, encoded and written on a worker so that no frame waits,
/// and copies the file's path. The panel's notice says where it went, or why it could not be saved.
/// </summary>
public sealed class SharePicture : Component
{
    /// <summary>The saved picture's size in pixels: the game's portrait canvas at three quarters.</summary>
    public const int Width = 540;

    public const int Height = 960;

    /// <summary>The folder of the data folder the pictures go in.</summary>
    public const string Folder = "pictures/shares";

    public const string NoWindow = "No picture to share: the game was played without a window";

    public const string NoFolder = "No picture to share: the game keeps no data folder";

    public const string Saving = "Saving the picture\u2026";

    private const float Logical = CanvasLayout.LogicalWidth;

    public Button? Button;
    public TextLabel? Notice;

    private readonly SceneRenderer renderer = new();
    private byte[]? pixels;
    private string? fileName;
    private bool saving;

    /// <summary>The path the last picture was saved to, and copied to the clipboard (null until one is).</summary>
    public string? SavedPath { get; private set; }

    /// <summary>Whether a picture of the game that ended is kept to be shared.</summary>
    public bool HasPicture => pixels is not null;

    public override void Start() => Button?.OnClick.AddListener(Share);

    /// <summary>
    /// Draws the picture of the board as it stands, with its words, and keeps it for the Share button: called as the
    /// panel's words are set, before the board is cleared.
    /// </summary>
    public void Capture(int score, bool record, string endWords, string movesWords, Vector2 endAt, ulong? seed)
    {
        Say(string.Empty);
        SavedPath = null;
        fileName = seed is { } s ? "vorn-" + s.ToString("x16", CultureInfo.InvariantCulture) + ".png"
            : "vorn-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        var scale = Width / Logical;
        var toPicture = Matrix3x2.CreateScale(scale);
        var background = Scene.MainCamera?.Background ?? Palette.Night;
        var number = score.ToString("N0", CultureInfo.InvariantCulture);
        pixels = Engine.Backend.DrawPixels(Width, Height, canvas =>
        {
            canvas.SetTransform(toPicture);
            canvas.FillRect(0f, 0f, Logical, CanvasLayout.LogicalHeight, background);
            renderer.RenderWorld(canvas, Scene, toPicture);
            canvas.SetTransform(toPicture);
            canvas.StrokeRoundedRect(endAt.X - 78f, endAt.Y - 78f, 156f, 156f, 22f, 8f, Palette.Red);
            canvas.DrawText("VORN", Logical * 0.5f, 96f, 88f, TextAlign.Center, Look.Text);
            canvas.DrawText(record ? "NEW RECORD" : "SCORE", Logical * 0.5f, 196f, Look.Heading, TextAlign.Center, record ? Palette.Yellow : Look.Quiet);
            canvas.DrawText(number, Logical * 0.5f, 268f, Look.Number, TextAlign.Center, record ? Palette.Yellow : Look.Text);
            canvas.DrawText(endWords, Logical * 0.5f, 1086f, Look.Lead, TextAlign.Center, Look.Text);
            canvas.DrawText(movesWords, Logical * 0.5f, 1140f, Look.Body, TextAlign.Center, Look.Quiet);
        });
    }

    /// <summary>The Share button: the kept picture is encoded and saved on a worker; its path is then copied.</summary>
    public void Share()
    {
        if (saving)
        {
            return;
        }

        if (pixels is not { } kept || fileName is not { } name)
        {
            Say(NoWindow);
            return;
        }

        if (Engine.DataFolder is not { } data)
        {
            Say(NoFolder);
            return;
        }

        saving = true;
        Say(Saving);
        var engine = Engine;
        var relative = Folder + "/" + name;
        var path = Path.Combine(data, "pictures", "shares", name);
        _ = Task.Run(() =>
        {
            string? failure = null;
            try
            {
                Save(kept, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                          or System.Security.SecurityException)
            {
                failure = e.Message;
            }

            engine.Post(() => Saved(relative, path, failure));
        });
    }

    private void Saved(string relative, string path, string? failure)
    {
        saving = false;
        if (!IsAlive)
        {
            return;
        }

        if (failure is not null)
        {
            Log.Write("The share picture could not be saved: " + failure);
            Say("The picture could not be saved: " + Shorten(failure));
            return;
        }

        SavedPath = path;
        Engine.Backend.SetClipboard(path);
        Log.Write("Share picture saved, its path copied: " + relative);
        Say("Saved as " + relative + ", its path copied");
    }

    // On the worker: encoded, written to a file of its own and put in place in one step.
    private static void Save(byte[] pixels, string path)
    {
        var png = PngFile.Encode(Width, Height, pixels);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(png);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    // A message of the system, kept to one short line of the panel.
    private static string Shorten(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim();
        return line.Length <= 90 ? line : line[..89] + "\u2026";
    }

    private void Say(string words)
    {
        if (Notice is not null && Notice.Text != words)
        {
            Notice.Text = words;
        }
    }
}
