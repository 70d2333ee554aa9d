/*
 * Builds small journals in memory, encodes them and reads them back through
 * JournalSummary.TryRead, as the server meets a game's bytes. Play makes one base game and its
 * parameters change one thing at a time, so a hash that moves or stays points to that one change.
 * The base game's hash is the yardstick for two tables: changes that have to keep it and changes
 * that have to alter it. The second test feeds bytes that do not decode and expects null with an
 * error text.
 */
using System.Numerics;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>What the server reads from a journal the game wrote: its version, its seed, whether a hint was asked for,
/// and a hash of what the player did that a copy of the play cannot shake off by changing what does not change the
/// game.</summary>
public sealed class JournalSummaryTests
{
    [Fact]
    public void The_inputs_hash_follows_the_play_and_nothing_else()
    {
        var played = JournalSummary.TryRead(Encode(Play()), out _)!;
        Assert.Equal((Journal.CurrentGameVersion, 77UL), (played.GameVersion, played.Seed));

        var same = new (string what, Journal journal)[]
        {
            ("another version", Play(version: "0.9.0")),
            ("another deal step since launch", Play(dealStep: 900)),
            ("focus lost and back", Play(extra: [new(50, JournalEntryKind.FocusLost, new InputEvent(InputEventKind.FocusLost)),
                new(55, JournalEntryKind.FocusGained, new InputEvent(InputEventKind.FocusGained))])),
            ("a pad plugged in", Play(extra: [new(50, JournalEntryKind.PadConnected, new InputEvent(InputEventKind.PadConnected))])),
            ("a save mark", Play(extra: [new(60, JournalEntryKind.Saved, Draws: 12, SaveHash: 99)])),
            ("a hint asked for", Play(extra: [new(40, JournalEntryKind.Hint)])),
        };
        foreach (var (what, journal) in same)
        {
            var summary = JournalSummary.TryRead(Encode(journal), out _)!;
            Assert.True(played.InputsHash.SequenceEqual(summary.InputsHash), what);
            // The hint leaves the hash as it was but still has to show in Assisted, so the
            // expected flag is taken from the journal's own entries.
            Assert.Equal(journal.Entries.Any(e => e.Kind == JournalEntryKind.Hint), summary.Assisted);
        }

        // Shift 1 moves the finger's steps 10, 14 and 18 to 11, 15 and 19 and leaves the key at
        // 90; the second row moves only the press.
        var other = new (string what, Journal journal)[]
        {
            ("a finger a step later", Play(shift: 1)),
            ("a finger elsewhere", Play(at: new Vector2(2, 1))),
            ("one more click", Play(extra: [new(70, JournalEntryKind.Click, new InputEvent(InputEventKind.Click, Button: "playBtn"))])),
        };
        foreach (var (what, journal) in other)
        {
            Assert.False(played.InputsHash.SequenceEqual(JournalSummary.TryRead(Encode(journal), out _)!.InputsHash), what);
        }
    }

    [Fact]
    public void Bytes_that_are_not_a_whole_journal_are_refused()
    {
        var bytes = Encode(Play());
        var damaged = (byte[])bytes.Clone();
        // Flipping one bit keeps the length, so a length check alone would not notice the damage.
        damaged[20] ^= 1;
        foreach (var (what, journal) in new (string, byte[])[] { ("empty", []), ("cut short", bytes[..^5]), ("one byte changed", damaged), ("not a journal", "VORNRPLX"u8.ToArray()) })
        {
            Assert.True(JournalSummary.TryRead(journal, out var error) is null && error.Length > 0, what);
        }
    }

    private static Journal Play(string? version = null, long dealStep = 30, int shift = 0, Vector2? at = null, JournalEntry[]? extra = null)
    {
        var journal = new Journal(version ?? Journal.CurrentGameVersion, 77, ControllerKind.Standard, dealStep);
        var entries = new List<JournalEntry>
        {
            new(10 + shift, JournalEntryKind.PointerDown, new InputEvent(InputEventKind.PointerDown, 0, at ?? new Vector2(1, 1))),
            new(14 + shift, JournalEntryKind.PointerMove, new InputEvent(InputEventKind.PointerMove, 0, new Vector2(1.5f, 1))),
            new(18 + shift, JournalEntryKind.PointerUp, new InputEvent(InputEventKind.PointerUp, 0, new Vector2(2, 1))),
            new(90, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: Key.Left)),
        };
        entries.AddRange(extra ?? []);
        // Extras are appended last, so they are sorted into place by step: a click at 70 lands
        // between the release at 18 and the key at 90.
        journal.Entries.AddRange(entries.OrderBy(e => e.Step));
        return journal;
    }

    private static byte[] Encode(Journal journal) => JournalFormat.Encode(journal);
}
