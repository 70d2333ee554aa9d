using System.Diagnostics;
using System.Globalization;

namespace Vorn.Platform.Diagnostics;

/// <summary>
/// Marks on the way from the process's start to its first drawn frame. Written once, when the first frame is drawn:
/// the time to it always, each step with its duration and the time spent compiling when the log is verbose. A window
/// that shows a first picture before the scene's first frame says so then: the first frame drawn is that picture,
/// and the scene's first frame is reported as the first whole frame.
/// </summary>
public sealed class StartupTrace
{
    private readonly List<(string Step, long At)> marks = new(16);
    private bool reported;
    private bool pictureShown;

    /// <summary>Notes that a step of the start-up has just ended.</summary>
    public void Mark(string step) => Mark(step, Stopwatch.GetTimestamp());

    /// <summary>Notes that a step ended at a moment taken earlier (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Mark(string step, long at)
    {
        // Work done beside the window marks its end from other threads.
        lock (marks)
        {
            if (!reported)
            {
                marks.Add((step, at));
            }
        }
    }

    /// <summary>The time from the start of the process to now, in milliseconds; null where the system does not tell.</summary>
    public static double? SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Says, once and at once, that the window's first picture is on screen; the steps still come with <see cref="Report"/>.</summary>
    public void FirstPictureShown(DebugLog log)
    {
        Mark("first picture");
        lock (marks)
        {
            if (reported || pictureShown)
            {
                return;
            }

            pictureShown = true;
        }

        if (SinceProcessStart() is { } total)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {total:0} ms after start"));
        }
    }

    /// <summary>
    /// Writes the trace once; later calls do nothing. The line that says the frame is up comes first, as soon as it
    /// is: the steps, sorted by their ends, are written after it.
    /// </summary>
    public void Report(DebugLog log)
    {
        var now = Stopwatch.GetTimestamp();
        (string Step, long At)[] steps;
        lock (marks)
        {
            if (reported)
            {
                return;
            }

            reported = true;
            steps = [.. marks];
        }

        if (SinceProcessStart() is not { } total)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        log.Write(pictureShown ? string.Create(inv, $"First whole frame drawn {total:0} ms after start")
            : string.Create(inv, $"First frame drawn {total:0} ms after start"));
        if (log.Verbose)
        {
            var before = 0.0;
            foreach (var (step, at) in steps.OrderBy(m => m.At))
            {
                var ms = total - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
                log.Write(string.Create(inv, $"Start-up: {step} done at {ms:0} ms (+{ms - before:0} ms)"));
                before = ms;
            }

            log.Write(string.Create(inv, $"Start-up: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms"));
        }
    }
}
