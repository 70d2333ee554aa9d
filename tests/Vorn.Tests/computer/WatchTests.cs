/*
 * Covers the window in which the computer plays for a watcher, from three sides. ComputerViewer
 * runs against a WatchingBackend that scripts keys, clicks and closing by frame number, while a
 * callback records how many moves were made by each frame. WatchWindow and ComputerLauncher are
 * tested as the two ends of a pipe: a line asks the window to come forward, and the end of input
 * tells it that its opener is gone. The last test joins both ends with a real process and needs a
 * display.
 */
using Vorn.Flow;
using Vorn.Host;
using Vorn.Launch;
using Vorn.Platform;
using Vorn.Score;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

public sealed class WatchTests
{
    [Fact]
    public void The_computer_plays_its_game_at_a_readable_pace_and_Space_holds_it()
    {
        // Forty seconds of the window; Space pauses it from the fifth second to the fifteenth. The frames come as fast as
        // the test runs them while the search thinks on the thread pool in real time: each frame lets a millisecond pass.
        var window = new WatchingBackend(closeAfter: 2400, pauseAt: 300, resumeAt: 900);
        var moves = new List<(int Frame, int Moves)>();
        Assert.Equal(0, ComputerViewer.Play(window, window, seed: 3, thinkMs: 1, frame: (f, m) => moves.Add((f, m))));

        // Gives the move count last reported at or before a frame; it throws if nothing was
        // reported by then.
        int At(int frame) => moves.Last(m => m.Frame <= frame).Moves;
        // The first 300 frames are five seconds, so at most that time divided by the pause between
        // moves, plus one for rounding, may have been played.
        Assert.InRange(At(299), 0, (int)(300 * GameTime.StepSeconds / ComputerViewer.Pause) + 1);
        // The ten frames left at either end let the pause take hold and keep the check clear of
        // the resume.
        Assert.Equal(At(310), At(890));
        Assert.True(At(2399) > At(900), "the game went on after Space");
        Assert.True(At(2399) >= 3, "the computer made moves");
    }

    [Fact]
    public void The_menus_watch_button_leaves_the_players_game_alone()
    {
        using var h = new GameHarness(seed: 2);
        var best = h.Model.Best;
        Assert.True(h.Click("watchComputerBtn"));
        h.Frames(5);
        // The press must be counted, yet deal no game, leave the best score alone and write no
        // save.
        Assert.Equal(1, h.Component<WatchComputerButton>().Asked);
        Assert.False(h.Flow.Dealt);
        Assert.Equal(best, h.Model.Best);
        Assert.False(File.Exists(h.PathOf("SavedGameboard.vorn")));
    }

    [Fact]
    public void The_watch_is_framed_as_a_viewer_its_pause_and_close_answer_the_mouse_and_no_score_is_a_record()
    {
        // Pause is clicked at frame 300 and again at 900; close at 1500, well before the window would close itself.
        var window = new WatchingBackend(closeAfter: 3000, pauseAt: -1, resumeAt: -1);
        // With pauseAt and resumeAt at -1 the Space key is never pressed, as frames count from 0,
        // so only these clicks can pause the game. The points are fixed positions of the pause and
        // close buttons and must follow the layout if it changes.
        window.Clicks[300] = new System.Numerics.Vector2(275f, 1186f);
        window.Clicks[900] = new System.Numerics.Vector2(275f, 1186f);
        window.Clicks[1500] = new System.Numerics.Vector2(640f, 75f);
        var moves = new List<(int Frame, int Moves)>();
        string? title = null;
        var shownButtons = new HashSet<string>();
        var badge = false;
        // The stop callback serves as a probe: it looks at the live scene and returns false, so it
        // does not end the game itself.
        Assert.Equal(0, ComputerViewer.Play(window, window, seed: 3, thinkMs: 1, frame: (f, m) => moves.Add((f, m)), stop: scene =>
        {
            title ??= scene.FindByName("replayTitle")?.GetComponent<TextLabel>()?.Text;
            // Once seen, the badge stays noted, even if it shows for a single frame.
            badge |= scene.FindComponent<ScoreManager>()?.NewRecordLabel?.ActiveSelf == true;
            if (moves.Count % 100 == 0)
            {
                foreach (var o in scene.Objects)
                {
                    if (o.GetComponent<Button>() is { IsShown: true } && Drawn(o))
                    {
                        shownButtons.Add(o.Name);
                    }
                }
            }

            return false;
        }));

        int At(int frame) => moves.Last(m => m.Frame <= frame).Moves;
        Assert.Equal(ReplayControls.WatchTitle, title);
        // About 1500 reports mean that the click on close ended the run; the backend itself would
        // have gone on to 3000.
        Assert.InRange(moves.Count, 1400, 1600);
        Assert.Equal(At(310), At(890));
        Assert.True(At(1499) > At(910), "the game went on after the second click on pause");
        Assert.False(badge, "the computer's game showed a record");
        // A set has no order of its own, so the names are sorted before they are compared.
        Assert.Equal(["replayCloseBtn", "replayPauseBtn", "replaySpeedBtn"], shownButtons.Order(StringComparer.Ordinal));
    }

