/*
 * Plays short games through `GameHarness` to get genuine save, preference and leaderboard files,
 * derives damaged or edited copies from them, and gives those to `SaveFileReader`,
 * `PreferenceStore`, `LocalGameServices` and a restarted game. The bulk tests for the three
 * loaders gather failures in a list and assert once after the loop, so one run names every bad
 * mutant; the theories pin the exact outcome of single edits. Each bulk test also demands a
 * minimum of both accepted and refused files, since a set that fell to one side would prove
 * little. The preference and leaderboard tests reuse one path per kind in a temporary folder, so
 * each load must directly follow its own write.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Score;

namespace Vorn.Tests;

/// <summary>
/// Thousands of damaged save, preference and leaderboard files, made deterministically from files the game wrote:
/// no loader throws, and a file that is refused changes nothing. The time per file is measured and written to the
/// test output (run with a detailed console logger to see it); nothing here asserts on time.
/// </summary>
public sealed class HostileFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Put into the preferences by `GameSave` and expected again after each damaged launch,
    /// whatever score the damaged save carries.
    /// </summary>
    private const int BestScore = 50;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder; the GUID
    /// keeps runs in other processes apart. The preference and leaderboard files lie here, while
    /// the files of a `GameHarness` are found through its `PathOf`.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vorn-hostile-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// xUnit calls this after each test case, passed or failed.
    /// </summary>
    public void Dispose()
    {
        // A folder that cannot be deleted because of an `IOException` is left behind rather than
        // failing a test whose own checks have passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string SavePath(GameHarness h) => h.PathOf(SaveManager.FileName);

    /// <summary>
    /// The preferences of a running harness game, not to be confused with `PrefsFile`, which the
    /// loader tests overwrite in this class's own folder.
    /// </summary>
    private static string PrefsPath(GameHarness h) => h.PathOf("prefs.json");

    /// <summary>
    /// A board the game dealt and saved, the player's card picked at (2, 1), the score at 9 and the best at 50; with
    /// <paramref name="everyKind"/> the board also holds an arrow, a skull, a bomb, a flash, a teleport and a hidden card.
    /// </summary>
    private static byte[] GameSave(int seed, bool everyKind)
    {
        // The harness lives only for this call; the bytes are already in memory when it is
        // disposed. The launch test uses the other overload because it goes on to restart the same
        // game.
        using var h = new GameHarness(seed);
        return GameSave(h, everyKind);
    }

    /// <summary>
    /// Leaves the harness with the game still in progress and its preferences written, which
    /// `GamePrefs` and the launch test rely on after the bytes are returned.
    /// </summary>
    private static byte[] GameSave(GameHarness h, bool everyKind)
    {
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, BestScore);
        h.Play();
        h.Tap(2, 1);
        Assert.NotNull(h.Player);
        // The six cells leave out (2, 1), where the player's card was picked, so the player stays
        // as it is and each `CardAt` here is expected to find a board card.
        if (everyKind)
        {
            h.CardAt(0, 1)!.InstantiateArrow(Card.ArrowDirection.down);
            h.CardAt(0, 2)!.InstantiateSkull();
            h.CardAt(1, 0)!.InstantiateBomb();
            h.CardAt(1, 1)!.InstantiateFlash();
            h.CardAt(1, 2)!.InstantiateTeleportWithoutCheck();
            h.CardAt(3, 1)!.Type = CardKind.Hidden;
        }

        // The score and the card kinds must be set before `CheckBoardCards`, the last call before
        // the file is read; a change made after it would have no step left to bring it into the
        // returned bytes.
        h.Model.Score = 9;
        h.Board.CheckBoardCards();
        return File.ReadAllBytes(SavePath(h));
    }

    /// <summary>The writer's own output for a board with empty cells, numbers out of range and a card shared by two cells.</summary>
    private static byte[] SharedCardSave()
    {
        var board = SaveBoards.Mixed();
        // Both cells get the same object, not an equal copy. That is what makes the writer meet
        // one card twice, a shape that the dealt boards are not used for.
        board.cards[3, 2] = board.cards[0, 0];
        return SaveFileWriter.ToBytes(board);
    }

    /// <summary>The structure-aware mutants, every byte set to each bad byte, and seeded random stacks.</summary>
    private static IEnumerable<Mutant> AllSaveMutants(byte[] file, int seed, bool values = true) =>
        SaveMutants.Structured(file, values).Concat(ByteMutants.BadBytes(file, ByteMutants.InterestingBytes)).Concat(ByteMutants.Random(file, seed, 1000));

    /// <summary>
    /// Holds each mutant to a strict contract: true comes with a 4 by 4 board and no error, false
    /// comes with no board and a non-empty error. Anything between the two, or an exception, is a
    /// failure.
    /// </summary>
    [Fact]
    public void Thousands_of_damaged_save_files_are_read_as_a_board_or_refused_cleanly()
    {
        // The seeds are fixed, so the same boards and the same mutants come up in each run and a
        // mutant's name is enough to find it again.
        var dealt = GameSave(3, false);
        var everyKind = GameSave(5, true);
        var shared = SharedCardSave();
        // Every kind of mutant on the richest game file; on the others, which differ in structure (empty cells, a
        // shared card) or only in numbers, the records moved about or random stacks. Changed member values are the
        // next test's business.
        (string, IEnumerable<Mutant>)[] sources =
        [
            ("every kind", AllSaveMutants(everyKind, 1, values: false)),
            ("shared card", SaveMutants.Structured(shared).Where(m => m.Name.StartsWith("record at", StringComparison.Ordinal))
                .Concat(ByteMutants.Random(shared, 2, 500))),
            ("dealt", ByteMutants.Random(dealt, 3, 500)),
        ];
        var times = new LoadTimes("SaveFileReader.TryRead");
        // Warm up the decoder and its failure paths first, so that the times are not those of compiling them.
        foreach (var m in ByteMutants.Random(dealt, 4, 300))
            SaveFileReader.TryRead(m.Bytes, out _, out _);
        // Filled instead of asserting inside the loop, because a pattern over many failing mutants
        // says more than the first one alone.
        var failures = new List<string>();
        // `n` counts the mutants that were read without an exception, so the stream check below
        // falls on numbers 0, 4, 8 and so on across all the sources together.
        int read = 0, refused = 0, n = 0;
        foreach (var (source, mutants) in sources)
        {
            // The `ByteMutants` iterators build each copy only when the loop asks for it, so these
            // thousands of arrays need not be in memory at once.
            foreach (var m in mutants)
            {
                var name = source + ": " + m.Name;
                bool ok;
                SavedGameboard? board;
                string? error;
                try
                {
                    (ok, board, error) = times.Time(name, () => (SaveFileReader.TryRead(m.Bytes, out var b, out var e), b, e));
                }
                catch (Exception e)
                {
                    // The exception becomes a recorded failure, and `continue` skips the checks
                    // below, which need a verdict. Such a mutant counts neither as read nor as
                    // refused.
                    failures.Add($"{name}: {e.GetType().Name}: {e.Message}");
                    continue;
                }

                // One condition for both verdicts. After true it fails on a missing board, a size
                // other than 4 by 4 or any error; after false it fails on a board that was handed
                // out anyway or on an empty error text.
                if (ok ? board is not { cards: { Rank: 2 } c } || c.GetLength(0) != 4 || c.GetLength(1) != 4 || error is not null
                       : board is not null || string.IsNullOrEmpty(error))
                {
                    failures.Add($"{name}: read {ok}, board {board is not null}, error '{error}'");
                }

                // One in four through a stream as well: the same verdict and the same board.
                if (n++ % 4 == 0 && SaveFileReader.TryRead(new MemoryStream(m.Bytes), out var streamed, out _) is var again
                    && (again != ok || (ok && SaveBoards.Print(board!) != SaveBoards.Print(streamed!))))
                {
                    // The `var` pattern in the condition matches either result and only names it
                    // `again`, so this is reached when the verdicts differ, or when both are true
                    // and the two boards print differently.
                    failures.Add($"{name}: the stream reads otherwise");
                }

                if (ok) read++;
                else refused++;
            }
        }

        output.WriteLine($"{read} read, {refused} refused");
        output.WriteLine(times.ToString());
        Assert.Empty(failures);
        // Guards the test itself: if a change to the mutants or the reader made nearly all files
        // fall on one side, the loop would still pass while hardly testing the other.
        Assert.True(read > 1000 && refused > 1000, $"{read} read, {refused} refused");
    }

    /// <summary>
    /// Overwrites one Int32 at a time in an otherwise intact file and demands that it reads, and
    /// that writing the board again gives the same bytes. A value that was clamped, dropped or put
    /// into another member would show up as a difference in the hex text.
    /// </summary>
    [Fact]
    public void A_number_changed_in_a_saved_file_reads_as_that_number_and_nothing_else()
    {
        // Files as the writer writes them (a card shared by two cells would come back as two).
        foreach (var file in (byte[][])[GameSave(5, true), SaveFileWriter.ToBytes(SaveBoards.Mixed())])
        {
            foreach (var field in NrbfLayout.Of(file).Fields)
            {
                // The four-byte write and the demand that the file still reads apply to value
                // fields alone; damage to the structure belongs to the mutant test above.
                if (field.Kind != NrbfLayout.Kind.Value) continue;
                foreach (var value in ByteMutants.InterestingInts)
                {
                    var copy = (byte[])file.Clone();
                    // The write is little-endian, as the file stores its numbers: 0x10000 goes in
                    // as 00 00 01 00. It works on a clone, so one change never carries over into
                    // the next.
                    BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(field.Offset), value);
                    // Even `int.MinValue` must be accepted here. The reader judges the structure
                    // of the file and not whether a number makes sense in the game.
                    Assert.True(SaveFileReader.TryRead(copy, out var board, out var error), $"{value} at {field.Offset}: {error}");
                    // The writer gives back the very bytes: the number landed in its own member and only there.
                    Assert.Equal(Convert.ToHexString(copy), Convert.ToHexString(SaveFileWriter.ToBytes(board)));
                }
            }
        }
    }

    /// <summary>
    /// Runs the whole launch and not just the reader: each case puts a damaged save beside good
    /// preferences, restarts the game and runs one frame. `Restorable` says which of the two
    /// outcomes must follow, and everything after it checks that outcome.
    /// </summary>
    [Fact]
    public void A_damaged_save_at_launch_restores_a_whole_board_or_changes_nothing()
    {
        using var h = new GameHarness(5);
        var file = GameSave(h, true);
        // Taken after the save, so these bytes hold both the best score and the mark of a saved
        // game. They are put back before each case and also serve as the reference for "nothing
        // changed".
        var prefs = File.ReadAllBytes(PrefsPath(h));
        // A precondition of the cases below, which expect the game either to restore the save or
        // to log that it did not.
        Assert.Equal(1, h.Engine.Prefs.GetInt(PrefKeys.SavedGame));

        // A few hundred of the codec's mutants, half of them readable boards; every player flag changed (no player's
        // card, two of them); the file cut at every third record.
        var random = new Random(17);
        // Sorting by random keys shuffles the pool, the same way each run because the seed is
        // fixed. `ToList` is needed: the pool is gone through twice below, and without it the
        // second pass would draw new keys and see another order.
        var pool = AllSaveMutants(file, 17).OrderBy(_ => random.Next()).ToList();
        // Takes 120 mutants the game should restore and 120 it should refuse, then the flipped
        // booleans, then the cuts with index 0, 3, 6 and so on. Without the split, the shuffle
        // alone would decide how many of each outcome get tested.
        var cases = pool.Where(m => Restorable(m.Bytes) is not null).Take(120)
            .Concat(pool.Where(m => Restorable(m.Bytes) is null).Take(120))
            .Concat(SaveMutants.Structured(file).Where(m => m.Name.StartsWith("boolean", StringComparison.Ordinal)))
            .Concat(SaveMutants.CutAtRecords(file).Where((_, i) => i % 3 == 0))
            .ToList();
        var times = new LoadTimes("launch frame with a restore");
        int restored = 0, kept = 0;
        foreach (var m in cases)
        {
            // Both files are written afresh for each case, since the launch before may have saved
            // the game again or removed the saved-game key. They have to be in place before
            // `Restart`.
            File.WriteAllBytes(SavePath(h), m.Bytes);
            File.WriteAllBytes(PrefsPath(h), prefs);
            h.Restart();
            // Set after the restart and before the first frame, so that the list holds the lines
            // of this launch's restore and none from earlier cases.
            h.Engine.Log.Captured = [];
            // Only the frame that does the restore is timed; writing the files, the restart and
            // the drain stay outside the measurement.
            long start = Stopwatch.GetTimestamp();
            h.Frames(1);
            times.Add(m.Name, Stopwatch.GetTimestamp() - start);

            h.Drain();
            var log = h.Engine.Log.Captured;
            var players = new List<GameObject>();
            var cards = new List<GameObject>();
            h.Scene.FindAllWithTag(Tags.Player, players);
            h.Scene.FindAllWithTag(Tags.Card, cards);
            // Holds for both outcomes, so it is checked before they part: a restored score,
            // however large the damaged number, must not raise the best.
            Assert.Equal(BestScore, h.Model.Best);
            Assert.Equal(BestScore, h.Engine.Prefs.GetInt(PrefKeys.BestScore));
            if (Restorable(m.Bytes) is not { } board)
            {
                // Exactly one such line is allowed, so a restore that is tried twice fails just as
                // one that is dropped silently does.
                Assert.True(log.Count(l => l.StartsWith("Saved game not restored", StringComparison.Ordinal)) == 1, m.Name + ": " + string.Join(" | ", log));
                // On a list of strings this looks for an element equal to "GameSaved", not for the
                // text within a line. The line would mean that the game wrote over the save it had
                // just refused.
                Assert.DoesNotContain("GameSaved", log);
                // Score 0, nothing dealt, not paused, no player's card and no board card: the game
                // stands as if there were no save, with no half-built board left in the scene.
                Assert.Equal((0, false, false, 0, 0), (h.Model.Score, h.Flow.Dealt, h.Flow.Paused, players.Count, cards.Count));
                // Compared byte for byte, so a rewrite that keeps the values but changes the
                // layout counts as a change too.
                Assert.True(prefs.AsSpan().SequenceEqual(File.ReadAllBytes(PrefsPath(h))), m.Name + ": the preferences changed");
                Assert.True(m.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(SavePath(h))), m.Name + ": the save file changed");
                kept++;
                continue;
            }

            // A whole board: the player's card where the file has it, a board card on every other cell, the saved score.
            restored++;
            // `Restorable` has already made sure of exactly one player's card, so `PlayerCell`
            // finds it and finds the only one.
            var (px, py) = PlayerCell(board);
            Assert.True(players.Count == 1, m.Name + ": " + players.Count + " player cards");
            // Cell coordinates are scene coordinates here: the player's card at cell (2, 1) must
            // stand at (2, 1, 0).
            Assert.Equal(new Vector3(px, py, 0f), players[0].Position);
            // The board has 4 × 4 = 16 cells and the player's card takes one, so 15 remain,
            // whatever the file holds in those cells.
            Assert.Equal(15, cards.Count);
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                    Assert.True((x, y) == (px, py) ? h.CardAt(x, y) is null : h.CardAt(x, y) is not null, $"{m.Name}: cell ({x}, {y})");
            // The model's value is that of the player's card, so it has to match the value in the
            // file at the player's cell, just as the score matches the saved score.
            Assert.Equal((board.score, board.cards[px, py]!.value), (h.Model.Score, h.Model.Value));
            // The damaged values include -1, -16 and `int.MinValue`, so a file can be perfectly
            // readable and still describe a game that is over.
            if (h.Model.Value < 0)
            {
                // A player's card below zero is a lost game at once: the saved game is forgotten.
                Assert.False(h.Flow.Dealt);
                Assert.False(h.Engine.Prefs.HasKey(PrefKeys.SavedGame));
            }
            else
            {
                Assert.True(h.Flow.Dealt && h.Flow.Paused, m.Name);
                Assert.Contains("GameSaved", log);
                // By now the file on disk is the game's own writing and no longer the mutant. It
                // must read back with the same score and the player in the same cell, or the next
                // launch would start from another game.
                Assert.True(SaveFileReader.TryRead(File.ReadAllBytes(SavePath(h)), out var resaved, out var error), error);
                Assert.Equal((board.score, (px, py)), (resaved.score, PlayerCell(resaved)));
            }
        }

        output.WriteLine($"{restored} restored, {kept} left everything as it was");
        output.WriteLine(times.ToString());
        // The pool is asked for 120 cases of each kind, so a count under 100 means that the
        // mutants no longer supply enough of one outcome.
        Assert.True(restored >= 100 && kept >= 100, $"{restored} restored, {kept} kept");
    }

    /// <summary>The board the game should restore from these bytes: one the codec reads with exactly one player's card.</summary>
    private static SavedGameboard? Restorable(byte[] bytes)
    {
        // This is the test's yardstick for the game: unreadable bytes, no player's card and two
        // player's cards all give null. Empty cells fail the pattern in the loop and are passed
        // over.
        if (!SaveFileReader.TryRead(bytes, out var board, out _)) return null;
        int players = 0;
        foreach (var card in board.cards)
            if (card is { playerCard: true }) players++;
        return players == 1 ? board : null;
    }

    /// <summary>
    /// Goes through x first and then y and gives the first match, so the answer is only meaningful
    /// for a board with exactly one player's card. A board without one throws, which fails the test
    /// instead of comparing a made-up cell.
    /// </summary>
    private static (int x, int y) PlayerCell(SavedGameboard board)
    {
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (board.cards[x, y] is { playerCard: true }) return (x, y);
        throw new InvalidOperationException("no player's card");
    }

    // ---- preferences ----

    private static readonly string[] PrefNames = [PrefKeys.AudioOn, PrefKeys.BestScore, PrefKeys.SavedGame, PrefKeys.TutorialShown];

    private string PrefsFile => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// Playing a game for each theory case would be slow, so the first use does it once for the
    /// whole class. The array is shared between tests and must not be changed in place; edits work
    /// on copies.
    /// </summary>
    private static readonly Lazy<byte[]> GamePrefsFile = new(GamePrefs);

    /// <summary>The preferences the game wrote after a saved move, with the tutorial marked as shown.</summary>
    private static byte[] GamePrefs()
    {
        using var h = new GameHarness(3);
        // Called for what it does to the harness's preferences; the returned save bytes are not
        // needed.
        GameSave(h, false);
        h.Engine.Prefs.SetString(PrefKeys.TutorialShown, "OK");
        return File.ReadAllBytes(PrefsPath(h));
    }

    /// <summary>Each known key as "-" (absent), "i:number" or "s:text".</summary>
    private static SortedDictionary<string, string> Values(PreferenceStore prefs, IEnumerable<string> keys)
    {
        // `GetString` returns this default when the key holds a number, which is how the two kinds
        // are told apart: 50 gives "i:50", while an empty string is not the default and gives
        // "s:". It begins with a control character so that no ordinary stored text equals it.
        const string None = "\u0001none";
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
            values[key] = !prefs.HasKey(key) ? "-" : prefs.GetString(key, None) is var s && s != None ? "s:" + s : "i:" + prefs.GetInt(key);
        return values;
    }

    /// <summary>
    /// The dictionary is sorted ordinally by key, so two stores with the same content give the same
    /// text and can be compared as strings.
    /// </summary>
    private static string Print(SortedDictionary<string, string> values) => string.Join("; ", values.Select(p => p.Key + "=" + p.Value));

    private static bool Refused(List<string> log, string prefix) => log.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Writes the bytes over `PrefsFile` and builds a store on them with a fresh log, so the
    /// returned lines come from this load alone. Only the constructor is timed, not the write. A
    /// store from an earlier call no longer matches the file after the next call.
    /// </summary>
    private (PreferenceStore store, List<string> log) LoadPrefs(byte[] bytes, LoadTimes? times = null, string name = "")
    {
        File.WriteAllBytes(PrefsFile, bytes);
        using var log = new DebugLog(null, verbose: false) { Captured = [] };
        var store = times is null ? new PreferenceStore(PrefsFile, log) : times.Time(name, () => new PreferenceStore(PrefsFile, log));
        return (store, log.Captured);
    }

    /// <summary>
    /// For a refused file all keys must be absent. For an accepted one the test sets one more key,
    /// which saves the store, and then loads the file anew: the values must be the same as before,
    /// plus the new one.
    /// </summary>
    [Fact]
    public void Thousands_of_damaged_preference_files_give_defaults_or_values_that_save_and_load_again()
    {
        var file = GamePrefsFile.Value;
        var times = new LoadTimes("PreferenceStore(path)");
        // An untimed round over the truncated files, so that compiling the parser and its failure
        // paths does not count in the times.
        foreach (var m in ByteMutants.Truncations(file))
            LoadPrefs(m.Bytes);
        var failures = new List<string>();
        int refused = 0, read = 0;
        var mutants = ByteMutants.BitFlips(file).Concat(ByteMutants.BadBytes(file, JsonEdits.BadBytes))
            .Concat(ByteMutants.Truncations(file)).Concat(ByteMutants.Random(file, 23, 600));
        foreach (var m in mutants)
        {
            PreferenceStore store;
            List<string> log;
            try
            {
                (store, log) = LoadPrefs(m.Bytes, times, m.Name);
            }
            catch (Exception e)
            {
                failures.Add($"{m.Name}: {e.GetType().Name}: {e.Message}");
                continue;
            }

            // "Probe" is a key the game does not write. Asking for it here puts it into the
            // dictionary, so the same set of keys can be compared after the save.
            var values = Values(store, [.. PrefNames, "Probe"]);
            if (Refused(log, "Preferences file"))
            {
                refused++;
                // A refusal has to be complete: values read before the damage was met must not
                // stay in the store.
                if (values.Values.Any(v => v != "-")) failures.Add($"{m.Name}: refused, yet kept {Print(values)}");
                continue;
            }

            // Whatever was kept can be written back and read again as it is.
            read++;
            try
            {
                store.SetInt("Probe", 1);
            }
            catch (Exception e)
            {
                failures.Add($"{m.Name}: the next save throws {e.GetType().Name}: {e.Message}");
                continue;
            }

            // The expected state after the save: everything as first read, with the probe now
            // holding 1.
            values["Probe"] = "i:1";
            using var againLog = new DebugLog(null, verbose: false) { Captured = [] };
            var again = Values(new PreferenceStore(PrefsFile, againLog), values.Keys);
            // The second load must also log nothing. An entry ignored the first time may therefore
            // not be written back, or it would be reported again at the next load.
            if (Print(again) != Print(values) || againLog.Captured.Count > 0) failures.Add($"{m.Name}: {Print(values)} came back as {Print(again)}");
        }

        output.WriteLine($"{read} read, {refused} refused");
        output.WriteLine(times.ToString());
        Assert.Empty(failures);
        Assert.True(read > 100 && refused > 100, $"{read} read, {refused} refused");
    }

    /// <summary>
    /// Each row is a JSON value and what becomes of it: "-" when the entry is ignored, "refused"
    /// when the whole file is, otherwise the form `Values` gives. Marks such as &lt;C3&gt; stand
    /// for raw bytes. The limits are exact: 2147483647 is kept and 2147483648 ignored, and 1.0 and
    /// 1e2 are ignored although they are whole. Nesting of 60 is skipped as one bad entry, while
    /// 100 makes the file unreadable.
    /// </summary>
    public static TheoryData<string, string> PrefValues => new()
    {
        { "true", "-" }, { "false", "-" }, { "null", "-" }, { "[]", "-" }, { "{}", "-" }, { "[1, 2]", "-" }, { "{\"BestScore\": 1}", "-" },
        { JsonEdits.Nested(60), "-" },
        { "1.5", "-" }, { "1.0", "-" }, { "1e2", "-" }, { "1e400", "-" }, { "-1e-400", "-" }, { "2147483648", "-" }, { "-2147483649", "-" },
        { "1" + new string('0', 100_000), "-" },
        { "2147483647", "i:2147483647" }, { "-2147483648", "i:-2147483648" }, { "-0", "i:0" },
        { "\"text\"", "s:text" }, { "\"\"", "s:" }, { "\"\\u00e9\\ud83d\\ude00 \\\"\\\\\\u0000\"", "s:é😀 \"\\\0" }, { "\"<C3><A9>\"", "s:é" },
        // Not well-formed: the whole file is refused.
        { JsonEdits.Nested(100), "refused" }, { "\"a<09>b\"", "refused" }, { "01", "refused" }, { "+1", "refused" }, { "NaN", "refused" },
        // Text that is no Unicode: broken UTF-8, or escapes of half a surrogate pair.
        { "\"<FF>\"", "refused" }, { "\"<C3>(\"", "refused" }, { "\"<C0><AF>\"", "refused" }, { "\"<ED><A0><80>\"", "refused" },
        { "\"<F4><90><80><80>\"", "refused" }, { "\"\\ud800\"", "refused" }, { "\"x\\udc00\"", "refused" },
    };

    /// <summary>
    /// Puts the value under each known key in turn. The kind a key normally has plays no part: text
    /// under the best score is kept as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefValues))]
    public void A_preference_is_kept_only_when_it_is_an_Int32_or_a_string(string value, string expected)
    {
        var file = GamePrefsFile.Value;
        var original = Values(LoadPrefs(file).store, PrefNames);
        foreach (var key in PrefNames)
        {
            var (store, log) = LoadPrefs(JsonEdits.ReplaceValueAfter(file, $"\"{key}\":", JsonEdits.Raw(value)));
            var values = Values(store, PrefNames);
            if (expected == "refused")
            {
                Assert.True(Refused(log, "Preferences file unreadable"), key + ": " + string.Join(" | ", log));
                Assert.All(values.Values, v => Assert.Equal("-", v));
                continue;
            }

            // Only the edited key may differ from the untouched file, so one ignored entry must
            // not take its neighbours along.
            var others = new SortedDictionary<string, string>(original) { [key] = expected };
            Assert.Equal(Print(others), Print(values));
            // The line must be there when the entry was dropped and must be missing when it was
            // kept; both directions are checked.
            Assert.Equal(expected == "-", log.Contains("Preference ignored: " + key));
        }
    }

    /// <summary>
    /// The first text picks an arm of the switch in the test below, so the two must match; an
    /// unknown one throws. "same" means the values of the untouched file. The repeated keys show
    /// the rule for duplicates: the later usable value wins, so a later 7 replaces the best score,
    /// but a later `true` is ignored and leaves the earlier one standing.
    /// </summary>
    public static TheoryData<string, string> PrefFiles => new()
    {
        { "utf-8 byte order mark", "refused" }, { "utf-16", "refused" }, { "utf-16 without byte order mark", "refused" },
        { "white space around", "same" }, { "garbage after the object", "refused" }, { "a second object", "refused" },
        { "a comment", "refused" }, { "a trailing comma", "refused" }, { "a nul byte at the end", "refused" },
        { "an array", "not an object" }, { "a number", "not an object" }, { "null", "not an object" }, { "empty", "refused" },
        { "10000 deep", "refused" }, { "over 1 MiB", "too large" }, { "just under 1 MiB", "same" }, { "10000 other keys", "same" },
        { "repeated later as 7", "BestScore=i:7" }, { "repeated later as text", "BestScore=s:x" }, { "repeated later as true", "same" },
        { "repeated earlier as 7", "same" }, { "key written with an escape", "same" }, { "key in lower case", "BestScore=-" },
        { "key not utf-8", "refused" },
    };

    [Theory]
    [MemberData(nameof(PrefFiles))]
    public void A_preference_file_is_read_whole_or_refused_whole(string edit, string expected)
    {
        var file = GamePrefsFile.Value;
        var text = Encoding.UTF8.GetString(file);
        // The last brace closes the outer object, so `Before` inserts at the very end of its
        // members. Text that adds a member must therefore bring its own leading comma.
        var last = text.LastIndexOf('}');
        byte[] Before(string s) => Encoding.UTF8.GetBytes(text[..last] + s + text[last..]);
        // The case just under 1 MiB is worked out to the byte: the member around the padding takes
        // 11 bytes and the padding is 2^20 - file length - 20, which makes a file of 2^20 - 9 =
        // 1048567 bytes. The larger case pads with 2^20 characters and so passes the limit by the
        // padding alone.
        var edited = edit switch
        {
            "utf-8 byte order mark" => [0xEF, 0xBB, 0xBF, .. file],
            "utf-16" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
            "utf-16 without byte order mark" => Encoding.Unicode.GetBytes(text),
            "white space around" => Encoding.UTF8.GetBytes(" \r\n\t" + text + "\n\n "),
            "garbage after the object" => [.. file, (byte)'x'],
            "a second object" => [.. file, .. "{}"u8],
            "a comment" => Before("/* best */"),
            "a trailing comma" => Before(","),
            "a nul byte at the end" => [.. file, 0],
            "an array" => Encoding.UTF8.GetBytes("[" + text + "]"),
            "a number" => "50"u8.ToArray(),
            "null" => "null"u8.ToArray(),
            "empty" => [],
            "10000 deep" => Encoding.UTF8.GetBytes(JsonEdits.Nested(10_000)),
            "over 1 MiB" => Before($", \"Pad\": \"{new string('x', 1 << 20)}\""),
            "just under 1 MiB" => Before($", \"Pad\": \"{new string('x', (1 << 20) - file.Length - 20)}\""),
            "10000 other keys" => Before(string.Concat(Enumerable.Range(0, 10_000).Select(i => $", \"K{i}\": {i}"))),
            "repeated later as 7" => Before(", \"BestScore\": 7"),
            "repeated later as text" => Before(", \"BestScore\": \"x\""),
            "repeated later as true" => Before(", \"BestScore\": true"),
            "repeated earlier as 7" => JsonEdits.Replace(file, "{", "{\"BestScore\": 7,"u8.ToArray()),
            "key written with an escape" => JsonEdits.Replace(file, "\"BestScore\"", "\"\\u0042est\\u0053core\""u8.ToArray()),
            "key in lower case" => JsonEdits.Replace(file, "\"BestScore\"", "\"bestscore\""u8.ToArray()),
            "key not utf-8" => JsonEdits.Replace(file, "\"BestScore\"", JsonEdits.Raw("\"Best<FF>Score\"")),
            _ => throw new ArgumentOutOfRangeException(nameof(edit)),
        };
        var (store, log) = LoadPrefs(edited);
        var values = Values(store, PrefNames);
        if (expected is "refused" or "not an object" or "too large")
        {
            // Each of the three refusals has its own message, so a file refused for the wrong
            // reason fails as well.
            Assert.True(Refused(log, "Preferences file " + (expected == "refused" ? "unreadable" : expected == "too large" ? "too large" : "is not an object")), string.Join(" | ", log));
            Assert.All(values.Values, v => Assert.Equal("-", v));
            return;
        }

        var want = Values(LoadPrefs(file).store, PrefNames);
        if (expected != "same")
        {
            // Splits at the first equals sign: "BestScore=i:7" gives the key BestScore and the
            // value "i:7". "BestScore=-" expects the key to be absent, as when it is written in
            // lower case.
            var (key, value) = (expected[..expected.IndexOf('=')], expected[(expected.IndexOf('=') + 1)..]);
            want[key] = value;
        }

        Assert.Equal(Print(want), Print(values));
    }

    // ---- leaderboard ----

    private string LeaderboardFile => Path.Combine(folder, "leaderboard.json");

    /// <summary>
    /// Built once like the preferences. The id and name are kept beside the bytes because the
    /// expected boards in the theories have to name the player the game wrote.
    /// </summary>
    private static readonly Lazy<(byte[] file, string id, string name)> GameLeaderboardFile = new(GameLeaderboard);

    /// <summary>The leaderboard the game wrote after two score updates (12, then 40), with the local player's id and name.</summary>
    private static (byte[] file, string id, string name) GameLeaderboard()
    {
        using var h = new GameHarness(3);
        h.Frames(3);
        // The argument is recorded as given, not added up: the history becomes 12,40 and the best
        // 40, not 52.
        h.Component<ScoreManager>().AddScore(12);
        h.Component<ScoreManager>().AddScore(40);
        h.Frames(1);
        var services = (LocalGameServices)h.Engine.GameServices;
        return (File.ReadAllBytes(h.PathOf("leaderboard.json")), services.PlayerId, services.PlayerName);
    }

    /// <summary>"id/name/best/rank; ... | history".</summary>
    private static string Board(LocalGameServices services) =>
        string.Join("; ", services.TopEntries(LeaderBoardManager.LeaderboardId, int.MaxValue).Select(e => $"{e.PlayerId}/{e.PlayerName}/{e.Score}/{e.Rank}"))
        + " | " + string.Join(",", services.History);

    /// <summary>
    /// Writes the bytes over `LeaderboardFile` and starts a new log list before the load, so
    /// refusal lines found afterwards belong to this file. The engine is the caller's and serves
    /// many loads.
    /// </summary>
    private LocalGameServices LoadLeaderboard(Engine engine, byte[] bytes, LoadTimes? times = null, string name = "")
    {
        File.WriteAllBytes(LeaderboardFile, bytes);
        engine.Log.Captured = [];
        return times is null ? Leaderboard(engine) : times.Time(name, () => Leaderboard(engine));
    }

    /// <summary>
    /// The identity is the same for each load, so a score reported on one instance still belongs to
    /// the same player when the file is read again.
    /// </summary>
    private LocalGameServices Leaderboard(Engine engine) => new(engine, LeaderboardFile, "local:fuzz", "fuzz");

    /// <summary>
    /// The headless backend lets the services run without a window.
    /// </summary>
    private static Engine BareEngine() => new(new HeadlessBackend(), new EngineOptions { Log = new DebugLog(null, verbose: false) });

    /// <summary>
    /// An accepted board must be ordered and ranked properly, must take a new score without
    /// throwing, and must read back equal after that. A refused one must have neither entries nor
    /// history.
    /// </summary>
    [Fact]
    public void Thousands_of_damaged_leaderboard_files_give_an_empty_board_or_one_that_ranks_saves_and_loads_again()
    {
        var (file, _, _) = GameLeaderboardFile.Value;
        using var engine = BareEngine();
        foreach (var m in ByteMutants.Truncations(file))
            LoadLeaderboard(engine, m.Bytes);
        var times = new LoadTimes("LocalGameServices(path)");
        var failures = new List<string>();
        int refused = 0, read = 0;
        var mutants = ByteMutants.BitFlips(file).Concat(ByteMutants.BadBytes(file, JsonEdits.BadBytes))
            .Concat(ByteMutants.Truncations(file)).Concat(ByteMutants.Random(file, 29, 600));
        foreach (var m in mutants)
        {
            LocalGameServices services;
            try
            {
                services = LoadLeaderboard(engine, m.Bytes, times, m.Name);
            }
            catch (Exception e)
            {
                failures.Add($"{m.Name}: {e.GetType().Name}: {e.Message}");
                continue;
            }

            var board = Board(services);
            if (Refused(engine.Log.Captured!, "Leaderboard file"))
            {
                refused++;
                // " | " is what `Board` gives for no entries and no history, so one comparison
                // covers both.
                if (board != " | ") failures.Add($"{m.Name}: refused, yet kept {board}");
                continue;
            }

            read++;
            var entries = services.TopEntries(LeaderBoardManager.LeaderboardId, int.MaxValue);
            for (int i = 0; i < entries.Count; i++)
            {
                // Equal scores share a rank and the next lower score takes its position in the
                // list: 40, 40, 12 must be ranked 1, 1, 3.
                var rank = i == 0 ? 1 : entries[i].Score == entries[i - 1].Score ? entries[i - 1].Rank : i + 1;
                if ((i > 0 && entries[i].Score > entries[i - 1].Score) || entries[i].Rank != rank) failures.Add($"{m.Name}: ranked {board}");
            }

            // A score reported on it is saved with everything it held, and the file reads back the same.
            try
            {
                // The sign-in gets an engine step before the score is reported, and the report
                // gets one before the file is read back. Keep this order, as the comparison below
                // needs the report to have reached the file.
                services.Activate();
                services.Authenticate(_ => { });
                engine.Step();
                services.ReportScore(7, LeaderBoardManager.LeaderboardId, _ => { });
                engine.Step();
            }
            catch (Exception e)
            {
                failures.Add($"{m.Name}: reporting a score throws {e.GetType().Name}: {e.Message}");
                continue;
            }

            var again = Leaderboard(engine);
            // Compares with the board after the report, not with `board` from before it, so the
            // new score of 7 has to survive the round trip as well.
            if (Board(again) != Board(services)) failures.Add($"{m.Name}: {Board(services)} came back as {Board(again)}");
        }

        output.WriteLine($"{read} read, {refused} refused");
        output.WriteLine(times.ToString());
        Assert.Empty(failures);
        Assert.True(read > 100 && refused > 100, $"{read} read, {refused} refused");
    }

    /// <summary>
    /// Each row is an anchor, the value put after it and the board expected. Unlike a preference,
    /// one value of the wrong kind refuses the whole file. Scores are Int64: 9223372036854775807 is
    /// kept and one more is refused. A null name is read as empty, but a null id is not accepted.
    /// The best is not worked out from the history, so changing the first score leaves it at 40.
    /// </summary>
    public static TheoryData<string, string, string> LeaderboardValues => new()
    {
        { "\"best\":", "9223372036854775807", "{id}/{name}/9223372036854775807/1 | 12,40" },
        { "\"best\":", "-9223372036854775808", "{id}/{name}/-9223372036854775808/1 | 12,40" },
        { "\"best\":", "9223372036854775808", "refused" }, { "\"best\":", "1.5", "refused" }, { "\"best\":", "1e3", "refused" },
        { "\"best\":", "\"40\"", "refused" }, { "\"best\":", "null", "refused" }, { "\"best\":", "[]", "refused" },
        { "\"name\":", "null", "{id}//40/1 | 12,40" }, { "\"name\":", "\"\\u00e9\"", "{id}/é/40/1 | 12,40" },
        { "\"name\":", "5", "refused" }, { "\"name\":", "\"<FF>\"", "refused" }, { "\"name\":", "\"\\ud800\"", "refused" },
        { "\"id\":", "\"\"", "/{name}/40/1 | 12,40" }, { "\"id\":", "null", "refused" }, { "\"id\":", "5", "refused" },
        { "\"scores\": [", "-9223372036854775808", "{id}/{name}/40/1 | -9223372036854775808,40" },
        { "\"scores\": [", "\"12\"", "refused" }, { "\"scores\": [", "1.5", "refused" }, { "\"scores\": [", "null", "refused" },
        { "\"scores\": [", JsonEdits.Nested(3), "refused" },
    };

    [Theory]
    [MemberData(nameof(LeaderboardValues))]
    public void A_leaderboard_value_of_the_wrong_kind_empties_the_whole_board(string anchor, string value, string expected)
    {
        var (file, id, name) = GameLeaderboardFile.Value;
        // The rows for the scores replace the first number of the list. This makes sure that it is
        // the 12 and that the file is laid out as the anchors expect.
        Assert.Contains("\"scores\": [\n    12,", Encoding.UTF8.GetString(file));
        using var engine = BareEngine();
        var services = LoadLeaderboard(engine, JsonEdits.ReplaceValueAfter(file, anchor, JsonEdits.Raw(value)));
        AssertBoard(expected.Replace("{id}", id).Replace("{name}", name), services, engine);
    }

    /// <summary>
    /// Covers the rules for whole files. Of two entries with the same id the later one wins, so the
    /// inserted best of 99 gives way to 40. Of 300 scores the last 200 stay, 101 to 300. Unknown
    /// members are skipped as long as they are not nested too deeply: 60 passes and 100 is refused.
    /// </summary>
    public static TheoryData<string, string> LeaderboardFiles => new()
    {
        { "as written", "{id}/{name}/40/1 | 12,40" },
        { "empty lists", " | " },
        { "another player above", "other/Ann/99/1; {id}/{name}/40/2 | 12,40" },
        { "another player level", "{id}/{name}/40/1; other/Ann/40/1 | 12,40" },
        { "the player twice", "{id}/{name}/40/1 | 12,40" },
        { "unknown members", "{id}/{name}/40/1 | 12,40" },
        { "unknown member 60 deep", "{id}/{name}/40/1 | 12,40" },
        { "300 scores", "{id}/{name}/40/1 | " + string.Join(",", Enumerable.Range(101, 200)) },
        { "unknown member 100 deep", "refused" }, { "players not a list", "refused" }, { "no scores", "refused" },
        { "no players", "refused" }, { "a player not an object", "refused" }, { "utf-8 byte order mark", "refused" },
        { "garbage after", "refused" }, { "empty", "refused" }, { "an array", "refused" }, { "over 256 KiB", "too large" },
    };

    [Theory]
    [MemberData(nameof(LeaderboardFiles))]
    public void A_leaderboard_file_is_read_whole_or_refused_whole(string edit, string expected)
    {
        var (file, id, name) = GameLeaderboardFile.Value;
        var text = Encoding.UTF8.GetString(file);
        byte[] Edit(string from, string to) => JsonEdits.Replace(file, from, Encoding.UTF8.GetBytes(to));
        // Several arms rename a member to get their case: "score" leaves the file without
        // "scores", and the original player list moves to "p" so that "players" can be an object.
        // The arm with 300 scores keeps the text before "scores", so it relies on the players
        // being written first.
        var edited = edit switch
        {
            "as written" => file,
            "empty lists" => Encoding.UTF8.GetBytes("{\"players\": [], \"scores\": []}"),
            "another player above" => Edit("\"players\": [", "\"players\": [{\"id\": \"other\", \"name\": \"Ann\", \"best\": 99},"),
            "another player level" => Edit("\"players\": [", "\"players\": [{\"id\": \"other\", \"name\": \"Ann\", \"best\": 40},"),
            "the player twice" => Edit("\"players\": [", $"\"players\": [{{\"id\": \"{id}\", \"name\": \"Old\", \"best\": 99}},"),
            "unknown members" => Edit("\"best\":", "\"rank\": {\"x\": [true]}, \"best\":"),
            "unknown member 60 deep" => Edit("\"scores\":", $"\"x\": {JsonEdits.Nested(60)}, \"scores\":"),
            "300 scores" => Encoding.UTF8.GetBytes(text[..text.IndexOf("\"scores\"", StringComparison.Ordinal)]
                + "\"scores\": [" + string.Join(",", Enumerable.Range(1, 300)) + "]}"),
            "unknown member 100 deep" => Edit("\"scores\":", $"\"x\": {JsonEdits.Nested(100)}, \"scores\":"),
            "players not a list" => Edit("\"players\": [", "\"players\": {}, \"p\": ["),
            "no scores" => Edit("\"scores\"", "\"score\""),
            "no players" => Edit("\"players\"", "\"player\""),
            "a player not an object" => Edit("\"players\": [", "\"players\": [1,"),
            "utf-8 byte order mark" => [0xEF, 0xBB, 0xBF, .. file],
            "garbage after" => [.. file, (byte)']'],
            "empty" => [],
            "an array" => Encoding.UTF8.GetBytes("[" + text + "]"),
            "over 256 KiB" => Edit("\"scores\":", $"\"x\": \"{new string('x', 256 * 1024)}\", \"scores\":"),
            _ => throw new ArgumentOutOfRangeException(nameof(edit)),
        };
        using var engine = BareEngine();
        AssertBoard(expected.Replace("{id}", id).Replace("{name}", name), LoadLeaderboard(engine, edited), engine);
    }

    /// <summary>
    /// Needs the engine the services were loaded with, since the refusal is read from that engine's
    /// log. For "refused" and "too large" it checks the matching message and an empty board.
    /// </summary>
    private static void AssertBoard(string expected, LocalGameServices services, Engine engine)
    {
        var log = engine.Log.Captured!;
        if (expected is "refused" or "too large")
        {
            Assert.True(Refused(log, expected == "refused" ? "Leaderboard file unreadable" : "Leaderboard file too large"), string.Join(" | ", log));
            Assert.Equal(" | ", Board(services));
            return;
        }

        // An accepted file must load without a word in the log, even when it holds unknown
        // members, a repeated player or more scores than are kept.
        Assert.Empty(log);
        Assert.Equal(expected, Board(services));
    }
}
