using Vorn.Platform;
using Vorn.Score;
using Vorn.Ui.Profile;

namespace Vorn.Tests.Ui.Profile;

public sealed class ProfileFiguresTests
{
    [Theory]
    // The board's scores, then the games' count, the average, the bins' width and the count in each bin.
    [InlineData(new long[] { }, 0, null, 1, new[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new long[] { 0 }, 1, 0L, 1, new[] { 1, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new long[] { 7 }, 1, 7L, 1, new[] { 0, 0, 0, 0, 0, 0, 0, 1 })]
    // A game's scores rise; a drop or a repeat starts the next game.
    [InlineData(new long[] { 2, 5, 8, 0 }, 2, 4L, 2, new[] { 1, 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(new long[] { 1, 2 }, 1, 2L, 1, new[] { 0, 0, 1, 0, 0, 0, 0, 0 })]
    [InlineData(new long[] { 3, 3, 3 }, 3, 3L, 1, new[] { 0, 0, 0, 3, 0, 0, 0, 0 })]
    [InlineData(new long[] { 40, 100, 5, 790, 12, 799 }, 3, 563L, 100, new[] { 0, 1, 0, 0, 0, 0, 0, 2 })]
    public void Each_game_counts_with_its_last_score_in_eight_bins_from_zero_that_hold_the_highest(long[] posted, int games, long? average, long width, int[] bins)
    {
        var f = ProfileFigures.From(5, 3, posted);
        Assert.Equal(games, f.Kept);
        Assert.Equal(average, f.Average);
        Assert.Equal(width, f.BinWidth);
        Assert.Equal(bins, f.Bins);
        Assert.Equal(Math.Max(3L, posted.Length == 0 ? 0 : posted.Max()), f.Best);
    }

    [Fact]
    public void The_highest_score_there_is_lands_in_the_last_bin_without_overflow()
    {
        var f = ProfileFigures.From(1, 0, [long.MaxValue, 0]);
        Assert.Equal(1, f.Bins[^1]);
        Assert.Equal(1, f.Bins[0]);
        Assert.Equal(long.MaxValue / 2 + 1, f.Average);
    }

    [Fact]
    public void The_games_results_count_one_per_game_and_their_ends_with_the_journals_ends_once()
    {
        GameResult[] games = [new(40), new(9), new(20, 12, 900, GameResults.Bomb, 7), new(2, 3, 300, GameResults.BelowZero, 8)];
        // Journals' ends by seed: 7 is a game the board knows the end of already, 99 one it does not.
        var journals = new Dictionary<ulong, string> { [7] = GameResults.Bomb, [99] = GameResults.SecondSkull };
        var f = ProfileFigures.From(10, 40, games, [5, 40, 1, 9, 3, 20, 2], journals);
        Assert.Equal((4, 18L), (f.Kept, f.Average));
        Assert.Equal([1, 1, 1], f.Ends);
        Assert.Equal(900, f.LongestSteps);

        // A board that keeps no results yet: its scores, split into games as before, and no end known.
        var before = ProfileFigures.From(10, 40, [], [5, 40, 1, 9, 3, 20, 2]);
        Assert.Equal((4, 18L, 900L), (before.Kept, before.Average, f.LongestSteps!.Value));
        Assert.Equal([0, 0, 0], before.Ends);
        Assert.Null(before.LongestSteps);
    }
}
