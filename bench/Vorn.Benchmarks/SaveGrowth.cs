using System.Diagnostics;
using Vorn.Save;

namespace Vorn.Benchmarks;

/// <summary>
/// <c>saves [COUNT]</c>: one game saved again and again as moves save it (the board read, encoded and handed to the
/// data writer, with the game's journal written beside it), printing the time a save takes at points along the way.
/// A save that grows with the number made before it shows as a rising column.
/// </summary>
internal static class SaveGrowth
{
    public static int Run(string[] args)
    {
        var count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200_000;
        using var game = new BenchGame();
        game.PlayAndPick();
        var saves = game.Session.Engine.Scene.FindComponent<SaveManager>() ?? throw new InvalidOperationException("no save manager");
        Console.WriteLine("saves made\tµs a save (mean of the last 1,000)");
        var started = Stopwatch.GetTimestamp();
        for (var i = 1; i <= count; i++)
        {
            saves.Save();
            if (i % 1000 == 0)
            {
                var now = Stopwatch.GetTimestamp();
                if (i is 1000 or 10_000 or 50_000 or 100_000 or 150_000 or 190_000 || i == count)
                {
                    Console.WriteLine($"{i}\t{Stopwatch.GetElapsedTime(started, now).TotalMicroseconds / 1000:F1}");
                }

                // The writer keeps the newest file of each name: a drain now and then keeps its queue short.
                game.Session.Engine.Writer?.Drain();
                started = Stopwatch.GetTimestamp();
            }
        }

        return 0;
    }
}
