/*
 * Checks that a window placement survives the trip through its text form, and that malformed or
 * out-of-range text is refused.
 */
using Vorn.Platform;

namespace Vorn.Tests;

public sealed class WindowPlacementTests
{
    [Fact]
    public void A_placement_reads_back_what_was_written()
    {
        var p = new WindowPlacement(-20, 40, 540, 960, true);
        Assert.True(WindowPlacement.TryParse(p.ToString(), out var back));
        Assert.Equal(p, back);
    }

    /// <summary>
    /// After two texts without numbers come a missing field, a width of 100, a flag of 2, a huge
    /// width, a sixth field and a letter inside a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1,2,3,4")]
    [InlineData("0,0,100,960,0")]
    [InlineData("0,0,540,960,2")]
    [InlineData("0,0,99999999,960,0")]
    [InlineData("0,0,540,960,0,7")]
    [InlineData("0,0,5x0,960,0")]
    public void A_damaged_placement_is_refused(string stored) => Assert.False(WindowPlacement.TryParse(stored, out _));
}
