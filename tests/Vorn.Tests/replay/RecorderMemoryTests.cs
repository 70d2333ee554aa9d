using Vorn.Player;
using Vorn.Replay;

namespace Vorn.Tests;

/// <summary>The recorder over many games: what it keeps is bounded, and the last game lost stays whole while the next is played.</summary>
public sealed class RecorderMemoryTests
{
    [Fact]
    public void Games_one_after_another_record_into_two_lists_and_the_last_game_lost_stays_whole_until_the_next_is_lost()
    {
        using var game = new GameHarness(seed: 6);
        var lists = new HashSet<List<JournalEntry>>(ReferenceEqualityComparer.Instance);
        byte[]? lost = null;
        for (var i = 0; i < 6; i++)
        {
            if (i == 0)
            {
                game.Play();
            }
            else
            {
                Assert.True(game.Click("replayButton"), "game " + i);
                game.Frames(20);
            }

            game.Tap(1 + i % 3, 1);
            game.Frames(5);
            var recorder = game.Journal;
            lists.Add(recorder.Journal!.Entries);
            if (lost is not null)
            {
                Assert.Equal(lost, JournalFormat.Encode(recorder.LastGame!));
            }

            Assert.True(game.Swipe(i % 2 == 0 ? "left" : "right"), "game " + i);
            game.Frames(30);

            // Unless the move lost the game: the last game lost is then this one.
            if (lost is not null && !recorder.GameEnded)
            {
                Assert.Equal(lost, JournalFormat.Encode(recorder.LastGame!));
            }

            game.Model.Value = -1;
            game.Seconds(Vorn.Ui.GameOver.GameOverBuilder.ShowSeconds + 0.1f);
            Assert.True(recorder.GameEnded, "game " + i + " lost");
            lost = JournalFormat.Encode(recorder.LastGame!);
            Assert.True(JournalFormat.TryDecode(lost, out var read, out var error), error);
            Assert.Contains(read!.Entries, e => e.Kind == JournalEntryKind.Saved);
        }

        Assert.Equal(2, lists.Count);
    }
}
