using System.Globalization;
using System.Numerics;
using System.Text;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Ui.Menu;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>
/// Frames of steady play allocate nothing, drawing included: the real scene is stepped and drawn frame by frame and
/// each frame's managed allocations on the game's thread are counted. A frame in which a move lands (the landing
/// rules, the refill, the board, the preferences and the leaderboard handed to the data writer) or a button is
/// clicked is an event, not a steady frame: it is measured apart and reported. Landings must allocate nothing too: a
/// drag put back, which still saves the board, hands files to the writer for free, and a move or a bomb refills the
/// board with removed cards brought back, not new ones. Each script runs once to warm up (first calls, pools, caches),
/// then again measured (the play script up to three times, until a pass allocates nothing: a first growth shows in
/// one pass, an allocation of the frames in all).
/// </summary>
public sealed class ZeroAllocationTests(ITestOutputHelper output)
{
    private const int SteadyFrames = 600;

    private readonly StringBuilder allocating = new();
    private int steadyFrames;
    private long steadyBytes;
    private int eventFrames;
    private long eventBytes;
    private int putBackLandings;
    private long putBackLandingBytes;
    private int refillLandings;
    private long refillLandingBytes;
    private bool measuring;

    [Fact]
    public void Six_hundred_frames_and_more_of_play_with_drags_the_menu_and_a_bomb_allocate_nothing()
    {
        using var h = new GameHarness(seed: 5, backend: () => new DrawingHeadlessBackend());
        h.Play();
        h.Tap(1f, 1f);
        h.Seconds(2f);

        PlayScript(h);

        // Measured up to three times: an allocation of the frames themselves shows in every pass, a first growth (of a
        // list, of the runtime's own tables on a loaded machine) in one.
        for (var pass = 0; pass < 3; pass++)
        {
            ResetCounts();
            measuring = true;
            PlayScript(h);
            measuring = false;
            Report();
            if (steadyBytes == 0 && putBackLandingBytes == 0 && refillLandingBytes == 0)
            {
                break;
            }
        }

        Assert.True(steadyFrames >= SteadyFrames, $"only {steadyFrames} steady frames");
        Assert.True(steadyBytes == 0, $"{steadyBytes} bytes in {steadyFrames} steady frames:{allocating}");
        Assert.True(putBackLandings > 0 && putBackLandingBytes == 0, $"{putBackLandingBytes} bytes in {putBackLandings} landings of a drag put back");
        Assert.True(refillLandings == 2 && refillLandingBytes == 0, $"{refillLandingBytes} bytes in {refillLandings} landings that refill the board");
    }

    [Fact]
    public void Six_hundred_frames_of_the_tutorial_waiting_allocate_nothing()
    {
        using var h = new GameHarness(backend: () => new DrawingHeadlessBackend(), firstLaunch: true);
        h.Play();
        Assert.Equal(0, h.Tutorial.Index);

        TutorialScript(h);
        measuring = true;
        TutorialScript(h);

        Report();
        Assert.True(steadyFrames >= SteadyFrames, $"only {steadyFrames} steady frames");
        Assert.True(steadyBytes == 0, $"{steadyBytes} bytes in {steadyFrames} steady frames:{allocating}");
    }

    [Fact]
    public void A_game_played_in_a_Raylib_window_allocates_nothing_landings_and_panels_included()
    {
        Needs.Display();

        using var h = new GameHarness(seed: 5, backend: OpenWindow);
        h.Session.StepEveryFrame = true;

        // Frames as fast as they can be drawn; in a window each frame lasts its real time, so waits go by the game's clock.
        h.Engine.Time.TargetFrameRate = 0;
        Assert.True(h.Click("playBtn"));
        GameSeconds(h, MenuBuilder.HideSeconds + 0.2f);
        h.Tap(1f, 1f);
        GameSeconds(h, 1f);
        Assert.NotNull(h.Player);

        // Measured up to three times, as the play above.
        WindowScript(h);
        for (var pass = 0; pass < 3; pass++)
        {
            ResetCounts();
            measuring = true;
            WindowScript(h);
            measuring = false;
            Report();
            if (steadyBytes == 0 && eventBytes == 0)
            {
                break;
            }
        }

        // Every frame counts here: the landings, the refills and the clicks that open and close the panels as well.
        Assert.True(steadyFrames + eventFrames >= 800, $"only {steadyFrames + eventFrames} frames");
        Assert.True(refillLandings >= 1, $"{refillLandings} landings that refill the board");
        Assert.True(steadyBytes == 0 && eventBytes == 0, $"{steadyBytes} bytes in {steadyFrames} steady frames, {eventBytes} in {eventFrames} landings and clicks:{allocating}");
    }

