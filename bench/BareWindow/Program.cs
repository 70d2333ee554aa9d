using System.Diagnostics;
using Raylib_cs;

namespace BareWindow;

/// <summary>
/// Opens a Raylib window the way the game opens its own (its flags, its default size or the size given), clears it,
/// presents it and says when, in the game's own words. Given a number of frames it then clears and presents that
/// many more at 60 a second and prints, as the game's stats do, the mean and longest time of drawing and presenting.
/// Arguments: [frames [width height]].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 0;
        var width = args.Length > 2 && int.TryParse(args[1], out var w) ? w : 540;
        var height = args.Length > 2 && int.TryParse(args[2], out var h) ? h : 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "VORN");
        Raylib.SetTargetFPS(0);
        var clear = new Color(12, 14, 20, 255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        Raylib.EndDrawing();
        using (var self = Process.GetCurrentProcess())
        {
            Console.Error.WriteLine($"First frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start");
        }

        if (frames > 0)
        {
            var period = Stopwatch.Frequency / 60;
            long total = 0;
            long longest = 0;
            var cpu = Environment.CpuUsage.TotalTime;
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.EndDrawing();
                var t = Stopwatch.GetTimestamp() - t0;
                total += t;
                longest = Math.Max(longest, t);
                if (period > t)
                {
                    Raylib.WaitTime((period - t) / (double)Stopwatch.Frequency);
                }
            }

            var micros = 1e6 / Stopwatch.Frequency;
            var cpuMicros = (long)(Environment.CpuUsage.TotalTime - cpu).TotalMicroseconds;
            Console.WriteLine(FormattableString.Invariant($"{{\"frames\":{frames},\"meanRenderMicros\":{total * micros / frames:0.###},\"maxRenderMicros\":{longest * micros:0.###},\"cpuMicros\":{cpuMicros}}}"));
        }

        Raylib.CloseWindow();
        return 0;
    }
}
