using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Vorn.Host;
using Vorn.Input;
using Vorn.Platform;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>Journals from outside: damaged, forged or not of this game, each refused in one sentence; the worker and the command line.</summary>
public sealed class JournalTests
{
    private static readonly Lazy<(byte[] Bytes, string Cells, int Score, bool Over)> Game = new(() =>
    {
        using var game = new RecordedGame(4);
        game.Do(new ReplayAction(ReplayAction.Kind.Tap, X: 1, Y: 1));
        foreach (var d in new[] { 0, 2, 1, 3, 0 })
        {
            game.Do(new ReplayAction(ReplayAction.Kind.Drag, d, 1f, 6));
            game.Steps(20);
        }

        game.Settle();
        return (game.JournalBytes(), game.Cells!, game.Score, game.Over);
    });

    private static void AssertRefused(byte[] bytes, string what)
    {
        var ok = ReplayRunner.TryRun(bytes, long.MaxValue, out var result, out var error);
        Assert.False(ok, what + ": replayed to " + result?.ToJson());
        Assert.Matches(@"^[A-Z][^\n]*\.$", error);
    }

    [Fact]
    public void Damaged_journals_are_refused_without_a_crash()
    {
        var bytes = Game.Value.Bytes;
        foreach (var m in ByteMutants.BitFlips(bytes).Concat(ByteMutants.Truncations(bytes)).Concat(ByteMutants.BadBytes(bytes, ByteMutants.InterestingBytes)))
        {
            Assert.False(JournalFormat.TryDecode(m.Bytes, out _, out var error), m.Name);
            Assert.False(string.IsNullOrEmpty(error), m.Name);
        }

        AssertRefused(bytes[..^1], "cut by one byte");
        AssertRefused([.. bytes, 0], "one byte more");
        AssertRefused(new byte[JournalFormat.MaxBytes + 1], "too large");
    }

    // A journal from parts, with a right checksum: what is wrong is what it says.
    private static byte[] Forge(Action<Journal> fill, ulong seed = 7, long dealStep = 40)
    {
        var j = new Journal("1.0.0", seed, ControllerKind.Standard, dealStep);
        fill(j);
        return JournalFormat.Encode(j);
    }

    private static JournalEntry Down(long step, float x, float y, int finger = 0) => new(step, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, finger, new Vector2(x, y)));

    private static JournalEntry Up(long step, float x, float y) => new(step, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, new Vector2(x, y)));

    private static byte[] Rechecked(byte[] b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), JournalFormat.Hash(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    public static TheoryData<string, byte[]> Forgeries()
    {
        var good = Game.Value.Bytes;
        var otherVersion = (byte[])good.Clone();
        otherVersion[8] = 2;
        var badController = Forge(_ => { });
        badController[8 + 2 + 1 + 5 + 8] = 9;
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

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Journals_that_do_not_fit_the_game_are_refused(string what, byte[] bytes) => AssertRefused(bytes, what);

    [Fact]
    public void A_save_mark_that_differs_from_the_replayed_board_is_refused()
    {
        Assert.True(JournalFormat.TryDecode(Game.Value.Bytes, out var journal, out _));
        var i = journal!.Entries.FindLastIndex(e => e.Kind == JournalEntryKind.Saved);
        journal.Entries[i] = journal.Entries[i] with { SaveHash = journal.Entries[i].SaveHash ^ 1 };
        AssertRefused(JournalFormat.Encode(journal), "a save mark off by a bit");
    }

    private static byte[] Request(byte[] journal) => [.. System.Text.Encoding.ASCII.GetBytes(journal.Length + "\n"), .. journal];

    [Fact]
    public void The_worker_answers_each_request_with_one_line_and_ends_at_the_end_of_its_input()
    {
        var good = Game.Value.Bytes;
        byte[] input = [.. Request(good), .. Request("not a journal"u8.ToArray()), .. System.Text.Encoding.ASCII.GetBytes((JournalFormat.MaxBytes + 1) + "\n"), .. new byte[JournalFormat.MaxBytes + 1], .. Request(good)];
        var output = new StringWriter();
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(input), output, maxSteps: long.MaxValue));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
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

        // A limit on steps, and input that ends inside a journal.
        output = new StringWriter();
        Assert.Equal(0, ReplayVerifier.Run(new MemoryStream(Request(good)), output, maxSteps: 10));
        Assert.StartsWith("{\"error\":\"The game runs longer", output.ToString(), StringComparison.Ordinal);
        output = new StringWriter();
        Assert.Equal(2, ReplayVerifier.Run(new MemoryStream(Request(good)[..^3]), output, maxSteps: long.MaxValue));
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_command_line_prints_one_line_for_a_journal_and_one_sentence_with_exit_2_for_a_bad_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var good = Path.Combine(folder, "game.vornreplay");
            File.WriteAllBytes(good, Game.Value.Bytes);
            var (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", good], null);
            Assert.True(exit == 0, stderr);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            using var doc = JsonDocument.Parse(lines[0]);
            Assert.Equal(Game.Value.Cells, JsonSerializer.Serialize(doc.RootElement.GetProperty("cells")));

            var bad = Path.Combine(folder, "bad.vornreplay");
            File.WriteAllBytes(bad, Game.Value.Bytes[..^7]);
            (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", bad], null);
            Assert.Equal(2, exit);
            Assert.Empty(stdout);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
