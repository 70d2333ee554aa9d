/*
 * Builds journals that are cut, altered or overloaded and checks how decoding, replaying, the
 * worker loop and the game's command line answer them. One short game, played once and shared,
 * gives the real bytes and the expected cells and score. Tests change it through Changed and
 * After, or build a journal from nothing through Forge. Both re-encode, so the checksum fits again
 * and the refusal has to come from a later check. Bad journals go either to
 * JournalFormat.TryDecode alone, where the refusal must come before a replay, or to AssertRefused,
 * which goes through the whole ReplayRunner.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Protocol;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>Journals from outside: damaged, forged or not of this game, each refused in one sentence; the worker and the command line.</summary>
public sealed class JournalTests
{
    /// <summary>
    /// Played on first use and then shared by the tests, since a whole scene is costly to run. The
    /// byte array is shared too: a test that writes into it has to clone it first, or it spoils the
    /// game for the others.
    /// </summary>
    private static readonly Lazy<(byte[] Bytes, string Cells, int Score, bool Over)> Game = new(() =>
    {
        // Seed 4 fixes the deal, so the same actions lead to the same board, score and journal on
        // each run.
        using var game = new RecordedGame(4);
        game.Do(new ReplayAction(ReplayAction.Kind.Tap, X: 1, Y: 1));
        // The numbers index ReplayAction.Directions, one drag for each.
        foreach (var d in new[] { 0, 2, 1, 3, 0 })
        {
            // A drag over 6 frames takes 8 steps: one to put the finger down, six to move it, one
            // to lift it. The 20 steps after it give the move time to play out before the next
            // drag.
            game.Do(new ReplayAction(ReplayAction.Kind.Drag, d, 1f, 6));
            game.Steps(20);
        }

        // Cells and Score are filled in only at game over or at the end of Settle. Without this
        // call a game still being played would give null cells and a score of 0.
        game.Settle();
        return (game.JournalBytes(), game.Cells!, game.Score, game.Over);
    });

    /// <summary>
    /// Goes through decoding and replaying, so a refusal from either counts. If the journal replays
    /// after all, the failure message shows the result it came to.
    /// </summary>
    private static void AssertRefused(byte[] bytes, string what)
    {
        var ok = ReplayRunner.TryRun(bytes, long.MaxValue, out var result, out var error);
        Assert.False(ok, what + ": replayed to " + result?.ToJson());
        // The error has to read as one sentence: a capital first, a full stop last, and no line
        // break between them.
        Assert.Matches(@"^[A-Z][^\n]*\.$", error);
    }

    [Fact]
    public void Damaged_journals_are_refused_without_a_crash()
    {
        var bytes = Game.Value.Bytes;
        // Decoding alone has to catch these, without a replay. An exception would fail the test as
        // surely as a damaged journal that is accepted.
        foreach (var m in ByteMutants.BitFlips(bytes).Concat(ByteMutants.Truncations(bytes)).Concat(ByteMutants.BadBytes(bytes, ByteMutants.InterestingBytes)))
        {
            Assert.False(JournalFormat.TryDecode(m.Bytes, out _, out var error), m.Name);
            Assert.False(string.IsNullOrEmpty(error), m.Name);
        }

        // The real journal one byte short, then one byte long: the length has to fit exactly, and
        // bytes left over at the end are not ignored.
        AssertRefused(bytes[..^1], "cut by one byte");
        AssertRefused([.. bytes, 0], "one byte more");
        // One byte above the limit, all zeros.
        AssertRefused(new byte[JournalFormat.MaxBytes + 1], "too large");
    }

    // A journal from parts, with a right checksum: what is wrong is what it says.
    private static byte[] Forge(Action<Journal> fill, ulong seed = 7, long dealStep = 40)
    {
        // The defaults are meant to pass, so that a caller spoils one thing only. The entries are
        // filled in before Encode, which puts the checksum over them.
        var j = new Journal("1.0.0", seed, ControllerKind.Standard, dealStep);
        fill(j);
        return JournalFormat.Encode(j);
    }

    /// <summary>
    /// The kind is given twice, once for the journal entry and once for the input event inside it,
    /// and the two have to agree. Finger 0 is the usual one; a forgery passes another.
    /// </summary>
    private static JournalEntry Down(long step, float x, float y, int finger = 0) => new(step, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, finger, new Vector2(x, y)));

    private static JournalEntry Up(long step, float x, float y) => new(step, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, new Vector2(x, y)));

    /// <summary>
    /// Puts a fitting checksum on bytes edited by hand; without it the checksum would be refused
    /// first and the edit never looked at. It writes into the array it is given and returns that
    /// same array, so the caller must own it.
    /// </summary>
    private static byte[] Rechecked(byte[] b)
    {
        // The checksum is the last four bytes, little-endian, and covers everything before them
        // but not itself.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), JournalFormat.Hash(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    public static TheoryData<string, byte[]> Forgeries()
    {
        var good = Game.Value.Bytes;
        // Cloned because the next line writes into it and the recorded bytes are shared.
        var otherVersion = (byte[])good.Clone();
        otherVersion[8] = 2;
        var badController = Forge(_ => { });
        // The sum walks the header to the controller's byte at offset 24: 8 bytes up to the format
        // version, 2 for that version, 1 and 5 for the text "1.0.0", 8 for the seed. A change to
        // the header or to Forge's version text moves this offset.
        badController[8 + 2 + 1 + 5 + 8] = 9;
        // Rows that edit raw bytes go through Rechecked; the others get their checksum from Forge.
        // For the huge count, the last five bytes of an empty journal are replaced, and the four
        // zeros at the end only hold the place that Rechecked overwrites.
        return new TheoryData<string, byte[]>
        {
            { "another format version", Rechecked(otherVersion) },
            { "an unknown controller", Rechecked(badController) },
            { "a huge entry count", Rechecked([.. Forge(_ => { })[..^5], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0]) },
            { "a move with no finger down", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.PointerMove, new InputEvent(InputEventKind.PointerMove, 0, Vector2.One)))) },
            { "a finger down twice", Forge(j => { j.Entries.Add(Down(3, 1, 1)); j.Entries.Add(Down(4, 1, 1)); }) },
            { "a cancel with no finger down", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.PointerCancel, new InputEvent(InputEventKind.PointerCancel)))) },
            { "the keyboard's finger", Forge(j => j.Entries.Add(Down(3, 1, 1, finger: 3))) },
            { "a point far off the board", Forge(j => j.Entries.Add(Down(3, 1e6f, 1))) },
            { "no key", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: Key.None)))) },
            { "an unknown key", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: (Key)200)))) },
            { "an unknown pad button", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.PadButton, new InputEvent(InputEventKind.PadButton, Pad: (PadButton)77)))) },
            { "a button name with a slash", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.Click, new InputEvent(InputEventKind.Click, Button: "../x")))) },
            { "a button the game does not have", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.Click, new InputEvent(InputEventKind.Click, Button: "selfDestruct")))) },
            { "a relaunch before any save", Forge(j => j.Entries.Add(new JournalEntry(3, JournalEntryKind.Relaunched))) },
            { "a save the game never made", Forge(j => { j.Entries.Add(Down(3, 1, 1)); j.Entries.Add(Up(4, 1, 1)); j.Entries.Add(new JournalEntry(30, JournalEntryKind.Saved, Draws: 3, SaveHash: 12345)); }) },
            { "a deal before the menu can deal", Forge(_ => { }, dealStep: 2) },
            { "a deal past the longest game", Forge(_ => { }, dealStep: JournalFormat.MaxSteps + 1) },
            { "steps past the longest game", Forge(j => j.Entries.Add(Down(JournalFormat.MaxSteps + 5, 1, 1))) },
        };
    }

    /// <summary>
    /// The bytes are built when the theory's data is read, so a failure inside Forgeries shows up
    /// there and not in a single case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Journals_that_do_not_fit_the_game_are_refused(string what, byte[] bytes) => AssertRefused(bytes, what);

    [Fact]
    public void A_save_mark_that_differs_from_the_replayed_board_is_refused()
    {
        Assert.True(JournalFormat.TryDecode(Game.Value.Bytes, out var journal, out _));
        // A mark from the middle would do as well; the last one makes the replay get through the
        // whole game before it meets the difference.
        var i = journal!.Entries.FindLastIndex(e => e.Kind == JournalEntryKind.Saved);
        // XOR with 1 flips the lowest bit of the hash, for example 12 to 13. Step and draws stay
        // right, so only the comparison with the replayed board can tell.
        journal.Entries[i] = journal.Entries[i] with { SaveHash = journal.Entries[i].SaveHash ^ 1 };
        AssertRefused(JournalFormat.Encode(journal), "a save mark off by a bit");
    }

    // The real game with its entries changed: what is wrong is only what the change makes.
    private static byte[] Changed(Action<Journal> change, string? gameVersion = null)
    {
        // Decoded anew on each call, so a change to the entries cannot reach the shared game or
        // another test.
        Assert.True(JournalFormat.TryDecode(Game.Value.Bytes, out var real, out _));
        // The header is copied and only the game version can be replaced; with null the journal
        // keeps the version it was recorded by.
        var j = new Journal(gameVersion ?? real!.GameVersion, real!.Seed, real.Controller, real.DealStep);
        j.Entries.AddRange(real.Entries);
        change(j);
        return JournalFormat.Encode(j);
    }

    /// <summary>
    /// Gives -1 when there is no save. Callers use the result as an index, so the recorded game
    /// must hold at least one.
    /// </summary>
    private static int LastSave(Journal j) => j.Entries.FindLastIndex(e => e.Kind == JournalEntryKind.Saved);

    /// <summary>
    /// Callers pass odd numbers as plugged in and even ones as unplugged, so each entry is a real
    /// change from the one before.
    /// </summary>
    private static JournalEntry Pad(long step, bool plugged) =>
        new(step, plugged ? JournalEntryKind.PadConnected : JournalEntryKind.PadDisconnected, new InputEvent(plugged ? InputEventKind.PadConnected : InputEventKind.PadDisconnected));

    /// <summary>
    /// Each row gives the journal and a piece of the error it must bring, so that a refusal by a
    /// different bound does not pass. After hands over the step of the last real entry, and the
    /// added steps count on from it, which keeps the entries in order. The second relaunch row
    /// shows that one save allows one relaunch: the first mark stands at the save's own step and
    /// only the second is too many.
    /// </summary>
    public static TheoryData<string, byte[], string> Unbounded() => new()
    {
        { "a relaunch a step after its save", Changed(j => j.Entries.Insert(LastSave(j) + 1, new JournalEntry(j.Entries[LastSave(j)].Step + 1, JournalEntryKind.Relaunched))), "relaunch mark" },
        { "two relaunches of one save", Changed(j => j.Entries.InsertRange(LastSave(j) + 1, [new(j.Entries[LastSave(j)].Step, JournalEntryKind.Relaunched), new(0, JournalEntryKind.Relaunched)])), "relaunch mark" },
        { "the pad plugged in and out 1,001 times", After(last => Enumerable.Range(1, JournalFormat.MaxPadChanges + 1).Select(i => Pad(last + i, i % 2 == 1))), "gamepad" },
        { "30,000 focus lost/gained pairs 30 steps apart", After(last => Enumerable.Range(1, 60_000).Select(i => Focus(last + i * 30, i % 2 == 0))), "moves need" },
        { "60,000 focus changes, one a step", After(last => Enumerable.Range(1, 60_000).Select(i => Focus(last + i, i % 2 == 0))), "moves need" },
        { "60,000 presses of F11 30 steps apart", After(last => Enumerable.Range(1, 60_000).Select(i => Press(last + i * 30, Key.F11))), "moves need" },
        { "17 keys in one step", After(last => Enumerable.Range(1, 17).Select(_ => Press(last + 5, Key.M))), "in one step" },
        { "5 clicks in one step", After(last => Enumerable.Range(1, 5).Select(_ => new JournalEntry(last + 5, JournalEntryKind.Click, new InputEvent(InputEventKind.Click, Button: "playBtn")))), "in one step" },
        { "a finger moved three times in one step", After(last => [Finger(last + 5, JournalEntryKind.PointerDown), Finger(last + 6, JournalEntryKind.PointerMove), Finger(last + 6, JournalEntryKind.PointerMove), Finger(last + 6, JournalEntryKind.PointerMove)]), "in a step" },
    };

    /// <summary>
    /// The rows above start with i = 1, which is odd, so the first entry loses the focus and the
    /// second gains it back.
    /// </summary>
    private static JournalEntry Focus(long step, bool gained) =>
        new(step, gained ? JournalEntryKind.FocusGained : JournalEntryKind.FocusLost, new InputEvent(gained ? InputEventKind.FocusGained : InputEventKind.FocusLost));

    // The real game with entries added after its last one.
    private static byte[] After(Func<long, IEnumerable<JournalEntry>> added) => Changed(j => j.Entries.AddRange(added(j.Entries[^1].Step).ToList()));

    /// <summary>
    /// The cast relies on both enums giving the pointer kinds the same numbers. The point stays the
    /// same, so a row tests how often the finger moves, not where.
    /// </summary>
    private static JournalEntry Finger(long step, JournalEntryKind kind) => new(step, kind, new InputEvent((InputEventKind)kind, 0, new Vector2(9, 9)));

    private static JournalEntry Press(long step, Key key) => new(step, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: key));

    [Theory]
    [MemberData(nameof(Unbounded))]
    public void Journals_that_would_cost_more_than_their_play_are_refused_before_they_are_replayed(string what, byte[] bytes, string named)
    {
        // Only TryDecode is called: the refusal must come from counting entries, before a step of
        // the game is run.
        Assert.False(JournalFormat.TryDecode(bytes, out _, out var error), what);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_recorded_games_stay_far_within_the_bounds_a_journal_is_held_to()
    {
        // Real play, the recorded corpus: whatever a later change makes of the bounds, these games keep room to spare.
        var corpus = Path.Combine(AppContext.BaseDirectory, "replay", "corpus");
        // One line of figures for each journal. The newest serves as the failure message, and the
        // list as proof that journals were found at all.
        var used = new List<string>();
        foreach (var file in Directory.GetFiles(corpus, "*.vornreplay", SearchOption.AllDirectories))
        {
            Assert.True(JournalFormat.TryDecode(File.ReadAllBytes(file), out var journal, out var error), error);
            // A fresh count for each journal, fed entry by entry in recorded order; Add returns
            // null as long as the entry is within the bounds.
            var cost = new Vorn.Protocol.JournalCost();
            var most = 0.0;
            foreach (var e in journal!.Entries)
            {
                Assert.Null(cost.Add((int)e.Kind, e.Input.Finger, e.Step));
                // Taken after every entry, because the allowance grows with play and the tightest
                // moment may lie in the middle. The cast matters: in whole numbers 3 / 10 would be
                // 0 and hide the cost.
                most = Math.Max(most, cost.PredictedSteps / (double)cost.AllowedSteps);
            }

            used.Add($"{Path.GetFileName(Path.GetDirectoryName(file))}/{Path.GetFileName(file)}: {cost.Moves} moves, {journal.Entries.Count} entries, at most {most:P0}");
            // Less than half of the allowance, so that the bounds can be tightened a little
            // without refusing real games.
            Assert.True(most < 0.5, used[^1]);
        }

        // Without this an empty corpus folder would pass the test with nothing checked.
        Assert.NotEmpty(used);
    }

    [Fact]
    public void A_finger_held_still_a_million_steps_costs_a_replay_a_handful_of_steps_and_replays_the_same_game()
    {
        var held = Changed(j =>
        {
            // From the first lift of a finger on, everything moves by the same million: a finger
            // down at 50 and up at 52 now lifts at 1,000,052. Later entries keep their order and
            // their distance, so only the hold gets longer.
            for (var i = j.Entries.FindIndex(e => e.Kind == JournalEntryKind.PointerUp); i < j.Entries.Count; i++)
            {
                j.Entries[i] = j.Entries[i] with { Step = j.Entries[i].Step + 1_000_000 };
            }
        });
        Assert.True(JournalFormat.TryDecode(held, out var journal, out _));
        using var runner = ReplayRunner.Start(journal!, () => new HeadlessBackend(), out var error);
        Assert.True(runner is not null, error);
        // Advance does the work itself and returns false at the end or on a failure; the check of
        // Failure below tells the two apart.
        while (runner.Advance(skipIdle: true))
        {
        }

        Assert.Null(runner.Failure);
        // The journal now spans over a million steps, so staying under 20,000 is possible only if
        // the idle ones are skipped and not simulated.
        Assert.True(runner.StepsSimulated < 20_000, $"{runner.StepsSimulated} steps run of {runner.StepsRun}");
        var result = runner.Result();
        // The cells are parsed and written again so that both sides come from the same serializer
        // and differ only where the boards do.
        Assert.Equal((Game.Value.Score, Game.Value.Cells), (result.Score, JsonSerializer.Serialize(JsonDocument.Parse(result.CellsJson).RootElement)));
    }

    [Fact]
    public void The_recorder_keeps_as_many_pad_changes_as_a_verifier_takes_and_stops_recording_past_them()
    {
        using var game = new RecordedGame(4);
        // The pad the engine itself reads, so switching it here is seen as a real plug or unplug.
        var pad = ((HeadlessBackend)game.H.Engine.Backend).Pad;
        // Gives the log a list to collect its lines in, which the last assertion searches.
        game.H.Engine.Log.Captured = [];
        for (var i = 0; i < JournalFormat.MaxPadChanges; i++)
        {
            // One change, then one step: two changes between steps would cancel out and leave
            // nothing to record.
            pad.Connected = !pad.Connected;
            game.Step();
        }

        // Exactly the maximum still decodes, so recorder and verifier agree on the last number
        // allowed.
        Assert.True(JournalFormat.TryDecode(game.JournalBytes(), out var journal, out var error), error);
        Assert.Equal(JournalFormat.MaxPadChanges, journal!.Entries.Count(e => e.Kind is JournalEntryKind.PadConnected or JournalEntryKind.PadDisconnected));
        // One change past the limit. The recorder has to say so in the log.
        pad.Connected = !pad.Connected;
        game.Step();
        Assert.Contains(game.H.Engine.Log.Captured!, l => l.Contains("plugs the gamepad in or out more than", StringComparison.Ordinal));
    }

    [Fact]
    public void As_many_pad_changes_as_a_game_may_have_before_its_first_move_replay_to_the_same_game()
    {
        var plugged = Changed(j =>
        {
            var n = JournalFormat.MaxPadChanges;
            for (var i = 0; i < j.Entries.Count; i++)
            {
                // Moves the whole game back by n + 1 steps to make room for n pad changes at steps
                // 1 to n. With n = 1000 an entry at step 0 goes to 1001, just after the last
                // change at 1000.
                j.Entries[i] = j.Entries[i] with { Step = j.Entries[i].Step + n + 1 };
            }

            j.Entries.InsertRange(0, Enumerable.Range(1, n).Select(i => Pad(i, i % 2 == 1)));
        });
        Assert.True(ReplayRunner.TryRun(plugged, long.MaxValue, out var result, out var error), error);
        Assert.Equal((Game.Value.Score, Game.Value.Cells), (result!.Score, JsonSerializer.Serialize(JsonDocument.Parse(result.CellsJson).RootElement)));
    }

    /// <summary>
    /// A request is the journal's length in ASCII digits, a line feed, then that many bytes: "not a
    /// journal" goes out as 13, a line feed and its 13 bytes.
    /// </summary>
    private static byte[] Request(byte[] journal) => [.. System.Text.Encoding.ASCII.GetBytes(journal.Length + "\n"), .. journal];

    [Fact]
    public void The_worker_answers_each_request_with_one_line_and_ends_at_the_end_of_its_input()
    {
        var good = Game.Value.Bytes;
        // Four requests: good, not a journal, too large, good again. The too large one is sent
        // with its whole body, which the worker has to read past to find the start of the fourth.
        byte[] input = [.. Request(good), .. Request("not a journal"u8.ToArray()), .. System.Text.Encoding.ASCII.GetBytes((JournalFormat.MaxBytes + 1) + "\n"), .. new byte[JournalFormat.MaxBytes + 1], .. Request(good)];
        var output = new StringWriter();
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(input), output, maxSteps: long.MaxValue));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        // The same journal gets the same answer after two refusals, so nothing of them is carried
        // over.
        Assert.Equal(lines[0], lines[3]);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            var r = first.RootElement;
            Assert.Equal(Game.Value.Over ? "over" : "playing", r.GetProperty("result").GetString());
            Assert.Equal(Game.Value.Score, r.GetProperty("score").GetInt32());
            Assert.Equal(Game.Value.Cells, JsonSerializer.Serialize(r.GetProperty("cells")));
            Assert.True(r.GetProperty("moves").GetInt32() > 0 && r.GetProperty("steps").GetInt64() > 0 && r.GetProperty("seed").GetUInt64() > 0);
        }

        Assert.StartsWith("{\"error\":\"The file is not", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("{\"error\":\"The replay is too large", lines[2], StringComparison.Ordinal);

        // A journal of another version of the game, a limit on steps, and input that ends inside a journal.
        output = new StringWriter();
        // Only the version text differs from the real game. A refused journal is an answer like
        // another, so the exit code stays 0.
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(Request(Changed(_ => { }, gameVersion: "0.9.0"))), output, maxSteps: long.MaxValue));
        Assert.StartsWith("{\"error\":\"The replay was recorded by version 0.9.0", output.ToString(), StringComparison.Ordinal);
        output = new StringWriter();
        // The journal is good, but 10 steps are too few to replay it.
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(Request(good)), output, maxSteps: 10));
        Assert.StartsWith("{\"error\":\"The game runs longer", output.ToString(), StringComparison.Ordinal);
        output = new StringWriter();
        // The header promises three bytes more than the input holds. The stream can't be read on
        // from there, so the worker ends with 2, still after one line of output.
        Assert.Equal(2, ReplayVerifier.Run(new MemoryStream(Request(good)[..^3]), output, maxSteps: long.MaxValue));
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The same request with an id after the length, parted by one space, as in "13 42" and a line
    /// feed.
    /// </summary>
    private static byte[] Request(byte[] journal, long id) => [.. System.Text.Encoding.ASCII.GetBytes(journal.Length + " " + id + "\n"), .. journal];

    [Fact]
    public void Requests_with_ids_are_answered_with_their_ids_and_costs_beside_those_without_in_order()
    {
        var good = Game.Value.Bytes;
        // An empty request, then ids 41 and 42, one without an id, and 43. The one without an id
        // stands in the middle so that its place among the others can be checked.
        byte[] input = [.. Request([]), .. Request(good, 41), .. Request("not a journal"u8.ToArray(), 42), .. Request(good), .. Request(good, 43)];
        var output = new StringWriter();
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(input), output, long.MaxValue, threads: 8, Timeout.InfiniteTimeSpan));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var answers = lines.Select(l => JsonSerializer.Deserialize(l, ProtocolJson.Default.WorkerAnswer)!).ToList();
        Assert.Equal(5, answers.Count);

        // The empty request starts the worker: it says how many journals it replays at once, as many as asked for.
        Assert.Equal((null, Math.Min(8, ReplayVerifier.MostThreads)), (answers[0].Id, answers[0].Threads));
        // ToDictionary throws on a repeated key, so an id answered twice fails here.
        var byId = answers.Where(a => a.Id is not null).ToDictionary(a => a.Id!.Value);
        // Sorted first, because requests with ids run side by side and may be answered in a
        // different order.
        Assert.Equal([41L, 42L, 43L], byId.Keys.Order());
        Assert.StartsWith("The file is not", byId[42].Error, StringComparison.Ordinal);
        // The same outcome as without an id, with the replay's own CPU time added.
        var plain = answers.Single(a => a.Id is null && a.Threads is null);
        Assert.Null(plain.CpuSeconds);
        foreach (var a in new[] { byId[41], byId[43] })
        {
            // Id, CPU time and cells are levelled on both sides so that the record's equality
            // compares all the rest; the cells are compared on their own in the next line.
            Assert.Equal(plain with { Id = 0, CpuSeconds = 0, Cells = null }, a with { Id = 0, CpuSeconds = 0, Cells = null });
            Assert.Equal(plain.Cells, a.Cells);
            // A missing time turns into -1 and falls outside the range, so null fails as well as
            // zero.
            Assert.InRange(a.CpuSeconds ?? -1, 1e-6, 60);
        }

        // The request without an id is answered after every request before it.
        Assert.True(answers.FindIndex(a => a.Id == 41) < answers.IndexOf(plain));

        // A replay past its time is the worker's fault, not the journal's; a bad id ends the worker like a bad count.
        output = new StringWriter();
        // One tick is 100 nanoseconds, less than a replay can take, so the limit is sure to be
        // passed.
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(Request(good, 9)), output, long.MaxValue, 1, TimeSpan.FromTicks(1)));
        var late = JsonSerializer.Deserialize(output.ToString(), ProtocolJson.Default.WorkerAnswer)!;
        Assert.Equal((9L, null), (late.Id, late.Error));
        Assert.StartsWith("The replay took longer than", late.Fault, StringComparison.Ordinal);
        // An id that is no number, an empty id, a missing length, and an id of 19 digits, which is
        // refused although it would fit in a long.
        foreach (var header in new[] { "5 x\n", "5 \n", " 5\n", "5 1234567890123456789\n" })
        {
            output = new StringWriter();
            // The body has the five bytes the header announces, so the header alone is at fault.
            Assert.Equal(2, ReplayVerifier.Run(new MemoryStream([.. System.Text.Encoding.ASCII.GetBytes(header), .. "hello"u8]), output, long.MaxValue, 2, Timeout.InfiniteTimeSpan));
            Assert.StartsWith("{\"error\":\"The request does not start", output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_command_line_prints_one_line_for_a_journal_and_one_sentence_with_exit_2_for_a_bad_one()
    {
        // A new name for each run keeps test runs at the same time out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "vorn-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var good = Path.Combine(folder, "game.vornreplay");
            File.WriteAllBytes(good, Game.Value.Bytes);
            // Starts the game as a process of its own, so the arguments, both output streams and
            // the exit code are tested as a caller meets them.
            var (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", good], null);
            Assert.True(exit == 0, stderr);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            using var doc = JsonDocument.Parse(lines[0]);
            Assert.Equal(Game.Value.Cells, JsonSerializer.Serialize(doc.RootElement.GetProperty("cells")));

            var bad = Path.Combine(folder, "bad.vornreplay");
            // Seven bytes short, which takes away the checksum and the end of the entries.
            File.WriteAllBytes(bad, Game.Value.Bytes[..^7]);
            (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", bad], null);
            Assert.Equal(2, exit);
            // Nothing on standard output: a script that reads results from there never takes an
            // error for one.
            Assert.Empty(stdout);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // In the finally block, so the folder goes even when an assertion above fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
