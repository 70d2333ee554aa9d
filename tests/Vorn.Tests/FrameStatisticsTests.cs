/*
 * Compares the JSON line of FrameStatistics.Report with fixed examples and, over random input,
 * with Reference, which works the same numbers out separately. Both tests add steps and then pass
 * Report a collection count a known distance above one they read themselves, so the expected gen0
 * needs no real collection.
 */
using System.Globalization;
using CsCheck;

namespace Vorn.Tests;

public class FrameStatisticsTests
{
    // The line as the tools that read it know it, written the way it always was.
    private static string Reference(long frames, long allocated, int gen0, long ticks, long maxTicks, long perSecond)
    {
        // Ticks become microseconds and are then averaged: 100 ticks at 1,000,000 a second over 3
        // frames give 33.333. Without frames the mean is 0, as 0.0 / 0 would be NaN.
        var mean = frames == 0 ? 0.0 : ticks * 1e6 / perSecond / frames;
        var max = maxTicks * 1e6 / perSecond;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"allocatedBytes\":{allocated},\"gen0\":{gen0},\"meanFrameMicros\":{mean:0.###},\"maxFrameMicros\":{max:0.###}}}");
    }

    [Theory]
    [InlineData(new long[0], 1_000_000L, "{\"frames\":0,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":0,\"maxFrameMicros\":0}")]
    [InlineData(new long[] { 50, 25, 25 }, 1_000_000L, "{\"frames\":3,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":33.333,\"maxFrameMicros\":50}")]
    [InlineData(new long[] { 1, 2 }, 1_000_000L, "{\"frames\":2,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":1.5,\"maxFrameMicros\":2}")]
    [InlineData(new long[] { 1234567, 7 }, 1_000_000_000L, "{\"frames\":2,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":617.287,\"maxFrameMicros\":1234.567}")]
    public void The_line_keeps_its_fields_and_numbers(long[] stepTicks, long perSecond, string expected)
    {
        var s = new FrameStatistics();
        foreach (var t in stepTicks)
        {
            s.Add(0, t);
        }

        // Two more than the count now, hence the gen0 of 2 in each row.
        var start = GC.CollectionCount(0);
        Assert.Equal(expected, s.Report(start + 2, perSecond));
    }

    [Fact]
    public void The_line_is_byte_for_byte_the_one_tools_parse_and_counts_start_again()
    {
        Gen.Select(Gen.Long[0, 10_000_000].Array[0, 20], Gen.Long[0, long.MaxValue / 64], Gen.Int[0, 1000], Gen.OneOfConst(1_000_000L, 10_000_000L, 1_000_000_000L))
            .Sample((ticks, allocated, collections, perSecond) =>
            {
                var s = new FrameStatistics();
                var start = GC.CollectionCount(0);
                for (var i = 0; i < ticks.Length; i++)
                {
                    // The first step carries the whole allocation, so the total is known; an empty
                    // array adds no step and must report 0.
                    s.Add(i == 0 ? allocated : 0, ticks[i]);
                }

                // Max throws on an empty array, so that case is given as 0.
                var expected = Reference(ticks.Length, ticks.Length == 0 ? 0 : allocated, collections, ticks.Sum(), ticks.Length == 0 ? 0 : ticks.Max(), perSecond);
                Assert.Equal(expected, s.Report(start + collections, perSecond));
                // A second report at the same collection count must be all zeros, which shows that
                // the first cleared the sums and the maximum and moved the gen0 baseline up.
                Assert.Equal(Reference(0, 0, 0, 0, 0, perSecond), s.Report(start + collections, perSecond));
            });
    }
}
