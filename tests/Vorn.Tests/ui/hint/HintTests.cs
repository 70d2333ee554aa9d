/*
 * Tests the move hint in a running game: what it shows, when it refuses, what it leaves in the
 * journal, and how its bulb, notice and arrow sit on the screen. A hint is asked for with the T
 * key or the bulb button, and the search then runs beside the game, so tests that expect an answer
 * call AwaitAnswer before they look at the controller. The layout test compares element boxes in
 * logical units through Box and Overlap. The arrow test renders the scene onto a RecordingCanvas
 * and reads colours and boxes in window pixels.
 */
using System.Numerics;
using Vorn.Board;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Ui.Hint;

namespace Vorn.Tests;

public sealed class HintTests
{
    /// <summary>Runs frames until the search has answered (it runs on the thread pool), for at most a few seconds.</summary>
    private static void AwaitAnswer(GameHarness h, HintController hint)
    {
        // The limit is wall-clock time, since the search does not run in game frames. Running out
        // of it does not fail here; the caller's own assertions do that.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The request is handled in a frame, so one must run before Thinking says anything.
        h.Frames(1);
        while (hint.Thinking && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            h.Frames(1);
        }

        h.Frames(1);
    }

    [Fact]
    public void Pressing_T_shows_the_searchs_move_on_the_card_and_marks_the_game_as_assisted()
    {
        using var play = new PlayBoard(seed: 8);
        var h = play.H;
        var hint = h.Component<HintController>();
        // Asks the same search directly, with the controller's time budget, while the board is
        // still as it was before the key press.
        var expected = new ExpectimaxPlayer(SearchOptions.Strongest(hint.ThinkBudgetMs)).Choose(SceneView.Read(h.Scene));

        h.Engine.Input.Keys.Press(Key.T);
        AwaitAnswer(h, hint);

        Assert.Equal((1, 0, expected), (hint.Hints, hint.Refused, hint.Shown));
        Assert.True(hint.Arrow!.ActiveSelf);
        Assert.True(play.H.Journal.Assisted);
        Assert.Contains(play.H.Journal.Journal!.Entries, e => e.Kind == JournalEntryKind.Hint);

        // A moment later the arrow has gone; the board is as it was.
        h.Seconds(hint.ShowSeconds + 0.1f);
        Assert.False(hint.Arrow.ActiveSelf);
    }

    [Fact]
    public void A_hinted_game_replays_to_the_same_end_and_its_panel_shows_the_mark()
    {
        using var play = new PlayBoard(seed: 9);
        var h = play.H;
        var hint = h.Component<HintController>();
        Assert.True(h.Click("hintBtn"));
        AwaitAnswer(h, hint);
        Assert.Equal(1, hint.Hints);

        // Ends the game without a move; the two seconds leave time for the loss to be noticed and
        // the panel to come up.
        play.Model.Value = -1;
        h.Seconds(2f);
        Assert.False(play.H.Flow.Dealt);
        var journal = play.H.Journal.LastGame!;
        Assert.True(journal.Assisted);
        Assert.True(h.Scene.FindByName("gameOverAssisted")!.ActiveSelf);

        // The mark survives the file and the replay acts on nothing of it.
        var bytes = JournalFormat.Encode(journal);
        Assert.True(JournalFormat.TryDecode(bytes, out var decoded, out var error), error);
        Assert.True(decoded!.Assisted);
        // The score is taken from the finished game, to be held against the one the replay reaches
        // from the encoded bytes alone.
        var score = play.Model.Score;
        Assert.True(Vorn.Host.ReplayRunner.TryRun(bytes, long.MaxValue, out var replayed, out error), error);
        Assert.Equal(score, replayed!.Score);
    }

