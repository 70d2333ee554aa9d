/*
 * Opens a real replay window on a computer-played game and checks how the game's review is shown
 * in it. The game is turned into journal bytes first, and both the review and the replayed journal
 * are read from those bytes, so marks and replay speak of the same moves. ReplayViewer.Play
 * returns only when the replay is left; until then a callback at chosen frames sends keys through
 * the fake X client and reads the scene. What it reads is kept in locals and asserted after the
 * window loop has ended.
 */
using Vorn.Board;
using Vorn.Computer;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>The replay window with a game's review: the costliest moves marked, N jumps to one and shows it.</summary>
public sealed class ReviewWindowTests
{
    private const ulong N = 0x6E, Escape = 0xFF1B;

    [Fact]
    public void N_jumps_to_the_first_costly_move_and_shows_both_moves_and_the_cost_in_words()
    {
        Needs.Display();
        byte[]? bytes = null;
        Autoplay.PlayOne(5, Autoplay.MakePlayer("greedy", 1, 5), s => bytes = JournalFormat.Encode(s.Journal!.LastGame!));
        var review = GameReview.Of(JournalMoves.Read(bytes, long.MaxValue, out var why)!, 1, SearchOptions.Strongest(1));
        Assert.Equal(GameReview.Marked, review.Costliest.Count);
        // N goes through the game in playing order, so the move expected is the earliest of the
        // costliest ones, not the one with the highest cost.
        var first = review.Costliest.OrderBy(m => m.StepBefore).First();
        Assert.True(JournalFormat.TryDecode(bytes, out var journal, out why), why);

        using var x = new FakeX();
        Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var window, out var error), error);
        using (window)
        {
            x.Connect();
            var at = window.Placement;
            x.MoveTo(at.X + at.Width / 2, at.Y + at.Height / 2);
            x.Flush();
            void Press(ulong sym)
            {
                var code = x.KeyCode(sym);
                x.Key(code, down: true, 0);
                x.Key(code, down: false, 30);
                x.Flush();
            }

            string? verdict = null, next = null;
            bool? played = null, best = null;
            var marks = 0;
            // Filled by the started callback of Play, which has to come before frame 120 reads the
            // scene.
            ReplayRunner? replay = null;
            var counted = new CountingWindow(window) { CloseAfter = 600 };
            counted.AtFrame = frame =>
            {
                // Ninety frames lie between N and the reading, time for the jump to land and the
                // labels to be set.
                if (frame == 30)
                {
                    Press(N);
                }
                else if (frame == 120)
                {
                    var scene = replay!.Session!.Engine.Scene;
                    verdict = scene.FindByName("replayVerdict")?.GetComponent<TextLabel>()?.Text;
                    next = scene.FindByName("replayNextBtnText")?.GetComponent<TextLabel>()?.Text;
                    played = scene.FindByName("replayPlayedArrow")?.ActiveSelf;
                    best = scene.FindByName("replayBestArrow")?.ActiveSelf;
                    // Looks up each costly move by its own number, so a mark put on a wrong move
                    // lowers the count.
                    marks = review.Costliest.Count(m => scene.FindByName("replayMark" + m.Number) is not null);
                    Press(Escape);
                }
            };

            // Already completed, so the marks need not wait for a search.
            var marked = Task.FromResult((review.Costliest.ToList(), (string?)null));
            Assert.Equal(0, ReplayViewer.Play(journal!, new SharedBackend(counted), counted, ReplayControls.Title("Test", 0), 0, frames: 600, review: marked, started: r => replay = r));
            Assert.Equal((GameReview.Marked, ReplayControls.NextMarked), (marks, next));
            Assert.Equal((true, true), (played, best));
            Assert.StartsWith($"Move {first.Number}: ", verdict);
            Assert.EndsWith(GameReview.CostInWords(first.Cost), verdict);
        }
    }
}