    // Whether a button is drawn: the replay's frame hides the buttons of every canvas but its own.
    private static bool Drawn(GameObject o)
    {
        while (o.Parent is not null)
        {
            o = o.Parent;
        }

        return o.GetComponent<UiCanvas>()?.HidesButtons != true;
    }

    [Fact]
    public void One_watch_window_at_a_time_a_second_press_brings_it_to_the_front_and_it_closes_with_its_opener()
    {
        Assert.SkipUnless(File.Exists("/bin/sh"), "No shell to stand in for the window");
        var heard = Path.GetTempFileName();
        try
        {
            // A stand-in window: it writes down each line it is sent, and ends when its input closes.
            using var window = new WatchWindow(() =>
            {
                var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false };
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add("while read line; do echo \"$line\" >> \"$0\"; done");
                // With sh -c, the first argument after the script becomes $0, which is how the
                // script learns the file to write to.
                start.ArgumentList.Add(heard);
                return start;
            });
            Assert.True(window.Open());
            var first = window.Running!;
            // The test takes its own handle on the process, so it can still wait for the exit
            // after the window has let go of its own.
            using var watched = System.Diagnostics.Process.GetProcessById(first.Id);
            // The first Open started the process; these two each send it one line, hence the two
            // front lines expected in the file.
            Assert.True(window.Open());
            Assert.True(window.Open());
            Assert.Same(first, window.Running);

            // The using statement disposes the window once more at the end of the block, so
            // Dispose must bear a second call.
            window.Dispose();
            Assert.True(watched.WaitForExit(10_000), "the window outlived its opener");
            Assert.Equal([WatchWindow.FrontLine, WatchWindow.FrontLine], File.ReadAllLines(heard));
            Assert.Null(window.Running);
        }
        finally
        {
            File.Delete(heard);
        }
    }

    [Fact]
    public void The_watching_side_comes_to_the_front_when_asked_and_knows_when_its_opener_is_gone()
    {
        var fronts = 0;
        using var gone = new ManualResetEventSlim();
        ComputerLauncher.FollowOpener(new StringReader("front\nsomething else\nfront\n"), () => Interlocked.Increment(ref fronts), gone.Set);
        // The end of the input sets this event, so waiting for it first means that both front
        // lines have been handled before the count is read.
        Assert.True(gone.Wait(10_000));
        Assert.Equal(2, Volatile.Read(ref fronts));
    }

    [Fact]
    public void A_watch_window_opened_by_a_game_closes_when_the_game_exits()
    {
        Needs.Display();
        using var watch = GameProcess.Start(null, ["--watch", "--seed", "4", "--think-ms", "5"], new Dictionary<string, string?> { [ComputerLauncher.OpenedByGame] = "1" });
        try
        {
            // It opens and plays: asked to come forward, it goes on playing.
            var errors = new System.Text.StringBuilder();
            watch.ErrorDataReceived += (_, e) => errors.AppendLine(e.Data);
            // Both output streams are drained even though this one is ignored; otherwise a full
            // pipe could block the child.
            watch.OutputDataReceived += (_, _) => { };
            watch.BeginErrorReadLine();
            watch.BeginOutputReadLine();
            Assert.False(watch.WaitForExit(3_000), "the watch window ended by itself");
            watch.StandardInput.WriteLine(WatchWindow.FrontLine);
            watch.StandardInput.Flush();
            Assert.False(watch.WaitForExit(1_000), "the watch window ended when asked to come forward");

            // The game that opened it is gone: its end of the pipe closes.
            watch.StandardInput.Close();
            Assert.True(watch.WaitForExit(20_000), "the watch window outlived the game that opened it");
            Assert.True(watch.ExitCode == 0, errors.ToString());
        }
        finally
        {
            // A failed assertion can leave the window running, so it is ended here.
            if (!watch.HasExited)
            {
                watch.Kill();
            }
        }
    }
}