    public static TheoryData<string> Refusals => ["locked", "tutorial", "no move", "paused"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Where_no_hint_can_be_given_only_the_notice_shows(string when)
    {
        // Only the tutorial case starts as a first launch. The others tap the centre card to get a
        // game under way, so that the refusal comes from the state set up below.
        using var h = new GameHarness(seed: 4, firstLaunch: when == "tutorial");
        h.Play();
        if (when != "tutorial")
        {
            h.Tap(1, 1);
            h.Frames(2);
        }

        switch (when)
        {
            case "locked":
                h.Model.Locked = true;
                break;
            case "no move":
                // These are the four neighbours of the player's cell (1, 1). With them gone there
                // is no card to move onto.
                foreach (var (x, y) in new[] { (0, 1), (2, 1), (1, 0), (1, 2) })
                {
                    h.Scene.DestroyImmediate(h.CardAt(x, y)!.GameObject);
                }

                break;
            case "paused":
                h.Flow.Pause();
                break;
        }

        var hint = h.Component<HintController>();
        h.Engine.Input.Keys.Press(Key.T);
        h.Frames(2);

        // Refused at once: the refusal is counted, no hint is, and no search was left running.
        Assert.Equal((0, 1, false), (hint.Hints, hint.Refused, hint.Thinking));
        Assert.True(hint.Notice!.GameObject.ActiveSelf);
        Assert.Equal(HintController.NoHint, hint.Notice.Text);
        Assert.False(hint.Arrow!.ActiveSelf);
        Assert.False(h.Journal.Assisted);
    }

    /// <summary>
    /// The element's box in logical units, from two opposite corners: a size of 100 by 40 gives
    /// (-50, -20) and (50, 20) before the transform. Min and Max put the corners in order again if
    /// the transform flips an axis. Two corners are enough only for an element that is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(UiElement e)
    {
        var m = e.LogicalTransform(out _);
        var (a, b) = (Vector2.Transform(-e.Size * 0.5f, m), Vector2.Transform(e.Size * 0.5f, m));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Strict comparisons, so boxes that only share an edge do not overlap: one ending at X = 100
    /// and one starting at 100 keep clear.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void The_bulb_shows_only_in_a_game_under_way_and_the_notices_and_buttons_keep_clear_of_each_other()
    {
        using var h = new GameHarness(seed: 4);
        var hint = h.Component<HintController>();
        h.Frames(2);
        Assert.False(hint.HintBtn!.IsShown);

        // The start pick: "Tap a card to start" and no bulb.
        h.Play();
        h.Frames(2);
        Assert.True(h.Scene.FindByName("startTextMessage")!.ActiveSelf);
        Assert.False(hint.HintBtn.IsShown);
        Assert.False(h.Click("hintBtn"));

        h.Tap(1, 1);
        h.Frames(2);
        Assert.True(hint.HintBtn.IsShown);

        // Every notice that can show under the board, and every button of the game: no two of them meet (the start
        // and poison lines share one place and never show together).
        var notices = new[] { "startTextMessage", "poisonedMessage", "teleportMessage", "hintNotice" }
            .Select(n => (Name: n, Box: Box(h.Scene.FindByName(n)!.GetComponent<UiElement>()!)))
            .ToList();
        var buttons = h.Scene.Objects
            .Where(o => o.GetComponent<Button>() is { IsShown: true })
            .Select(o => (Name: o.Name, Box: Box(o.GetComponent<Button>()!)))
            .ToList();
        // Makes sure the bulb is among the buttons compared; without it the check below could pass
        // and say nothing about the hint.
        Assert.Contains(buttons, b => b.Name == "hintBtn");
        var meeting = new List<string>();
        foreach (var n in notices)
        {
            meeting.AddRange(buttons.Where(b => Overlap(n.Box, b.Box)).Select(b => n.Name + " / " + b.Name));
            // The ordinal comparison takes each pair of notices once and skips a notice against
            // itself. The allowed pair must therefore be written in that order, "poisonedMessage"
            // before "startTextMessage".
            meeting.AddRange(notices.Where(m => string.CompareOrdinal(n.Name, m.Name) < 0 && Overlap(n.Box, m.Box)
                && !(n.Name, m.Name).Equals(("poisonedMessage", "startTextMessage"))).Select(m => n.Name + " / " + m.Name));
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            meeting.AddRange(buttons.Skip(i + 1).Where(b => Overlap(buttons[i].Box, b.Box)).Select(b => buttons[i].Name + " / " + b.Name));
        }

        Assert.Empty(meeting);
    }

    [Fact]
    public void The_bulb_is_hidden_in_the_tutorial()
    {
        using var h = new GameHarness(firstLaunch: true);
        h.Play();
        h.Frames(300);
        // The bulb must be hidden because of the tutorial, so the tutorial has to be still running
        // after these frames.
        Assert.True(h.Flow.InTutorial);
        Assert.False(h.Component<HintController>().HintBtn!.IsShown);
    }

    // The relative luminance and contrast ratio of the web's accessibility guidelines.
    private static double Contrast(Rgba a, Rgba b)
    {
        // Turns an sRGB channel of 0 to 255 into linear light of 0 to 1, with the straight piece
        // of the curve near black.
        static double L(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        static double Y(Rgba c) => 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
        var (la, lb) = (Y(a), Y(b));
        // The lighter colour goes on top, so the order of the arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(518, 921)]
    public void The_arrow_stands_out_from_what_is_under_it_in_every_theme(int width, int height)
    {
        using var play = new PlayBoard(seed: 8);
        var h = play.H;
        var hint = h.Component<HintController>();
        h.Engine.Layout.Resize(width, height);
        // The counter only names the round in messages; the theme button at the end of the loop is
        // what changes the theme.
        for (var theme = 0; theme < 7; theme++)
        {
            h.Engine.Input.Keys.Press(Key.T);
            AwaitAnswer(h, hint);
            Assert.True(hint.Arrow!.ActiveSelf, "theme " + theme);
            var canvas = new RecordingCanvas();
            new SceneRenderer().Render(canvas, h.Scene, h.Engine.Layout);

            // The arrow's body, and the last fill under its middle that is not part of the arrow.
            var painted = canvas.Painted;
            var body = painted.FindLastIndex(p => !p.IsText && p.Color == Vorn.Ui.Hint.HintBuilder.ArrowBody);
            Assert.True(body >= 0, "no arrow drawn");
            // The first edge-coloured fill whose box meets the body's marks where the arrow starts
            // to be drawn, so what was painted before it lies underneath.
            var first = painted.FindIndex(p => !p.IsText && p.Color == Vorn.Ui.Hint.HintBuilder.ArrowEdge && p.Min.X <= painted[body].Max.X && p.Max.X >= painted[body].Min.X && p.Min.Y <= painted[body].Max.Y && p.Max.Y >= painted[body].Min.Y);
            var parts = painted.Where(p => !p.IsText && p.Color == Vorn.Ui.Hint.HintBuilder.ArrowBody).ToList();
            // The body may be several fills, so their boxes are joined and the middle is that of
            // the whole arrow.
            var (min, max) = (parts.Aggregate(parts[0].Min, (m, p) => Vector2.Min(m, p.Min)), parts.Aggregate(parts[0].Max, (m, p) => Vector2.Max(m, p.Max)));
            var middle = (min + max) * 0.5f;
            // Later fills cover earlier ones, so the last opaque one holding the middle is the
            // background. A see-through fill is passed over, as its own colour is not the one
            // seen. If no edge was found, the search stops at the body instead.
            var under = painted.Take(first < 0 ? body : first).Last(p => !p.IsText && p.Color.A == 255 && p.Min.X <= middle.X && p.Max.X >= middle.X && p.Min.Y <= middle.Y && p.Max.Y >= middle.Y);
            var ratio = Contrast(Vorn.Ui.Hint.HintBuilder.ArrowBody, under.Color);
            Assert.True(ratio >= 3.0, $"theme {theme} at {width}x{height}: the arrow is {ratio:0.00}:1 against {under.Color}");
            Assert.True(max.X - min.X >= 20f, $"the arrow is {max.X - min.X:0} px wide at {width}x{height}");

            // Lets this arrow go before the theme changes, so the next round's arrow comes from
            // its own key press.
            h.Seconds(hint.ShowSeconds + 0.1f);
            h.Engine.Scene.FindByName("themeButton")!.GetComponent<Button>()!.OnClick.Invoke();
            h.Frames(2);
        }
    }
}
