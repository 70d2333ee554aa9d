/*
 * Tests the tutorial step by step in a headless scene: what ends each step, what the board deals
 * and refills, and how the ending hands over to a normal game. Started and WithBoardAndPlayer
 * build the two usual starting points, EnterStep jumps to a later step, and LandOn makes a real
 * move onto a chosen card. Touch steps need both elapsed time and a finger, so tests pair Hold
 * with Lift around the frames they run. The harness belongs to the test that receives it, which
 * disposes it.
 */
using System.Globalization;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui.Theme;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

public class TutorialTests
{
    /// <summary>A first launch with play pressed: the tutorial runs at step 0.</summary>
    private static GameHarness Started()
    {
        var h = new GameHarness(firstLaunch: true);
        h.Play();
        Assert.Equal(0, h.Tutorial.Index);
        return h;
    }

    /// <summary>Puts the tutorial at the start of a step, as the step before would when it advances.</summary>
    private static void EnterStep(GameHarness h, int step)
    {
        // ResetTimerAddIndex adds one, so the index is set one short: for step 9 it is 8 here and
        // 9 after the call. Going through that method also restarts the timer.
        h.Tutorial.Index = step - 1;
        h.Component<Tutorial>().ResetTimerAddIndex();
        if (step > 4)
        {
            // Step 4 would have lifted the lock that step 2 put on the player's card.
            h.Model.Locked = false;
        }
    }

    /// <summary>A tutorial at step 3 with the first board dealt and the player's card picked at (0, 0).</summary>
    private static GameHarness WithBoardAndPlayer()
    {
        var h = Started();
        EnterStep(h, 2);
        // Entering step 2 directly skips the deal made when step 1 ends, so the cards are spawned
        // by hand. The tap then picks one, and 2.1 seconds outlast the step's two.
        h.Board.SpawnTutorialCards();
        h.Tap(0f, 0f);
        h.Seconds(2.1f);
        Assert.Equal(3, h.Tutorial.Index);
        Assert.NotNull(h.Player);
        // The player's card is still locked here; it is step 4 that frees it.
        return h;
    }

    /// <summary>
    /// Sets the touch without running a frame, and the finger stays down until Lift is called.
    /// </summary>
    private static void Hold(GameHarness h) => h.SetTouch(true, 1.5f, 1.5f);

    private static void Lift(GameHarness h)
    {
        h.SetTouch(false, 1.5f, 1.5f);
        // The release needs a frame to be noticed before the test goes on.
        h.Frames(1);
    }

    /// <summary>
    /// The animator's "Up" flag says where the panel is heading, not where it is; it can change
    /// well before the panel arrives.
    /// </summary>
    private static Animator PanelAnimator(GameHarness h) => h.Scene.FindByName("tutorialPanel")!.GetComponent<Animator>()!;

    [Fact]
    public void The_first_launch_opens_the_tutorial_instead_of_dealing_a_board()
    {
        using var h = new GameHarness(firstLaunch: true);
        Assert.True(h.Dump().GetProperty("showTutorial").GetBoolean());
        var tutorial = h.Scene.FindByName("Tutorial")!;
        // The lookup finds the object although it is inactive, which lets the test check it before
        // play is pressed.
        Assert.False(tutorial.ActiveSelf);
        Assert.Same(tutorial, h.Game.Tutorial);

        h.Play();
        Assert.True(tutorial.ActiveSelf);
        Assert.True(h.Scene.FindByName("tutorialPanel")!.ActiveSelf);
        var dump = h.Dump();
        // The tutorial opens on an empty board, and the game does not count as started until cards
        // are dealt.
        Assert.Equal(0, dump.GetProperty("cells").GetArrayLength());
        Assert.False(dump.GetProperty("GAMESTART").GetBoolean());
        Assert.Equal(0, dump.GetProperty("tutorial").GetProperty("index").GetInt32());
        Assert.Equal(TutorialBuilder.Greeting, h.Scene.FindByName("tuText")!.GetComponent<TextLabel>()!.Text);

        // The menu and help buttons stay off for the whole tutorial.
        Assert.False(h.Click("menuButton"));
        Assert.False(h.Click("helpButton"));
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(3, 2f)]
    [InlineData(6, 4f)]
    [InlineData(7, 4f)]
    [InlineData(8, 2f)]
    public void A_touch_step_needs_a_finger_on_the_screen_once_its_time_has_passed(int step, float wait)
    {
        using var h = Started();
        EnterStep(h, step);
        // A full second past the wait with no finger: time alone must not move the step on.
        h.Seconds(wait + 1f);
        Assert.Equal(step, h.Tutorial.Index);

        // A finger held from the start of the step moves it on as soon as the time has passed.
        EnterStep(h, step);
        // Entering the step again restarted its timer. For a wait of 3 the checks fall at 2.95,
        // still waiting, and 3.05, moved on.
        Hold(h);
        h.Seconds(wait - 0.05f);
        Assert.Equal(step, h.Tutorial.Index);
        h.Seconds(0.1f);
        Assert.Equal(step + 1, h.Tutorial.Index);
        // A timer near zero shows that it restarted with the new step, so a finger still held
        // cannot rush through the next wait.
        Assert.InRange(h.Tutorial.Timer, 0f, 0.1f);
        Lift(h);
        // Leaving step 0 is checked by the index alone; the text is compared from step 1 on.
        if (step >= 1)
        {
            Assert.Equal(TutorialSteps.All[step + 1].Text, h.Scene.FindByName("tuText")!.GetComponent<TextLabel>()!.Text);
        }
    }

