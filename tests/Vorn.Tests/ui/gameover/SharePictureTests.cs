using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Vorn.Platform;
using Vorn.Tests.Platform;
using Vorn.Ui.GameOver;

namespace Vorn.Tests;

/// <summary>
/// The game-over panel's Share button in the real game in a real window: the picture it saves is a PNG of the final
/// board as the screen showed it, and a folder it cannot write in is a notice, not a crash.
/// </summary>
public sealed class SharePictureTests
{
    private const string Prefs = "{\"TutorialShown\": \"OK\", \"WindowState\": \"0,0,540,960,0\"}";

    [Fact]
    public void The_share_button_saves_the_final_board_and_a_folder_it_cannot_write_is_a_notice()
    {
        Needs.Display();
        var root = Path.Combine(Path.GetTempPath(), "vorn-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var upToLoss = UpToTheFatalMove(Folder(root, "find"));

            // The screen during the beat after the fatal move: the board as it stands, before the panel comes in.
            var screen = Path.Combine(root, "beat.png");
            var (exit, _, stderr) = DesktopSmokeTests.RunGame($"--script - --seed 5 --data-dir {Folder(root, "beat")} --screenshot {screen}", string.Join('\n', [.. upToLoss, "frames 20", "quit", ""]));
            Assert.True(exit == 0, stderr);

            // The same game, the panel up: the first Share finds a file where its folder goes and says so; once the
            // file is gone the second one saves the picture.
            var data = Folder(root, "share");
            File.WriteAllText(Path.Combine(data, "pictures"), "in the way");
            using var game = Process.Start(Start($"--script - --seed 5 --data-dir {data} --verbose"))!;
            var errors = new StringBuilder();
            game.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            };
            game.BeginErrorReadLine();
            game.StandardInput.Write(string.Join('\n', [.. upToLoss, "frames 90", "click sharePictureButton", ""]));
            Assert.True(Until(game, errors, "The share picture could not be saved"), "no notice of the failed write: " + errors);
            File.Delete(Path.Combine(data, "pictures"));
            game.StandardInput.Write("click sharePictureButton\n");
            Assert.True(Until(game, errors, "Share picture saved, its path copied: " + SharePicture.Folder + "/vorn-"), "the picture was not saved: " + errors);
            game.StandardInput.Write("quit\n");
            game.StandardInput.Close();
            Assert.True(game.WaitForExit(60_000), "the game did not exit");
            Assert.Equal(0, game.ExitCode);

            var saved = Assert.Single(Directory.GetFiles(Path.Combine(data, "pictures", "shares")));
            Assert.Matches("^vorn-[0-9a-f]{16}\\.png$", Path.GetFileName(saved));
            var picture = PngPicture.Read(saved);
            Assert.Equal((SharePicture.Width, SharePicture.Height), (picture.Width, picture.Height));
            var shown = PngPicture.Read(screen);
            Assert.Equal((SharePicture.Width, SharePicture.Height), (shown.Width, shown.Height));

            // The board's square (logical 60..660 by 390..990, at three quarters) as the screen showed it: most of its
            // pixels are the picture's (the ring round the last card, and the screen's mark and -N over it, differ).
            var (same, all) = (0, 0);
            for (var y = 292; y < 742; y += 3)
            {
                for (var x = 45; x < 495; x += 3)
                {
                    var (r, g, b, _) = picture[x, y];
                    var (sr, sg, sb, _) = shown[x, y];
                    all++;
                    same += Math.Max(Math.Abs(r - sr), Math.Max(Math.Abs(g - sg), Math.Abs(b - sb))) <= 24 ? 1 : 0;
                }
            }

            Assert.True(same > all * 0.85, $"{same} of {all} board pixels as on screen");
            // And it is a board, not the empty tray: the four card colours show in it.
            (byte, byte, byte)[] cards = [(233, 186, 70), (231, 111, 81), (42, 157, 143), (198, 156, 109)];
            var colours = cards.Count(c => Enumerable.Range(0, 150).Any(i => Near(picture[45 + i * 3, 292 + i * 3], c)
                || Near(picture[495 - i * 3, 292 + i * 3], c) || Near(picture[45 + i * 3, 517], c) || Near(picture[270, 292 + i * 3], c)));
            Assert.True(colours >= 3, $"{colours} card colours in the picture's board");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c) =>
        Math.Abs(p.R - c.R) < 10 && Math.Abs(p.G - c.G) < 10 && Math.Abs(p.B - c.B) < 10;