    private static RaylibBackend OpenWindow() =>
        RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var window, out var error) ? window : throw new InvalidOperationException(error);

    /// <summary>About 700 frames: the board at rest, two drags held and lifted, the menu shown and put away, a bomb.</summary>
    private void PlayScript(GameHarness h)
    {
        Steady(h, 60, "at rest");
        Drag(h, "drag", commit: true);
        Steady(h, 60, "after a move");
        Drag(h, "drag put back", commit: false);
        Steady(h, 30, "after a put-back drag");

        Click(h, "menuButton");
        Steady(h, 60, "menu shown");
        Click(h, "playBtn");
        Steady(h, 60, "menu folding away, play resumed");

        var piece = h.Player!.GetComponent<PlayerCard>()!;
        var side = PrepareBomb(h);
        Drag(h, "swipe onto the bomb", commit: true, side);
        Assert.True(piece.BombEffectOn);
        for (var i = 0; i < 400 && piece.BombEffectOn; i++)
        {
            Steady(h, 1, "bomb effect");
        }

        Assert.False(piece.BombEffectOn);
        Steady(h, 90, "after the bomb");
    }

    /// <summary>Three waits of the tutorial, 200 frames each: the greeting, a touch step with its hint pulsing, a score step.</summary>
    private void TutorialScript(GameHarness h)
    {
        h.Tutorial.Index = -1;
        h.Component<Tutorial>().ResetTimerAddIndex();
        StepBegins(h, 0);
        Steady(h, 200, "tutorial step 0");

        h.Tutorial.Index = 1;
        h.Component<Tutorial>().ResetTimerAddIndex();
        h.Board.SpawnTutorialCards();
        if (h.Player is null)
        {
            h.Tap(0f, 0f);
        }

        h.Seconds(2.1f);
        Assert.Equal(3, h.Tutorial.Index);
        StepBegins(h, 3);
        Steady(h, 200, "tutorial step 3");

        h.Tutorial.Index = 4;
        h.Component<Tutorial>().ResetTimerAddIndex();
        h.Model.Locked = false;
        StepBegins(h, 5);
        Steady(h, 200, "tutorial step 5");
        Assert.Equal(5, h.Tutorial.Index);
    }

    // A step's first frame shows its text, laid out in lines once: an event of the step, not of every frame.
    private void StepBegins(GameHarness h, int step) => Frame(h, string.Create(CultureInfo.InvariantCulture, $"tutorial step {step} begins"), landing: true);

    /// <summary>
    /// A game in a window, about 880 frames drawn by Raylib: the board at rest, a move and a drag put back, a teleport,
    /// a bomb taking every card one by one, the menu shown (its sheet rising as one picture) and put away, help opened
    /// and closed (its card fading in as one picture).
    /// </summary>
    private void WindowScript(GameHarness h)
    {
        Steady(h, 60, "window: at rest");
        Drag(h, "window: drag", commit: true);
        Steady(h, 30, "window: after a move");
        Drag(h, "window: drag put back", commit: false);
        Steady(h, 30, "window: after a put-back drag");

        Teleport(h);
        Steady(h, 60, "window: after the teleport");

        var piece = h.Player!.GetComponent<PlayerCard>()!;
        var side = PrepareBomb(h);
        Drag(h, "window: swipe onto the bomb", commit: true, side);
        Assert.True(piece.BombEffectOn);
        for (var i = 0; i < 400 && piece.BombEffectOn; i++)
        {
            Steady(h, 1, "window: bomb effect");
        }

        Assert.False(piece.BombEffectOn);
        Steady(h, 60, "window: after the bomb");

        Click(h, "menuButton");
        Steady(h, 60, "window: menu shown");
        Click(h, "playBtn");
        Steady(h, 60, "window: menu folding away");
        Click(h, "helpButton");
        Steady(h, 60, "window: help opening");
        Click(h, "closeButton");
        Steady(h, 30, "window: help closing");
    }

    // A card across the board from the player's made the teleport (the only one) and tapped: the player's card goes
    // there and the board refills.
    private void Teleport(GameHarness h)
    {
        var at = Grid.CellOf(h.Player!.Position);
        var to = ((at.X + 2) % 4, (at.Y + 2) % 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (h.CardAt(x, y) is { Type: CardKind.Teleport } other)
                {
                    other.Show(Cell.Number(other.Color, 3));
                }
            }
        }

        h.CardAt(to.Item1, to.Item2)!.InstantiateTeleportWithoutCheck();
        Steady(h, 60, "window: a teleport card on the board");
        h.SetTouch(true, to.Item1, to.Item2);
        Frame(h, "window: teleport", landing: true);
        h.SetTouch(false, to.Item1, to.Item2);
        Frame(h, "window: teleport lifted", landing: true);
        Frame(h, "window: after the teleport lifted", landing: true);
        Assert.Equal(to, Grid.CellOf(h.Player!.Position));
    }

    private static void GameSeconds(GameHarness h, float seconds)
    {
        var end = h.Engine.Time.Time + seconds;
        while (h.Engine.Time.Time < end)
        {
            h.Frames(1);
        }
    }

    /// <summary>
    /// A finger on the player's card going back and forth between a tenth and four tenths of a cell toward a card of
    /// the player's colour, then held past half way (committed) or brought back (put back), and lifted.
    /// </summary>
    private void Drag(GameHarness h, string label, bool commit, Vector2? toward = null)
    {
        var start = PlayerPoint(h);
        var before = Grid.CellOf(h.Player!.Position);
        var side = toward ?? SafeSide(h);
        h.TouchBegin(start.X, start.Y);
        for (var i = 0; i < 60; i++)
        {
            Moving(h, start, side, i, label);
        }

        var end = start + side * (commit ? 0.7f : 0.2f);
        for (var i = 0; i < 10; i++)
        {
            h.SetTouch(true, end.X, end.Y);
            Frame(h, label + " held", landing: false);
        }

        var saves = h.Component<SaveManager>().Saves;
        var landing = Lift(h, label, end);
        if (!commit && measuring)
        {
            Assert.Equal(saves + 1, h.Component<SaveManager>().Saves);
            putBackLandings++;
            putBackLandingBytes += landing;
        }
        else if (commit && measuring && toward is null)
        {
            refillLandings++;
            refillLandingBytes += landing;
        }

        Assert.True(commit == (Grid.CellOf(h.Player!.Position) != before), $"{label}: {before} -> {Grid.CellOf(h.Player!.Position)}, value {h.Model.Value}");
    }

    private void Moving(GameHarness h, Vector2 start, Vector2 side, int frame, string label)
    {
        var phase = frame % 60;
        var p = start + side * (0.1f + 0.3f * (phase < 30 ? phase : 60 - phase) / 30f);
        h.SetTouch(true, p.X, p.Y);
        Frame(h, label, landing: false);
    }

    // The lift frame is steady; the landing rules run in the next frame, which saves: an event.
    private long Lift(GameHarness h, string label, Vector2 at)
    {
        var interactions = h.Player!.GetComponent<Animator>()!.TriggerCount("Interaction");
        h.SetTouch(false, at.X, at.Y);
        Frame(h, label + ": lift", landing: false);
        var bytes = Measure(h);
        Record(bytes, label + ": landing", landing: true);
        Assert.Equal(interactions + 1, h.Player!.GetComponent<Animator>()!.TriggerCount("Interaction"));
        return bytes;
    }

    // The click's own frame and the next, in which the answers it asked for (the player's rank) arrive.
    private void Click(GameHarness h, string button)
    {
        Assert.True(h.Engine.QueueClick(button, out var reason), reason);
        Frame(h, "click " + button, landing: true);
        Frame(h, "after click " + button, landing: true);
    }

    private void Steady(GameHarness h, int frames, string label)
    {
        for (var i = 0; i < frames; i++)
        {
            var bombWasOn = h.Player?.GetComponent<PlayerCard>()?.BombEffectOn == true;
            var measured = Measure(h);
            var bombEnded = bombWasOn && h.Player?.GetComponent<PlayerCard>()?.BombEffectOn != true;

            // The bomb's last frame adds the bonus, refills the board and saves: the landing of the move.
            Record(measured, label + (bombEnded ? ": the effect ends" : string.Empty), landing: bombEnded);
            if (bombEnded && measuring)
            {
                refillLandings++;
                refillLandingBytes += measured;
            }
        }
    }

    private void Frame(GameHarness h, string label, bool landing) => Record(Measure(h), label, landing);

    private static long Measure(GameHarness h)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(1);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void Record(long bytes, string label, bool landing)
    {
        if (!measuring)
        {
            return;
        }

        if (landing)
        {
            eventFrames++;
            eventBytes += bytes;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"event frame, {label}: {bytes} B"));
            return;
        }

        steadyFrames++;
        steadyBytes += bytes;
        if (bytes != 0)
        {
            allocating.Append(CultureInfo.InvariantCulture, $"\n  {label}: {bytes} B");
        }
    }

    private void ResetCounts()
    {
        allocating.Clear();
        steadyFrames = 0;
        steadyBytes = 0;
        eventFrames = 0;
        eventBytes = 0;
        putBackLandings = 0;
        putBackLandingBytes = 0;
        refillLandings = 0;
        refillLandingBytes = 0;
    }

    private void Report() =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{steadyFrames} steady frames: {steadyBytes} B; {eventFrames} event frames: {eventBytes} B"));

    private static Vector2 PlayerPoint(GameHarness h) => new(h.Player!.Position.X, h.Player.Position.Y);

    private static readonly Vector2[] Sides = [Directions.Left, Directions.Right, Directions.Up, Directions.Down];

    /// <summary>A side of the player's card with a card on it, made a number of the player's colour: a safe move.</summary>
    private static Vector2 SafeSide(GameHarness h)
    {
        var at = Grid.CellOf(h.Player!.Position);
        foreach (var side in Sides)
        {
            if (h.CardAt(at.X + (int)side.X, at.Y + (int)side.Y) is { } card)
            {
                card.Type = CardKind.Number;
                card.Color = h.Model.Colour;
                card.Value = 1;
                return side;
            }
        }

        throw new InvalidOperationException("no card beside the player");
    }

    /// <summary>
    /// Every card a number 1 of the player's colour, and a bomb of that colour on a side: the effect takes them all. The
    /// player's value is put in the hundreds, as late in a game, so that its label goes through numbers of three digits.
    /// </summary>
    private static Vector2 PrepareBomb(GameHarness h)
    {
        h.Model.Value = 400;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (h.CardAt(x, y) is { } card)
                {
                    card.Type = CardKind.Number;
                    card.Color = h.Model.Colour;
                    card.Value = 1;
                }
            }
        }

        var side = SafeSide(h);
        var at = Grid.CellOf(h.Player!.Position);
        var bomb = h.CardAt(at.X + (int)side.X, at.Y + (int)side.Y)!;
        bomb.InstantiateBomb();
        bomb.Color = h.Model.Colour;
        return side;
    }
}
