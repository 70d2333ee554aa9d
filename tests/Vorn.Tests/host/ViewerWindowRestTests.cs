using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>
/// A replay or watch window with nothing new to show rests: a replay held at its end and a paused watch record no
/// picture, keep the one on screen, and still hear their keys.
/// </summary>
public sealed class ViewerWindowRestTests
{
    private const ulong Escape = 0xFF1B;
    private const ulong Space = 0x20;

    [Fact]
    public void A_replay_held_at_its_end_draws_nothing_new_keeps_its_picture_and_still_leaves_on_Esc()
    {
        Needs.Display();
        using var x = new FakeX();
        var journal = ShortGame();
        Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var window, out var error), error);
        using (window)
        {
            x.Connect();
            var at = window.Placement;
            x.MoveTo(at.X + at.Width / 2, at.Y + at.Height / 2);
            x.Flush();

            // A second of play, then the held end; Esc goes in once the replay has rested for four seconds.
            const int EscapeAt = 300;
            var counted = new CountingWindow(window);
            byte[]? held = null;
            counted.AtFrame = frame =>
            {
                if (frame == EscapeAt)
                {
                    held = window.ReadFrame(whole: false);
                    Assert.True(held.AsSpan().SequenceEqual(window.ReadFrame(whole: true)), "the window holds the held frame's picture");
                    var code = x.KeyCode(Escape);
                    x.Key(code, down: true, 0);
                    x.Key(code, down: false, 30);
                    x.Flush();
                }
            };

            const int Most = 900;
            Assert.Equal(0, ReplayViewer.Play(journal, new SharedBackend(counted), counted, ReplayControls.Title("Test", 0), 0, frames: Most));
            var frames = new string([.. counted.Frames]);
            Assert.True(frames.Length < Most, "Esc left the replay: " + frames.Length + " frames");
            // The first frame is drawn and the game's play after it; on a larger screen a frame of the first few can
            // come out equal to the one before and be skipped.
            Assert.StartsWith("D", frames, StringComparison.Ordinal);
            Assert.True(frames[..EscapeAt].Count(f => f == 'D') > 10, "the replay's play was drawn: " + frames[..EscapeAt]);

            // The game plays out in under a second (about 45 frames): from then on until Esc, not one picture recorded.
            var resting = frames[..EscapeAt].LastIndexOfAny(['D', 'U']) + 1;
            Assert.True(resting <= 150, "the replay still recorded pictures at frame " + resting + ": " + frames[..EscapeAt]);
            Assert.NotNull(held);
        }
    }

    [Fact]
    public void A_paused_watch_draws_nothing_new_keeps_its_picture_and_goes_on_after_Space()
    {
        Needs.Display();
        using var x = new FakeX();
        Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var window, out var error), error);
        using (window)
        {
            x.Connect();

            // Two seconds of the computer playing, Space; three seconds paused, Space again; then Esc.
            const int PauseAt = 120;
            const int ResumeAt = 300;
            const int EscapeAt = 420;
            const int Most = 900;
            var counted = new CountingWindow(window) { CloseAfter = Most };
            byte[]? held = null;
            counted.AtFrame = frame =>
            {
                if (frame is PauseAt or ResumeAt or EscapeAt)
                {
                    if (frame == ResumeAt)
                    {
                        held = window.ReadFrame(whole: false);
                        Assert.True(held.AsSpan().SequenceEqual(window.ReadFrame(whole: true)), "the window holds the paused frame's picture");
                    }

                    var code = x.KeyCode(frame == EscapeAt ? Escape : Space);
                    x.Key(code, down: true, 0);
                    x.Key(code, down: false, 30);
                    x.Flush();
                }
            };

            Assert.Equal(0, ComputerViewer.Play(new SharedBackend(counted), counted, seed: 3, thinkMs: 5));
            var frames = new string([.. counted.Frames]);
            Assert.True(frames.Length < Most, "Esc left the watch: " + frames.Length + " frames");
            Assert.NotNull(held);

            // Playing, the frames are drawn; from the "Paused" caption on (a few frames after Space) nothing is
            // recorded until Space again, after which the game goes on drawn.
            Assert.Contains('D', frames[..PauseAt]);
            // (A frame with no step of its own is skipped while playing too: the rest is where the last picture was.)
            var paused = frames[PauseAt..ResumeAt];
            var resting = paused.LastIndexOfAny(['D', 'U']) + 1;
            Assert.True(resting <= 30, "the paused watch still recorded pictures at frame " + (PauseAt + resting) + ": " + paused);
            Assert.Contains('D', frames[ResumeAt..]);
        }
    }

    // A game of one move, played headless by the game itself: its journal as it stands at quitting.
    private static Journal ShortGame()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-rest-replay-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
            var (exit, _, stderr) = GameProcess.Run(null, ["--headless", "--script", "-", "--seed", "5", "--data-dir", folder], "click playBtn\nframes 30\ntap 2 0\nframes 3\nswipe right\nframes 20\nquit\n");
            Assert.True(exit == 0, stderr);
            Assert.True(JournalFormat.TryDecode(File.ReadAllBytes(Path.Combine(folder, JournalFiles.Current)), out var journal, out var error), error);
            return journal!;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
