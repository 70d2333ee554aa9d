using System.Globalization;
using System.Text.Json;
using CsCheck;
using Vorn.Host;
using Vorn.Platform;

namespace Vorn.Tests;

public class FrameStatisticsTests
{
    // The line as the tools that read it know it, written the way it always was.
    private static string Reference(long frames, long allocated, int gen0, long ticks, long maxTicks, long perSecond, long draws = 0, long renderTicks = 0, long maxRenderTicks = 0, long cpu = 0, int gen2 = 0, long heap = 0, long committed = 0)
    {
        var mean = frames == 0 ? 0.0 : ticks * 1e6 / perSecond / frames;
        var max = maxTicks * 1e6 / perSecond;
        var meanRender = draws == 0 ? 0.0 : renderTicks * 1e6 / perSecond / draws;
        var maxRender = maxRenderTicks * 1e6 / perSecond;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"allocatedBytes\":{allocated},\"gen0\":{gen0},\"meanFrameMicros\":{mean:0.###},\"maxFrameMicros\":{max:0.###},\"meanRenderMicros\":{meanRender:0.###},\"maxRenderMicros\":{maxRender:0.###},\"cpuMicros\":{cpu},\"drawnFrames\":{draws},\"gen2\":{gen2},\"heapBytes\":{heap},\"committedBytes\":{committed}}}");
    }

    // The figures of drawing, then of memory, come after the older fields, which keep their names, order and meanings.
    private const string NoDrawing = ",\"meanRenderMicros\":0,\"maxRenderMicros\":0,\"cpuMicros\":0,\"drawnFrames\":0,\"gen2\":1,\"heapBytes\":5000,\"committedBytes\":9000}";

    [Theory]
    [InlineData(new long[0], 1_000_000L, "{\"frames\":0,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":0,\"maxFrameMicros\":0" + NoDrawing)]
    [InlineData(new long[] { 50, 25, 25 }, 1_000_000L, "{\"frames\":3,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":33.333,\"maxFrameMicros\":50" + NoDrawing)]
    [InlineData(new long[] { 1, 2 }, 1_000_000L, "{\"frames\":2,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":1.5,\"maxFrameMicros\":2" + NoDrawing)]
    [InlineData(new long[] { 1234567, 7 }, 1_000_000_000L, "{\"frames\":2,\"allocatedBytes\":0,\"gen0\":2,\"meanFrameMicros\":617.287,\"maxFrameMicros\":1234.567" + NoDrawing)]
    public void The_line_keeps_its_fields_and_numbers(long[] stepTicks, long perSecond, string expected)
    {
        var s = new FrameStatistics();
        foreach (var t in stepTicks)
        {
            s.Add(0, t);
        }

        var start = GC.CollectionCount(0);
        Assert.Equal(expected, s.Report(start + 2, perSecond, memory: new MemoryFigures(GC.CollectionCount(2) + 1, 5000, 9000)));
    }

    [Fact]
    public void The_line_is_byte_for_byte_the_one_tools_parse_and_counts_start_again()
    {
        Gen.Select(Gen.Long[0, 10_000_000].Array[0, 20], Gen.Long[0, long.MaxValue / 64], Gen.Int[0, 1000], Gen.OneOfConst(1_000_000L, 10_000_000L, 1_000_000_000L), Gen.Long[0, 100_000_000])
            .Sample((ticks, allocated, collections, perSecond, cpu) =>
            {
                var s = new FrameStatistics();
                var start = GC.CollectionCount(0);
                var gen2 = GC.CollectionCount(2);
                for (var i = 0; i < ticks.Length; i++)
                {
                    s.Add(i == 0 ? allocated : 0, ticks[i]);

                    // Every other frame is drawn, in a time unlike its step's, so that the two cannot be swapped unseen.
                    if (i % 2 == 0)
                    {
                        s.AddDrawing(ticks[i] * 3 + i);
                    }
                }

                var draws = ticks.Select((t, i) => t * 3 + i).Where((_, i) => i % 2 == 0).ToArray();
                var expected = Reference(ticks.Length, ticks.Length == 0 ? 0 : allocated, collections, ticks.Sum(), ticks.Length == 0 ? 0 : ticks.Max(), perSecond, draws.Length, draws.Sum(), draws.Length == 0 ? 0 : draws.Max(), cpu, collections, allocated, cpu);
                Assert.Equal(expected, s.Report(start + collections, perSecond, cpu, new MemoryFigures(gen2 + collections, allocated, cpu)));

                // The gen 2 count starts again; the heap's figures are those of the moment.
                Assert.Equal(Reference(0, 0, 0, 0, 0, perSecond, heap: 7, committed: 8), s.Report(start + collections, perSecond, memory: new MemoryFigures(gen2 + collections, 7, 8)));
            });
    }

    /// <summary>
    /// In a real window, every frame stepped and recorded: those found equal to the one on screen are not drawn, and
    /// neither count nor time in the render figures.
    /// </summary>
    [Fact]
    public void The_render_figures_count_only_the_frames_put_on_screen()
    {
        Needs.Display();
        RaylibBackend? window = null;
        RaylibBackend Open()
        {
            Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out window, out var error), error);
            return window;
        }

        using var h = new GameHarness(seed: 4, backend: Open);
        h.Session.StepEveryFrame = true;
        h.Engine.Time.TargetFrameRate = 0;
        h.Frames(60);

        (long Drawn, double Mean) Count(int frames, out long onScreen)
        {
            _ = h.Session.Stats();
            onScreen = 0;
            for (var i = 0; i < frames; i++)
            {
                h.Frames(1);
                onScreen += window!.LastFrameDrawn ? 1 : 0;
            }

            using var line = JsonDocument.Parse(h.Session.Stats());
            Assert.Equal(frames, line.RootElement.GetProperty("frames").GetInt64());
            return (line.RootElement.GetProperty("drawnFrames").GetInt64(), line.RootElement.GetProperty("meanRenderMicros").GetDouble());
        }

        // The menu standing still: recorded every frame, put on screen in few of them.
        var (drawn, mean) = Count(120, out var shown);
        Assert.Equal(shown, drawn);
        Assert.True(drawn < 60, drawn + " of 120 frames at rest drawn");
        Assert.True(drawn > 0 || mean == 0, "no frame drawn, no time of drawing");

        // The menu folding away: nearly every frame drawn, and its time counted.
        Assert.True(h.Click("playBtn"));
        (drawn, mean) = Count(20, out shown);
        Assert.Equal(shown, drawn);
        Assert.True(drawn >= 15, drawn + " of 20 frames of the menu folding drawn");
        Assert.True(mean > 0);
    }
}
