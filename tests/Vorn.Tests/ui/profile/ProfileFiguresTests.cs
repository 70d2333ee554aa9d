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
}
