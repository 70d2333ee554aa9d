/*
 * Plays, saves and relaunches the game through GameHarness and compares the scene with the save
 * file and the preferences on disk. A typical test starts a game, lets CheckBoardCards write the
 * board, calls Restart and runs one frame, in which the launch restores the board or leaves it
 * alone. Three things decide the outcome: the save file, the "SavedGame" mark in the preferences,
 * and what the preferences remember of a lost game. Other tests write their own file with
 * LaunchWith to reach boards that play would hardly produce. Log messages are checked through
 * Captured, which is set just before the step under test; "GameSaved" is checked only after Drain.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Tests;

/// <summary>The saved game in the running scene: when it is written, what it holds, and what a launch makes of it.</summary>
public class SavedGameTests
{
    /// <summary>
    /// The file's place in this harness's own folder, where the tests read it, replace it or check
    /// that it exists.
    /// </summary>
    private static string SaveFile(GameHarness h) => h.PathOf(SaveManager.FileName);

    private static SavedGameboard ReadSave(GameHarness h)
    {
        // Decodes what is on disk instead of asking the running game, so the tests see what a
        // later launch would find.
        Assert.True(SaveFileReader.TryRead(File.ReadAllBytes(SaveFile(h)), out var board, out var error), error);
        return board;
    }

    /// <summary>A dealt board with the player's card picked at (2, 1); nothing is saved yet.</summary>
    private static GameHarness Started(int seed = 3)
    {
        // The seed fixes the deal. The tests rely on the player standing at (2, 1), where the grid
        // holds no ordinary card.
        var h = new GameHarness(seed);
        h.Play();
        h.Tap(2, 1);
        Assert.NotNull(h.Player);
        return h;
    }

    /// <summary>Launches the game again on a save file of our making, marked complete.</summary>
    private static void LaunchWith(GameHarness h, SavedGameboard board)
    {
        // The file and the mark must both be in place before Restart. Capturing begins after it
        // and before the first frame, so the log holds what the restore reports and nothing from
        // the session before.
        File.WriteAllBytes(SaveFile(h), SaveFileWriter.ToBytes(board));
        h.Engine.Prefs.SetInt(PrefKeys.SavedGame, 1);
        h.Restart();
        h.Engine.Log.Captured = [];
        h.Frames(1);
    }

    [Fact]
    public void The_board_is_saved_after_every_move_and_not_before_the_first()
    {
        using var h = Started();
        // Dealing the board and picking the player's card write neither the file nor the mark; the
        // first CheckBoardCards does.
        Assert.False(File.Exists(SaveFile(h)));
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.SavedGame));

        h.Engine.Log.Captured = [];
        // Gives one cell a direction other than up, so that a writer that ignored directions would
        // be noticed.
        h.CardAt(0, 2)!.InstantiateArrow(Card.ArrowDirection.down);
        h.Board.CheckBoardCards();
        Assert.Equal(1, h.Engine.Prefs.GetInt(PrefKeys.SavedGame));
        h.Drain();
        Assert.Equal(["GameSaved"], h.Engine.Log.Captured);
        // The new board goes through a temporary file, which must be gone once the save is
        // complete.
        Assert.False(File.Exists(h.PathOf(SaveManager.TempFileName)));

        var saved = ReadSave(h);
        Assert.Equal(h.Model.Score, saved.score);
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                var r = saved.cards[x, y]!;
                // The player's cell has no card in the grid; its record is filled from the model
                // and is the one with playerCard set.
                if ((x, y) == (2, 1))
                {
                    Assert.Equal((h.Model.Value, (int)h.Model.Colour, true), (r.value, r.color, r.playerCard));
                    continue;
                }

                var card = h.CardAt(x, y)!;
                var direction = (x, y) == (0, 2) ? Card.ArrowDirection.down : Card.ArrowDirection.up;
                Assert.Equal((value: card.Value, (int)card.Color, (int)card.Type, false, direction), (r.value, r.color, r.type, r.playerCard, r.arrowDirection));
            }
        }

        // The next move writes the file again with what changed.
        h.Model.Value = 41;
        h.Board.CheckBoardCards();
        // Read from disk again: the second save has to replace the first file, not keep it because
        // one exists.
        Assert.Equal(41, ReadSave(h).cards[2, 1]!.value);
        h.Drain();
        // Captured was not emptied in between, so the list has one entry for each of the two
        // saves.
        Assert.Equal(["GameSaved", "GameSaved"], h.Engine.Log.Captured);
    }

    [Fact]
    public void A_launch_restores_the_board_as_it_was_paused_and_the_play_button_continues_it()
    {
        using var h = Started();
        // The score has to change before CheckBoardCards, because that call puts it on disk.
        h.Component<ScoreManager>().AddScore(h.Model.Value);
        h.Board.CheckBoardCards();
        h.Frames(1);
        var before = h.Dump();

        h.Restart();
        h.Engine.Log.Captured = [];
        h.Frames(1);
        var after = h.Dump();
        // Cells and player are compared as JSON text, so that a difference in any dumped property
        // fails the test, not only in those named here.
        Assert.Equal(before.GetProperty("cells").ToString(), after.GetProperty("cells").ToString());
        Assert.Equal(before.GetProperty("player").ToString(), after.GetProperty("player").ToString());
        Assert.Equal(before.GetProperty("score").GetInt32(), after.GetProperty("score").GetInt32());
        Assert.True(h.Flow.Dealt);
        // A restored game counts as dealt but waits: it stays paused until the play button is
        // pressed.
        Assert.True(h.Flow.Paused);

        // The restore writes the file again at once.
        h.Drain();
        Assert.Equal(["GameSaved"], h.Engine.Log.Captured);
        Assert.Equal(1, h.Engine.Prefs.GetInt(PrefKeys.SavedGame));

        // On a restored board Play only ends the pause. Had it dealt again, the cells would differ
        // from the dump taken before the restart.
        h.Play();
        Assert.False(h.Flow.Paused);
        Assert.Equal(before.GetProperty("cells").ToString(), h.Dump().GetProperty("cells").ToString());
    }

    [Fact]
    public void A_cell_without_a_card_is_saved_as_a_fresh_record_and_restored_as_it_not_generated()
    {
        using var h = Started();
        // Leaves a hole in the grid that is not the player's cell. Save is then called directly,
        // so the file shows the grid exactly as it stands.
        h.Scene.DestroyImmediate(h.CardAt(3, 3)!.GameObject);
        h.Component<SaveManager>().Save();
        // The hole becomes a record with default values, not a null. The difference matters on a
        // launch: a null record is dealt as a new card, while this one comes back as a yellow
        // number card of value 0.
        var r = ReadSave(h).cards[3, 3]!;
        Assert.Equal((0, (int)CardColour.Yellow, (int)CardKind.Number, false, Card.ArrowDirection.up),
            (r.value, r.color, r.type, r.playerCard, r.arrowDirection));

        h.Restart();
        h.Frames(1);
        var card = h.CardAt(3, 3)!;
        Assert.Equal((0, CardColour.Yellow, CardKind.Number), (card.Value, card.Color, card.Type));
    }

    [Fact]
    public void Each_kind_comes_back_by_its_own_setup_and_numbers_out_of_range_stay_harmless()
    {
        using var h = new GameHarness();
        var board = new SavedGameboard { score = 12 };
        // Fills one record of the file, not the scene. Values and directions are chosen to differ
        // from what the kinds set up themselves, so the checks below show which fields the restore
        // uses.
        void At(int x, int y, CardKind type, CardColour color, int value, Card.ArrowDirection d = Card.ArrowDirection.up) =>
            board.cards[x, y] = new Card { type = (int)type, color = (int)color, value = value, arrowDirection = d };
        At(0, 0, CardKind.Number, CardColour.Red, 4);
        At(1, 0, CardKind.Changer, CardColour.Green, 0);
        At(2, 0, CardKind.Hidden, CardColour.Sand, 6);
        At(3, 0, CardKind.Arrow, CardColour.Yellow, 9, Card.ArrowDirection.left);
        At(0, 1, CardKind.Skull, CardColour.Red, 3);
        At(1, 1, CardKind.Bomb, CardColour.Green, 1);
        At(2, 1, CardKind.Flash, CardColour.Sand, 2);
        At(3, 1, CardKind.Teleport, CardColour.Yellow, 5);
        // The kind is set to Bomb on purpose: a restore that looked at it before playerCard would
        // put a bomb here instead of the player.
        board.cards[0, 2] = new Card { type = (int)CardKind.Bomb, color = (int)CardColour.Green, value = 12, playerCard = true };
        At(1, 2, (CardKind)42, CardColour.Red, 8);
        At(2, 2, CardKind.Number, (CardColour)9, 3);
        At(3, 2, CardKind.Arrow, CardColour.Red, 0, (Card.ArrowDirection)7);

        // Numbers beyond a byte: a kind that would wrap onto an empty cell, a colour that would wrap onto a known one.
        board.cards[0, 3] = new Card { type = 264, color = 1000, value = 2 };
        LaunchWith(h, board);

        (CardKind, CardColour, int) Cell(int x, int y) => (h.CardAt(x, y)!.Type, h.CardAt(x, y)!.Color, h.CardAt(x, y)!.Value);
        // Number, changer, hidden and flash cards show the saved colour, but not every saved value
        // survives. A kind's setup may set its own: the arrow's 9 becomes 0, the skull's 3 becomes
        // 15, the bomb's 1 becomes 20, the flash's 2 becomes 10, and the teleport loses both its 5
        // and its yellow.
        Assert.Equal((CardKind.Number, CardColour.Red, 4), Cell(0, 0));
        Assert.Equal((CardKind.Changer, CardColour.Green, 0), Cell(1, 0));
        Assert.Equal((CardKind.Hidden, CardColour.Sand, 6), Cell(2, 0));
        Assert.Equal((CardKind.Arrow, CardColour.Yellow, 0), Cell(3, 0));
        // The saved direction is turned into a unit vector: left is (-1, 0), and up, the fallback
        // checked further down, is (0, 1).
        Assert.Equal(new Vector2(-1f, 0f), h.CardAt(3, 0)!.Direction);
        Assert.Equal((CardKind.Skull, CardColour.Red, 15), Cell(0, 1));
        Assert.Equal((CardKind.Bomb, CardColour.Green, 20), Cell(1, 1));
        Assert.Equal((CardKind.Flash, CardColour.Sand, 10), Cell(2, 1));
        Assert.Equal((CardKind.Teleport, CardColour.White, 0), Cell(3, 1));
        // Restoring a whole board plays the fold sound once, not once per card.
        Assert.Equal(1, h.Component<SoundManager>().FoldSource!.PlayCount);

        // The player's record: its value and colour; the saved kind means nothing there.
        Assert.Equal(new Vector3(0f, 2f, 0f), h.Player!.Position);
        Assert.Null(h.CardAt(0, 2));
        Assert.Equal((12, CardColour.Green), (h.Model.Value, h.Model.Colour));

        // Out of range: an unknown kind is a number card, an unknown direction points up, an unknown colour is kept
        // and drawn on the plain face.
        Assert.Equal((CardKind.Number, CardColour.Red, 8), Cell(1, 2));
        Assert.Equal("8", h.CardAt(1, 2)!.ValueText!.Text);
        Assert.Equal((CardKind.Number, (CardColour)9, 3), Cell(2, 2));
        Assert.Same(GameArt.PearlFace, h.CardAt(2, 2)!.SpriteRenderer!.Sprite);
        Assert.Equal("3", h.CardAt(2, 2)!.ValueText!.Text);
        Assert.Equal(new Vector2(0f, 1f), h.CardAt(3, 2)!.Direction);
        // The colour 1000 comes back as 255, where a plain cast to a byte would give 232. The kind
        // 264 becomes a number card, where the cast would give 8.
        Assert.Equal((CardKind.Number, (CardColour)byte.MaxValue, 2), Cell(0, 3));
        var dumped = h.Dump().GetProperty("cells").EnumerateArray().Single(c => c.GetProperty("x").GetInt32() == 2 && c.GetProperty("y").GetInt32() == 2);
        // A colour without a name is dumped as its number, so the dump stays readable for such a
        // card.
        Assert.Equal("9", dumped.GetProperty("color").GetString());

        // Missing records are dealt as new cards; every cell is filled and the file written again.
        for (var x = 0; x < 4; x++)
        {
            // In this row only (0, 3) had a record; the other three were null in the file.
            Assert.NotNull(h.CardAt(x, 3));
        }

        // The file now holds what the scene made of the records, not what was loaded: kind 42 is
        // stored as a number card, direction 7 as up and the skull's 3 as 15. The score is carried
        // over unchanged.
        var resaved = ReadSave(h);
        Assert.Equal(12, resaved.score);
        Assert.Equal((int)CardKind.Number, resaved.cards[1, 2]!.type);
        Assert.Equal(Card.ArrowDirection.up, resaved.cards[3, 2]!.arrowDirection);
        Assert.Equal(15, resaved.cards[0, 1]!.value);
    }

    [Fact]
    public void The_restored_score_makes_no_sound_no_record_and_no_leaderboard_post()
    {
        using var h = new GameHarness();
        // The best score is above the restored 37, so the restore by itself gives no reason for a
        // record.
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, 50);
        var board = new SavedGameboard { score = 37 };
        board.cards[1, 1] = new Card { value = 30, color = (int)CardColour.Red, playerCard = true };
        LaunchWith(h, board);

        // Fetched after the launch, so that the counters belong to the scene that did the
        // restoring.
        var sound = h.Component<SoundManager>();
        var score = h.Component<ScoreManager>();
        Assert.Equal((37, 50), (h.Model.Score, h.Model.Best));
        Assert.Equal((0, 0), (sound.BellSource!.PlayCount, sound.NewScoreLabelSource!.PlayCount));
        Assert.Equal(0, score.ScoreAnimator!.TriggerCount("AddScore"));
        Assert.Equal(0, h.Component<LeaderBoardManager>().PostCount);
        Assert.False(score.NewRecordLabel!.ActiveSelf);
        Assert.Equal("37", h.Board.ScoreText!.Text);

        // The first rise above the best score of the continued game is its new record.
        score.AddScore(51);
        // Adding 51 passes the best score of 50 whatever was restored, and the counts of exactly
        // one show that the restore had not used up or doubled the record's sounds.
        Assert.Equal((1, 1), (sound.BellSource.PlayCount, sound.NewScoreLabelSource.PlayCount));
        Assert.True(score.NewRecordLabel.ActiveSelf);
    }

    [Fact]
    public void A_failed_write_keeps_the_last_complete_board_restorable()
    {
        using var h = Started();
        h.Board.CheckBoardCards();
        // Kept as bytes, so that the check after the failed write covers the whole file and not
        // only the fields a reader returns.
        var complete = File.ReadAllBytes(SaveFile(h));
        var before = h.Dump();

        // Something that cannot be replaced stands where the new file goes: the write fails.
        var temp = h.PathOf(SaveManager.TempFileName);
        Directory.CreateDirectory(temp);
        h.Engine.Log.Captured = [];
        // Makes the board that fails to be saved differ from the one on disk; otherwise the
        // restored player would not tell which of the two was loaded.
        h.Model.Value = 99;
        h.Board.CheckBoardCards();
        Assert.Equal(complete, File.ReadAllBytes(SaveFile(h)));
        // The message is there without a Drain, and being the only one it also rules out a
        // "GameSaved" for the failed write.
        Assert.StartsWith("Game not saved", Assert.Single(h.Engine.Log.Captured));

        // The next launch continues the last board that reached the disk.
        Directory.Delete(temp);
        // The obstacle has to be gone by now, because a restore writes the file again and would
        // fail on it too.
        h.Restart();
        h.Frames(1);
        Assert.True(h.Flow.Dealt);
        Assert.Equal(before.GetProperty("player").ToString(), h.Dump().GetProperty("player").ToString());
    }

    [Fact]
    public void After_a_game_over_the_next_game_s_first_board_is_restored_even_if_its_mark_never_reached_the_disk()
    {
        using var h = Started();
        h.Board.CheckBoardCards();
        // A negative value ends the game in the next frame. The relaunch then finds the lost
        // board's file still there and must not deal it.
        h.Model.Value = -1;
        h.Frames(1);
        h.Restart();
        h.Frames(1);
        Assert.False(h.Flow.Dealt);

        // A new game's first move is saved; the game is killed before "SavedGame" is written after it.
        h.Play();
        // Another cell than in the lost game, so the player's entry in the dump shows which game
        // came back.
        h.Tap(1, 2);
        h.Board.CheckBoardCards();
        var board = h.Dump();
        var prefs = h.PathOf("prefs.json");
        h.Session.Dispose();
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
        // The assertion proves that the mark had been written and is really taken away. The other
        // preferences stay, and this is what sets the case apart from the next test, where a
        // folder with nothing but the tutorial entry is not restored.
        Assert.True(json.Remove(PrefKeys.SavedGame));
        File.WriteAllText(prefs, json.ToJsonString());

        h.Restart();
        h.Frames(1);
        Assert.True(h.Flow.Dealt);
        Assert.Equal(board.GetProperty("player").ToString(), h.Dump().GetProperty("player").ToString());
    }

    [Fact]
    public void A_folder_from_before_the_lost_game_fingerprint_restores_only_a_board_marked_1()
    {
        using var h = Started();
        h.Board.CheckBoardCards();
        var prefs = h.PathOf("prefs.json");
        // The save file stays in the folder through all three rounds and the preferences are
        // replaced as a whole, so the mark alone decides. The restoring round comes first; what it
        // writes to the preferences is gone before the next one.
        foreach (var (mark, restored) in new[] { ("1", true), ("0", false), (null, false) })
        {
            // As an earlier version left it: no fingerprint, the mark as given.
            var json = mark is null ? "{\"TutorialShown\": \"OK\"}" : "{\"TutorialShown\": \"OK\", \"SavedGame\": " + mark + "}";
            // The session ends before its preferences are overwritten, so the launch that follows
            // reads this text.
            h.Session.Dispose();
            File.WriteAllText(prefs, json);
            h.Restart();
            h.Frames(1);
            Assert.True(restored == h.Flow.Dealt, "mark " + (mark ?? "absent"));
        }
    }

    public static TheoryData<string> BadFiles => ["garbage", "cut short", "two players", "another root"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_abandoned_before_anything_changes(string kind)
    {
        using var h = new GameHarness();
        var board = new SavedGameboard { score = 37 };
        board.cards[0, 0] = new Card { value = 5, playerCard = true };
        // Only "two players" sets the flag on this second card. That file decodes without error,
        // and is refused for its content instead; the switch below therefore leaves its bytes
        // alone.
        board.cards[1, 0] = new Card { value = 7, playerCard = kind == "two players" };
        var bytes = SaveFileWriter.ToBytes(board);
        bytes = kind switch
        {
            "garbage" => [.. System.Text.Encoding.ASCII.GetBytes("not a saved game at all")],
            "cut short" => bytes[..(bytes.Length - 40)],
            // The same graph under another class name.
            "another root" => Renamed(bytes, "SavedGameboard", "SavedGameboarX"),
            _ => bytes,
        };
        File.WriteAllBytes(SaveFile(h), bytes);
        h.Engine.Prefs.SetInt(PrefKeys.SavedGame, 1);
        h.Restart();
        h.Engine.Log.Captured = [];
        h.Frames(1);

        // Nothing of the file may show: neither its score of 37 nor the player nor the card at (1,
        // 0). This holds even for "two players", where the whole board could be decoded.
        Assert.Equal(0, h.Model.Score);
        Assert.False(h.Flow.Dealt);
        Assert.Null(h.Player);
        Assert.Null(h.CardAt(1, 0));
        // The mark is left as it was; only a game over or a new save changes what it says about
        // the file.
        Assert.Equal(1, h.Engine.Prefs.GetInt(PrefKeys.SavedGame));
        Assert.StartsWith("Saved game not restored", Assert.Single(h.Engine.Log.Captured));

        // The launch goes on as a fresh one.
        h.Play();
        Assert.True(h.Flow.Dealt);
        Assert.NotNull(h.CardAt(1, 0));
    }

    private static byte[] Renamed(byte[] bytes, string from, string to)
    {
        // The new name is written over the old one in place, so both must have the same length:
        // the length prefix in front of the name isn't adjusted. A match at 0 is impossible, since
        // the message starts with its header.
        var at = bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(from));
        Assert.True(at > 0);
        var copy = bytes.ToArray();
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void Game_over_forgets_the_saved_game_but_keeps_the_file()
    {
        using var h = Started();
        h.Board.CheckBoardCards();
        h.Model.Value = -1;
        h.Frames(1);
        // Losing takes away the mark, not the file. The killed new game above also has a whole
        // file and no mark, yet is restored; here the file holds the lost board itself, so the
        // launch must start without it.
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.SavedGame));
        Assert.True(File.Exists(SaveFile(h)));

        h.Restart();
        h.Frames(1);
        Assert.False(h.Flow.Dealt);
        Assert.Null(h.Player);
        Assert.Null(h.CardAt(0, 0));
    }
}
