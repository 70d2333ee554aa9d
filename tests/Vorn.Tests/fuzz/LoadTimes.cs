using System.Diagnostics;
using System.Globalization;

namespace Vorn.Tests;

/// <summary>
/// How long a loader took per file over a fuzz run: the mean, the 99th percentile and the worst, with the file that
/// was worst. Reported in the test output only; time goals are the benchmarks' business.
/// </summary>
internal sealed class LoadTimes(string loader)
{
    private readonly List<long> ticks = [];
    private long worst;
    private string worstFile = "";

    /// <summary>Runs the load and adds its time.</summary>
    public T Time<T>(string file, Func<T> load)
    {
        long start = Stopwatch.GetTimestamp();
        var result = load();
        Add(file, Stopwatch.GetTimestamp() - start);
        return result;
    }

    public void Add(string file, long elapsed)
    {
        ticks.Add(elapsed);
        if (elapsed > worst)
        {
            worst = elapsed;
            worstFile = file;
        }
    }

    public override string ToString()
    {
        var sorted = ticks.Order().ToList();
        long total = 0;
        foreach (var t in sorted) total += t;
        var p99 = sorted.Count == 0 ? 0 : sorted[(int)(sorted.Count * 0.99)];
        return $"{loader}: {sorted.Count} files, mean {Micro(total / Math.Max(sorted.Count, 1))} µs, " +
            $"99% under {Micro(p99)} µs, worst {Micro(worst)} µs ({worstFile})";
    }

    private static string Micro(long t) => (t * 1e6 / Stopwatch.Frequency).ToString("0.0", CultureInfo.InvariantCulture);
}