    private static string Folder(string root, string name)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), Prefs);
        return folder;
    }

    // The picture script's lines up to the move that loses the game (found headless), and the frames after it.
    private static List<string> UpToTheFatalMove(string folder)
    {
        var lines = File.ReadAllLines(Path.Combine(ScreenshotScriptTests.RepositoryRoot(), "docs", "screenshots", "gameover.txt"))
            .Where(l => l.Trim() is { Length: > 0 } and not "quit").ToList();
        var probe = lines.SelectMany(l => l.StartsWith("frames", StringComparison.Ordinal) ? [l, "dump"] : new[] { l }).Append("quit");
        var (exit, stdout, stderr) = DesktopSmokeTests.RunGame($"--headless --script - --seed 5 --data-dir {folder}", string.Join('\n', probe) + "\n");
        Assert.True(exit == 0, stderr);
        var dumps = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var frames = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (!lines[i].StartsWith("frames", StringComparison.Ordinal))
            {
                continue;
            }

            // The first dump after the deal with no game under way follows the fatal move.
            var dump = JsonDocument.Parse(dumps[frames++]).RootElement;
            if (frames > 2 && !dump.GetProperty("GAMESTART").GetBoolean())
            {
                return lines.Take(i + 1).ToList();
            }
        }

        throw new InvalidOperationException("the picture script no longer loses its game");
    }

    private static ProcessStartInfo Start(string arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(DesktopSmokeTests.GameDll());
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    // Steps the game a few frames at a time until its log says the words, for at most a minute.
    private static bool Until(Process game, StringBuilder errors, string words)
    {
        for (var i = 0; i < 600; i++)
        {
            lock (errors)
            {
                if (errors.ToString().Contains(words, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            if (game.HasExited)
            {
                return false;
            }

            game.StandardInput.Write("frames 5\n");
            game.StandardInput.Flush();
            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>A headless window that draws pictures onto a recording canvas, in one flat colour.</summary>
    private sealed class PictureBackend : IBackend
    {
        private readonly HeadlessBackend headless = new();

        public RecordingCanvas? Picture { get; private set; }

        public string? Clipboard => headless.Clipboard;

        public bool HasWindow => false;

        public bool CloseRequested => false;

        public void PollInput(TouchInput input, CanvasLayout layout) => headless.PollInput(input, layout);

        public void Present(Action<ICanvas> draw) => headless.Present(draw);

        public float WaitForNextFrame(int targetFrameRate) => headless.WaitForNextFrame(targetFrameRate);

        public IAudioDevice CreateAudio(DebugLog log) => headless.CreateAudio(log);

        public void SetClipboard(string text) => headless.SetClipboard(text);

        public bool SaveScreenshot(string path) => false;

        public byte[]? DrawPixels(int width, int height, Action<ICanvas> draw)
        {
            Picture = new RecordingCanvas();
            draw(Picture);
            return Enumerable.Repeat((byte)200, width * height * 4).ToArray();
        }

        public void Dispose() => headless.Dispose();
    }

    [Fact]
    public void The_picture_tells_the_game_and_the_panel_says_where_it_went_or_why_not()
    {
        PictureBackend? window = null;
        using var h = new GameHarness(backend: () => window = new PictureBackend());
        h.Play();
        h.Tap(1, 1);
        h.Frames(30);
        h.Component<Vorn.Score.ScoreManager>().AddScore(h.Model.Best + 12);
        var score = h.Model.Score;
        h.Model.Value = -1;
        h.Seconds(GameOverBuilder.ShowSeconds + 0.1f);

        // The picture: the game's name, the record's score, the board's cards, what ended it and the moves.
        // (The board's labels come first, the words after them.)
        var words = window!.Picture!.Texts.Select(t => t.Text).TakeLast(5).ToList();
        Assert.Equal(["VORN", "NEW RECORD", score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), "Ended below zero"], words.Take(4));
        Assert.Matches("^[0-9]+ moves?$", words[4]);
        Assert.True(window.Picture.Fills.Count > 40, "the board's cards are drawn");

        var notice = h.Scene.FindByName("sharePictureNotice")!.GetComponent<TextLabel>()!;
        File.WriteAllText(Path.Combine(h.DataFolder, "pictures"), "in the way");
        Assert.True(h.Click("sharePictureButton"));
        Until(h, () => !notice.Text.StartsWith(SharePicture.Saving, StringComparison.Ordinal));
        Assert.StartsWith("The picture could not be saved: ", notice.Text);
        Assert.Null(window.Clipboard);

        File.Delete(Path.Combine(h.DataFolder, "pictures"));
        Assert.True(h.Click("sharePictureButton"));
        Until(h, () => !notice.Text.StartsWith(SharePicture.Saving, StringComparison.Ordinal));
        var name = Path.GetFileName(window.Clipboard!);
        Assert.Equal("Saved as " + SharePicture.Folder + "/" + name + ", its path copied", notice.Text);
        Assert.Equal(Path.Combine(h.DataFolder, "pictures", "shares", name), window.Clipboard);
        var picture = PngPicture.Read(window.Clipboard!);
        Assert.Equal((SharePicture.Width, SharePicture.Height, (byte)200), (picture.Width, picture.Height, picture[10, 10].R));
    }

    // Steps the game until the worker's answer is in, for at most ten seconds.
    private static void Until(GameHarness h, Func<bool> done)
    {
        for (var i = 0; i < 1000 && !done(); i++)
        {
            h.Frames(1);
            Thread.Sleep(10);
        }

        Assert.True(done(), "no answer from the worker");
    }
}
