using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.Host;

/// <summary>
/// The frame figures the script's stats command prints: frames run, bytes allocated and gen 0 collections since the
/// last report, the mean and longest time of stepping the game and of drawing and presenting a frame put on screen,
/// in microseconds to three decimals, the process's CPU time over the same span, and the frames put on screen
/// (without a window those four are 0); then the memory: gen 2 collections since the last report, the bytes the
/// collector holds as live and the bytes it has committed for its heap, at the moment of the report.
/// </summary>
public sealed class FrameStatistics
{
    private long frames;
    private long allocated;
    private long ticks;
    private long maxTicks;
    private long draws;
    private long renderTicks;
    private long maxRenderTicks;
    private int gen0 = GC.CollectionCount(0);
    private int gen2 = GC.CollectionCount(2);

    /// <summary>Counts one frame: what it allocated and how long its step took, in <see cref="Stopwatch"/> ticks.</summary>
    public void Add(long allocatedBytes, long stepTicks)
    {
        allocated += allocatedBytes;
        ticks += stepTicks;
        maxTicks = Math.Max(maxTicks, stepTicks);
        frames++;
    }

    /// <summary>Counts the drawing and presenting of a frame put on screen (a frame with nothing new is not drawn).</summary>
    public void AddDrawing(long drawTicks)
    {
        renderTicks += drawTicks;
        maxRenderTicks = Math.Max(maxRenderTicks, drawTicks);
        draws++;
    }

    /// <summary>The figures since the last report as one line of JSON; the counts then start again.</summary>
    public string Report(long cpuMicros = 0) =>
        Report(GC.CollectionCount(0), Stopwatch.Frequency, cpuMicros, new MemoryFigures(GC.CollectionCount(2), GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes));

    internal string Report(int gen0Now, long ticksPerSecond, long cpuMicros = 0, MemoryFigures memory = default)
    {
        var mean = frames == 0 ? 0.0 : ticks * 1e6 / ticksPerSecond / frames;
        var max = maxTicks * 1e6 / ticksPerSecond;
        var meanRender = draws == 0 ? 0.0 : renderTicks * 1e6 / ticksPerSecond / draws;
        var maxRender = maxRenderTicks * 1e6 / ticksPerSecond;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("allocatedBytes", allocated);
            w.WriteNumber("gen0", gen0Now - gen0);
            WriteMicros(w, "meanFrameMicros", mean);
            WriteMicros(w, "maxFrameMicros", max);
            WriteMicros(w, "meanRenderMicros", meanRender);
            WriteMicros(w, "maxRenderMicros", maxRender);
            w.WriteNumber("cpuMicros", cpuMicros);
            w.WriteNumber("drawnFrames", draws);
            w.WriteNumber("gen2", memory.Gen2 - gen2);
            w.WriteNumber("heapBytes", memory.HeapBytes);
            w.WriteNumber("committedBytes", memory.CommittedBytes);
            w.WriteEndObject();
        }

        frames = 0;
        allocated = 0;
        ticks = 0;
        maxTicks = 0;
        draws = 0;
        renderTicks = 0;
        maxRenderTicks = 0;
        gen0 = gen0Now;
        gen2 = memory.Gen2;
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // Three decimals at most, no exponent, no trailing zeros: the figures as the readers of the line know them.
    private static void WriteMicros(Utf8JsonWriter w, string name, double micros)
    {
        Span<byte> text = stackalloc byte[64];
        if (!micros.TryFormat(text, out var length, "0.###", CultureInfo.InvariantCulture))
        {
            w.WriteNumber(name, micros);
            return;
        }

        w.WritePropertyName(name);
        w.WriteRawValue(text[..length], skipInputValidation: true);
    }
}
