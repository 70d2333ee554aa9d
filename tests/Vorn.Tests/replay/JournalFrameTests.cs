using Vorn.Protocol;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>
/// The journal's frame is written once, in the protocol the server reads it through: its kind numbers are the game's,
/// and every recorded journal of the corpus reads and writes back to its very bytes.
/// </summary>
public sealed class JournalFrameTests
{
    [Fact]
    public void The_frame_numbers_every_entry_kind_as_the_game_does()
    {
        foreach (var kind in Enum.GetValues<JournalEntryKind>())
        {
            var field = typeof(JournalFrame).GetField(kind.ToString());
            Assert.True(field is not null, $"the frame has no number for {kind}");
            Assert.Equal((byte)kind, (byte)field!.GetValue(null)!);
        }
    }

    [Theory]
    [MemberData(nameof(CorpusTests.Games), MemberType = typeof(CorpusTests))]
    public void A_recorded_journal_reads_and_writes_back_to_its_bytes(string game)
    {
        var bytes = File.ReadAllBytes(CorpusTests.FileOf(game, "game.vornreplay"));
        Assert.True(JournalFormat.TryDecode(bytes, out var journal, out var error), error);
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(JournalFormat.Encode(journal!)));
    }
}
