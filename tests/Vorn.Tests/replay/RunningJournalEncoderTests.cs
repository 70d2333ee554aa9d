using System.Buffers;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>
/// The running game's journal, encoded entry by entry as it grows, is the very file the whole journal encodes to: at
/// every length of every recorded game, when the game is cut back to a save and continued, and for the next game.
/// </summary>
public sealed class RunningJournalEncoderTests
{
    private static string Encoded(RunningJournalEncoder encoder, Journal journal)
    {
        var w = new ArrayBufferWriter<byte>();
        encoder.Encode(journal, w);
        return Convert.ToHexString(w.WrittenSpan);
    }

    [Theory]
    [MemberData(nameof(CorpusTests.Games), MemberType = typeof(CorpusTests))]
    public void A_recorded_game_grown_entry_by_entry_encodes_to_the_whole_journal(string game)
    {
        Assert.True(JournalFormat.TryDecode(File.ReadAllBytes(CorpusTests.FileOf(game, "game.vornreplay")), out var recorded, out var error), error);
        var growing = new Journal(recorded!.GameVersion, recorded.Seed, recorded.Controller, recorded.DealStep) { BestBefore = recorded.BestBefore };
        var encoder = new RunningJournalEncoder();
        Assert.Equal(Convert.ToHexString(JournalFormat.Encode(growing)), Encoded(encoder, growing));
        foreach (var entry in recorded.Entries)
        {
            growing.Entries.Add(entry);
            Assert.Equal(Convert.ToHexString(JournalFormat.Encode(growing)), Encoded(encoder, growing));
        }

        // A continued game: cut back to its last save mark, a relaunch, and on from there.
        var mark = growing.Entries.FindLastIndex(e => e.Kind == JournalEntryKind.Saved);
        var after = growing.Entries.Skip(mark + 1).Take(5).ToList();
        growing.Entries.RemoveRange(mark + 1, growing.Entries.Count - mark - 1);
        growing.Entries.Add(new JournalEntry(growing.Entries[mark].Step, JournalEntryKind.Relaunched));
        Assert.Equal(Convert.ToHexString(JournalFormat.Encode(growing)), Encoded(encoder, growing));
        foreach (var entry in after)
        {
            growing.Entries.Add(entry with { Step = entry.Step % 50 });
            Assert.Equal(Convert.ToHexString(JournalFormat.Encode(growing)), Encoded(encoder, growing));
        }

        // The next game, a journal of its own.
        var next = new Journal(recorded.GameVersion, recorded.Seed + 1, recorded.Controller, 7) { Entries = { recorded.Entries[0] } };
        Assert.Equal(Convert.ToHexString(JournalFormat.Encode(next)), Encoded(encoder, next));
    }
}
