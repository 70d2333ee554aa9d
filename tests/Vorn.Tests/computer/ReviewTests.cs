/*
 * Plays seeded games with the computer players, encodes their journals and checks the review made
 * from them. The strongest search must find little fault with its own moves, random play must cost
 * far more than greedy play, and a needless fatal walk onto a bomb must rank among the costliest
 * moves. The command line is tested through a child process, whose printed lines are then parsed
 * back. Most helpers depend on a player, seed and budget giving the same game each time.
 */
using Vorn.Computer;
using Vorn.Host;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class ReviewTests
{
    /// <summary>
    /// The player and the review share this budget; the first test needs them equal, since a deeper
    /// review could prefer other moves.
    /// </summary>
    private const int ThinkMs = 1;

    /// <summary>A game the computer plays on the scene, its journal, and the review of that journal.</summary>
    private static (GameRecord Game, GameReview Review) Reviewed(string player, ulong seed)
    {
        byte[]? journal = null;
        // The journal comes out through the callback, which must have run by the time PlayOne
        // returns, as the next line reads it.
        var game = Autoplay.PlayOne(seed, Autoplay.MakePlayer(player, ThinkMs, seed), s => journal = JournalFormat.Encode(s.Journal!.LastGame!));
        var moves = JournalMoves.Read(journal, long.MaxValue, out var error);
        Assert.True(moves is not null, error);
        return (game, GameReview.Of(moves!, ThinkMs, SearchOptions.Strongest(ThinkMs)));
    }

    [Fact]
    public void The_review_of_the_computers_own_game_at_its_budget_finds_every_move_its_best()
    {
        var (game, review) = Reviewed("expectimax", 21);

        // Every move of the game is read off its journal, the start pick and the last move included.
        Assert.Equal(game.Moves, review.Moves.Count);
        Assert.Equal(Enumerable.Range(1, game.Moves), review.Moves.Select(m => m.Number));
        // A cost of up to 1 is tolerated; anything above it is listed in the failure message.
        var costly = review.Moves.Where(m => m.Cost > 1).ToList();
        Assert.True(costly.Count == 0, string.Join("; ", costly.Select(m => GameReview.Line(m))));
    }

    [Fact]
    public void Random_moves_cost_far_more_than_greedy_ones()
    {
        // The moves of seeds 30, 31 and 32 are pooled before averaging, so a long game weighs more
        // than a short one.
        static double MeanCost(string player) => Enumerable.Range(30, 3)
            .Select(seed => Reviewed(player, (ulong)seed).Review.Moves)
            .SelectMany(m => m)
            .Average(m => m.Cost);

        var random = MeanCost("random");
        var greedy = MeanCost("greedy");
        Assert.True(random > 3 * greedy, $"random {random:0.0} a move, greedy {greedy:0.0}");
    }

    [Fact]
    public void A_walk_onto_a_bomb_of_another_colour_with_a_safe_move_open_is_among_the_costliest()
    {
        // The first of these random games that ends on such a move.
        for (var seed = 1UL; seed <= 60; seed++)
        {
            var (_, review) = Reviewed("random", seed);
            var last = review.Moves[^1];
            // The review does not hand out the boards, so the game is played again from its seed
            // to get the position before the last move.
            var moves = JournalMoves.Read(JournalOf("random", seed), long.MaxValue, out _)!;
            var before = moves[^1].Before;
            if (last.Played.Kind != MoveKind.Swipe || !OntoOtherBomb(before, last.Played.Heading) || !SafeMoveOpen(before))
            {
                continue;
            }

            Assert.Contains(last, review.Costliest);
            Assert.NotEqual(last.Played, last.Best);
            return;
        }

        // Without this the test would pass without checking anything when no seed gives such an
        // ending.
        Assert.Fail("no game of the seeds ended on a bomb of another colour with a safe move open");
    }

    [Fact]
    public void The_same_journal_and_budget_print_the_same_review()
    {
        // The process id keeps test runs that overlap from writing to the same file.
        var file = Path.Combine(Path.GetTempPath(), $"vorn-review-{Environment.ProcessId}.vornreplay");
        try
        {
            File.WriteAllBytes(file, JournalOf("greedy", 5));
            var first = DesktopSmokeTests.RunGame($"--headless --analyse {file} --think-ms 2");
            var second = DesktopSmokeTests.RunGame($"--headless --analyse {file} --think-ms 2");
            Assert.True(first.exit == 0, first.stderr);
            Assert.Equal(first.stdout, second.stdout);
            var lines = first.stdout.Trim().Split('\n');
            Assert.StartsWith("{\"move\":1,\"played\":\"pick ", lines[0]);
            Assert.StartsWith("{\"summary\":true,\"thinkMs\":2,", lines[^1]);
            Assert.Contains("\"costliest\":[{\"move\":", lines[^1]);

            // The replay window reads the lines back: every move, and the costliest the summary names among them.
            var read = lines[..^1].Select(l => GameReview.TryReadLine(l, out var m) ? m : throw new FormatException(l)).ToList();
            Assert.Equal(Enumerable.Range(1, read.Count), read.Select(m => m.Number));
            Assert.True(GameReview.TryReadCostliest(lines[^1], out var costliest));
            Assert.Equal(GameReview.Marked, costliest.Count);
            // Move numbers start at 1 and the list at 0, so move n is read[n - 1]; the summary
            // must repeat the played and best moves of that line.
            Assert.All(costliest, n => Assert.Contains($"{{\"move\":{n},\"played\":\"{read[n - 1].Played}\",\"best\":\"{read[n - 1].Best}\"", lines[^1]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Nothing here creates game.vornreplay, so the last two rows also expect the options to be
    /// judged before the journal is opened.
    /// </summary>
    [Theory]
    [InlineData("--analyse game.vornreplay", "--headless")]
    [InlineData("--headless --analyse missing.vornreplay", "missing.vornreplay")]
    [InlineData("--headless --analyse game.vornreplay --think-ms 0", "--think-ms")]
    [InlineData("--headless --analyse game.vornreplay --evaluation clever", "--evaluation")]
    public void Bad_review_arguments_are_refused_in_one_sentence(string arguments, string named)
    {
        var (code, stdout, stderr) = DesktopSmokeTests.RunGame(arguments);
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.Equal(string.Empty, stdout);
    }

    private static byte[] JournalOf(string player, ulong seed)
    {
        byte[]? journal = null;
        Autoplay.PlayOne(seed, Autoplay.MakePlayer(player, ThinkMs, seed), s => journal = JournalFormat.Encode(s.Journal!.LastGame!));
        return journal!;
    }

    private static bool OntoOtherBomb(in GameState state, Heading heading)
    {
        var to = Cells.Step(state.Player.Cell, heading);
        // A negative cell means the step leaves the board, and it must be ruled out before the
        // board is indexed.
        return to >= 0 && state.Board[to].Kind == CardKind.Bomb && state.Board[to].Colour != state.Player.Colour;
    }

    private static bool SafeMoveOpen(in GameState state)
    {
        // Room for a pick on every cell and a swipe in each of the four headings.
        Span<Move> open = stackalloc Move[Cells.Count + 4];
        var n = GameRules.LegalMoves(state.AsSeen(), open);
        for (var i = 0; i < n; i++)
        {
            // Settle changes the state it is given, so each move starts from a new copy. AsSeen
            // keeps the verdict to what the player could know, not what hidden cards hold.
            var next = state.AsSeen();
            var draws = new MiddleDraws();
            GameRules.Settle(ref next, open[i], ref draws);
            if (!next.Over)
            {
                return true;
            }
        }

        return false;
    }
}