    [Fact]
    public void Step_one_deals_sixteen_yellow_ones_and_sends_the_panel_below_the_board()
    {
        using var h = Started();
        EnterStep(h, 1);
        Assert.True(PanelAnimator(h).GetBool("Up"));
        h.Seconds(3.1f);
        Hold(h);
        // One frame is enough, since 3.1 seconds have already passed the wait of 3.
        h.Frames(1);
        Lift(h);

        Assert.Equal(2, h.Tutorial.Index);
        Assert.True(h.Flow.Dealt);
        Assert.False(PanelAnimator(h).GetBool("Up"));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var card = h.CardAt(x, y)!;
                Assert.Equal((CardKind.Number, CardColour.Yellow, 1), (card.Type, card.Color, card.Value));
                // Dealt cards are children of the board object, unlike refilled ones, which have
                // no parent.
                Assert.Same(h.Board.GameObject, card.GameObject.Parent);
            }
        }

        // The flag has already turned; the position is right only after the slide has had its full
        // time.
        h.Seconds(TutorialBuilder.MoveSeconds);
        var at = h.Scene.FindByName("tutorialPanel")!.LocalPosition;
        Assert.Equal(TutorialBuilder.DownAt.Y, at.Y, 2);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(3f)]
    public void Step_two_waits_for_the_pick_and_two_seconds_and_holds_the_card_still(float pickAfter)
    {
        using var h = Started();
        EnterStep(h, 2);
        h.Board.SpawnTutorialCards();
        h.Seconds(pickAfter);
        Assert.Equal(2, h.Tutorial.Index);

        h.Tap(2f, 1f);
        Assert.NotNull(h.Player);
        Assert.True(h.Model.Locked);
        // For a pick at 0.2 the first run ends near 1.9 seconds, still waiting, and the second
        // near 2.1. The time counts from the start of the step, not from the pick, so a pick at 3
        // skips this block.
        if (pickAfter < 2f)
        {
            Assert.Equal(2, h.Tutorial.Index);
            h.Seconds(2f - pickAfter - 0.1f);
            Assert.Equal(2, h.Tutorial.Index);
            h.Seconds(0.2f);
        }

        // Past two seconds it moves on in the first frames that find the player's card.
        Assert.Equal(3, h.Tutorial.Index);
        // The player takes over the value and colour of the card that was picked, here a dealt
        // yellow 1.
        Assert.Equal((1, CardColour.Yellow), (h.Model.Value, h.Model.Colour));
    }

    [Fact]
    public void The_score_steps_move_on_at_five_and_at_ten()
    {
        using var h = WithBoardAndPlayer();
        var score = h.Component<ScoreManager>();
        EnterStep(h, 4);
        // The lock from the pick is still on when step 4 begins, and the step's first frame lifts
        // it.
        Assert.True(h.Model.Locked);
        h.Frames(1);
        Assert.False(h.Model.Locked);

        score.AddScore(4);
        // Neither a held finger nor five seconds may end a score step that is one point short.
        Hold(h);
        h.Seconds(5f);
        Lift(h);
        Assert.Equal(4, h.Tutorial.Index);
        score.AddScore(5);
        h.Frames(1);
        Assert.Equal(5, h.Tutorial.Index);

        // AddScore is given the score reached, not an amount to add: 4 + 5 + 9 would be 18 and
        // would already have ended a step that waits for ten.
        score.AddScore(9);
        h.Frames(2);
        Assert.Equal(5, h.Tutorial.Index);
        score.AddScore(10);
        h.Frames(1);
        Assert.Equal(6, h.Tutorial.Index);
    }

    // For the steps taught by landing on a card: the card that teaches it and one that does not.
    [Theory]
    [InlineData(9, CardKind.Changer, 0, CardKind.Arrow, 3)]
    [InlineData(9, CardKind.Number, 0, CardKind.Number, 3)]
    [InlineData(9, CardKind.Hidden, 0, CardKind.Skull, 15)]
    [InlineData(10, CardKind.Arrow, 0, CardKind.Changer, 0)]
    [InlineData(11, CardKind.Flash, 10, CardKind.Bomb, 20)]
    [InlineData(12, CardKind.Skull, 15, CardKind.Flash, 10)]
    [InlineData(13, CardKind.Changer, 0, CardKind.Number, 0)]
    [InlineData(14, CardKind.Bomb, 20, CardKind.Skull, 15)]
    public void A_kind_step_moves_on_only_when_the_player_lands_on_that_kind(
        int step, CardKind teaches, int value, CardKind other, int otherValue)
    {
        // At step 9 the value decides as well as the kind: a number worth 0 teaches it and a
        // number worth 3 does not. At step 13 even a number worth 0 is refused, and only the
        // changer counts.
        using var h = WithBoardAndPlayer();
        EnterStep(h, step);
        // Holds through six seconds first, to show that these steps ignore both touch and time.
        Hold(h);
        h.Seconds(6f);
        Lift(h);
        Assert.Equal(step, h.Tutorial.Index);

        // The wrong card comes first, so the step must survive a complete move before the right
        // one ends it.
        LandOn(h, other, otherValue);
        Assert.Equal(step, h.Tutorial.Index);
        LandOn(h, teaches, value);
        Assert.Equal(step + 1, h.Tutorial.Index);
    }

    /// <summary>Makes a neighbour of the player's card a card of a kind and swipes onto it: the real rules run.</summary>
    internal static void LandOn(GameHarness h, CardKind type, int value)
    {
        h.Frames(2);
        var (px, py) = Grid.CellOf(h.Player!.Position);
        // Goes right unless the player is in the last column: from x = 1 to 2, but from x = 3 back
        // to 2.
        var (x, direction) = px < 3 ? (px + 1, "right") : (px - 1, "left");
        var card = h.CardAt(x, py)!;
        // The arrow points up except in the top row, where it points down so that it still leads
        // into the board.
        card.InstantiateKind(type, py < 3 ? Card.ArrowDirection.up : Card.ArrowDirection.down);
        // The value argument is used for these kinds only; an arrow, flash, skull or bomb keeps
        // what InstantiateKind gave it.
        if (type is CardKind.Number or CardKind.Hidden or CardKind.Changer)
        {
            card.Value = value;
        }

        Assert.True(h.Swipe(direction));
        // Long enough for a glide, or a bomb going through a board of one colour, to run its course.
        h.Seconds(4f);
        // The lock must be off again, or a caller's next swipe would start while this move is
        // still running.
        Assert.False(h.Model.Locked);
    }

    [Fact]
    public void Without_a_tutorial_object_landing_on_a_card_teaches_nothing()
    {
        using var h = WithBoardAndPlayer();
        EnterStep(h, 9);
        // The same landing ends step 9 when the link is in place, so an unchanged index shows that
        // the lesson travels through Game.Tutorial. The move itself must still work without it.
        h.Game.Tutorial = null;
        LandOn(h, CardKind.Changer, 0);
        Assert.Equal(9, h.Tutorial.Index);
    }

    /// <summary>
    /// A null kind means the empty cells stay empty. A null colour or value means that part is not
    /// checked. Index 16 is the one left behind after the last step.
    /// </summary>
    public static TheoryData<int, CardKind?, CardColour?, int?> RefillByStep() => new()
    {
        { 0, null, null, null },
        { 3, null, null, null },
        { 4, CardKind.Number, CardColour.Yellow, 1 },
        { 5, CardKind.Number, CardColour.Yellow, 1 },
        { 6, CardKind.Number, CardColour.Red, 1 },
        { 7, CardKind.Number, CardColour.Red, 1 },
        { 8, CardKind.Number, CardColour.Yellow, 1 },
        { 9, CardKind.Changer, CardColour.Green, null },
        { 10, CardKind.Arrow, null, 0 },
        { 11, CardKind.Flash, null, 10 },
        { 12, CardKind.Skull, CardColour.Sand, 15 },
        { 13, CardKind.Changer, CardColour.Yellow, null },
        { 14, CardKind.Bomb, null, 20 },
        { 15, null, null, null },
        { 16, null, null, null },
    };

    [Theory]
    [MemberData(nameof(RefillByStep))]
    public void The_refill_puts_the_steps_card_in_every_empty_cell_but_the_players(int step, CardKind? type, CardColour? color, int? value)
    {
        using var h = WithBoardAndPlayer();
        // Sets the index alone, without entering the step, because the refill is called directly
        // and no frame runs.
        h.Tutorial.Index = step;
        // Removed at once, so both cells are already empty when the refill looks at them.
        h.Scene.DestroyImmediate(h.CardAt(2, 1)!.GameObject);
        h.Scene.DestroyImmediate(h.CardAt(3, 3)!.GameObject);
        // Locked on purpose, to show that the refill releases the player.
        h.Model.Locked = true;

        h.Board.CheckBoardCards();

        Assert.False(h.Model.Locked);
        // The player stands at (0, 0) and is not counted as a card, so null here means that
        // nothing was dealt underneath it.
        Assert.Null(h.CardAt(0, 0));
        foreach (var (x, y) in new[] { (2, 1), (3, 3) })
        {
            var card = h.CardAt(x, y);
            if (type is null)
            {
                Assert.Null(card);
                continue;
            }

            Assert.NotNull(card);
            Assert.Equal(type, card.Type);
            Assert.Null(card.GameObject.Parent);
            if (color is { } c)
            {
                Assert.Equal(c, card.Color);
            }

            if (value is { } v)
            {
                Assert.Equal(v, card.Value);
            }
        }

        // Nothing is saved while the tutorial runs.
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.SavedGame));
    }

    [Fact]
    public void A_bomb_of_another_colour_in_step_fourteen_moves_on_without_a_game_over()
    {
        using var h = WithBoardAndPlayer();
        EnterStep(h, 14);
        // A bomb of another colour: the value drops below zero, yet the tutorial goes on.
        h.Model.Colour = CardColour.Red;
        // The player is at (0, 0), so LandOn will swipe right onto this very card.
        h.CardAt(1, 0)!.Color = CardColour.Green;
        LandOn(h, CardKind.Bomb, 20);

        Assert.Equal(15, h.Tutorial.Index);
        Assert.True(h.Flow.Dealt);
        Assert.True(h.Flow.InTutorial);
        // A game over would have taken the board and the player away; both remain, and the last
        // step's text is up.
        Assert.NotNull(h.Player);
        Assert.Equal(TutorialSteps.All[15].Text, h.Scene.FindByName("tuText")!.GetComponent<TextLabel>()!.Text);
        Assert.True(PanelAnimator(h).GetBool("Up"));
    }

    [Fact]
    public void The_ending_remembers_the_tutorial_clears_the_board_and_reloads_for_a_normal_game()
    {
        using var h = WithBoardAndPlayer();
        // Stored while the scene is running, so it can only show once the ending reloads and the
        // theme is read again.
        h.Engine.Prefs.SetInt(PrefKeys.ImageSelector, 2);
        var oldGame = h.Game;
        EnterStep(h, Tutorial.LastStep);
        h.Seconds(3.1f);
        // The last step also waits for a finger after its time has passed.
        Assert.Equal(Tutorial.LastStep, h.Tutorial.Index);
        // Taken before the reload and counted after it, so this sound source has to outlive the
        // scene change.
        var fold = h.Sound.FoldSource!;
        var folds = fold.PlayCount;

        Hold(h);
        h.Frames(1);
        Lift(h);

        Assert.Equal(16, h.Tutorial.Index);
        Assert.Equal("OK", h.Engine.Prefs.GetString(PrefKeys.TutorialShown));
        Assert.False(h.Flow.InTutorial);
        Assert.False(h.Flow.Dealt);
        Assert.NotSame(oldGame, h.Game);
        // A new Game alone would not prove a reload; the old one must be gone too.
        Assert.False(oldGame!.IsAlive);
        Assert.Empty(h.Dump().GetProperty("cells").EnumerateArray());
        Assert.Null(h.Player);
        Assert.False(h.Scene.FindByName("Tutorial")!.ActiveSelf);
        Assert.Equal(folds + 1, fold.PlayCount);
        Assert.Same(MenuArt.Backgrounds[2], h.Component<ThemeManager>().MenuImg!.Sprite);

        // The next press of play deals a normal game: a changer in each corner.
        h.Play();
        Assert.True(h.Flow.Dealt);
        Assert.False(h.Scene.FindByName("Tutorial")!.ActiveSelf);
        // Four rows of four: a normal game fills the whole board, the player's card not yet
        // picked.
        Assert.Equal(16, h.Dump().GetProperty("cells").GetArrayLength());
        Assert.Equal(CardKind.Changer, h.CardAt(0, 0)!.Type);
        Assert.Equal(CardKind.Changer, h.CardAt(3, 3)!.Type);
        // The menu button, dead during the tutorial, answers again.
        Assert.True(h.Click("menuButton"));

        // And the next launch has no tutorial either.
        h.Restart();
        Assert.False(h.Flow.InTutorial);
    }

    [Fact]
    public void The_tutorials_frames_leave_the_log_as_it_was()
    {
        using var h = Started();
        h.Frames(5);
        h.Drain();
        // The lines written at start-up are drained to the file first, so they are part of the
        // baseline and not of the difference.
        var before = LogLines(h);
        h.Frames(240);
        h.Drain();
        Assert.Equal(before, LogLines(h));
    }

    private static string[] LogLines(GameHarness h)
    {
        // Sharing for read and write lets the file be opened while the logger still holds it.
        // Empty entries are dropped because the last line break would otherwise add one.
        using var reader = new StreamReader(new FileStream(Path.Combine(h.DataFolder, "vorn.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Tutorial_frames_allocate_nothing()
    {
        using var h = WithBoardAndPlayer();
        h.Frames(120);
        // The warm-up frames and this first reading are left out of the measure; its result is
        // dropped, and only the reading after the next 240 frames is checked.
        h.Session.Stats();
        h.Frames(240);
        // The comma after the zero makes the match exact, so a larger number cannot pass.
        Assert.Contains("\"allocatedBytes\":0,", h.Session.Stats(), StringComparison.Ordinal);
    }

    [Fact]
    public void After_the_bomb_of_step_fourteen_the_last_panel_rises_only_once_the_explosion_has_played_out()
    {
        using var h = WithBoardAndPlayer();
        EnterStep(h, 14);
        // Cleared by hand, so that the flag can only turn true again through the step that follows
        // the bomb.
        PanelAnimator(h).SetBool("Up", false);
        h.Frames(2);
        // The whole board is yellow and so is the player: the bomb takes every card, one after another.
        var (px, py) = Grid.CellOf(h.Player!.Position);
        // Repeats the moves of LandOn because that helper runs four seconds in one go, while this
        // test has to look at each frame.
        var (x, direction) = px < 3 ? (px + 1, "right") : (px - 1, "left");
        var bomb = h.CardAt(x, py)!;
        bomb.InstantiateKind(CardKind.Bomb, Card.ArrowDirection.up);
        bomb.Color = CardColour.Yellow;
        Assert.True(h.Swipe(direction));

        var player = h.Player!.GetComponent<PlayerCard>()!;
        var ghosts = h.Component<CardGhosts>();
        var sawEffect = false;
        // Stops as soon as the panel rises. The limit of 600 frames keeps a panel that never rises
        // from hanging the test; the last check then fails.
        for (var frame = 0; frame < 600 && !PanelAnimator(h).GetBool("Up"); frame++)
        {
            h.Frames(1);
            // The explosion counts as playing while either the player's bomb effect or a ghost of
            // a removed card is left.
            var playing = player.BombEffectOn || ghosts.ActiveCount > 0;
            sawEffect |= playing;
            Assert.False(playing && PanelAnimator(h).GetBool("Up"), "the panel rose over the explosion");
        }

        // Without this, a bomb that showed no effect at all would pass the loop unnoticed.
        Assert.True(sawEffect);
        Assert.Equal(15, h.Tutorial.Index);
        Assert.True(PanelAnimator(h).GetBool("Up"));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void On_a_desktop_Space_or_Enter_goes_on_where_a_tap_would(Key key)
    {
        using var h = Started();
        // Five seconds are past the three of step 0, so only the missing press holds it back and
        // the key alone must move it on.
        h.Seconds(5f);
        Assert.Equal(0, h.Tutorial.Index);
        ((HeadlessBackend)h.Engine.Backend).TapKey(key);
        h.Frames(2);
        Assert.Equal(1, h.Tutorial.Index);
    }
}

