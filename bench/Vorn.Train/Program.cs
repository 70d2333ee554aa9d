using System.Diagnostics;
using System.Globalization;
using Vorn.Computer;

namespace Vorn.Train;

/// <summary>
/// Trains the learned evaluation: <c>dotnet run -c Release --project bench/Vorn.Train -- --weights FILE --curve FILE.csv
/// [--threads N] [--minutes M] [--rate R] [--resume]</c>. Threads (at most 6) play training games on seeds of their own
/// (from 1,000,000,000 up, far from the seeds the players are measured on) and learn from them; every half minute a
/// line of the learning curve (training games so far, the median score of the last 2,000) goes to the curve file, and
/// every five minutes and at the end the weights go to the weights file.
/// </summary>
public static class Program
{
    private const int MaxThreads = 6;
    private const int Window = 2000;
    private const ulong FirstSeed = 1_000_000_000;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "measure")
        {
            return Measure(args);
        }

        if (args.Length > 0 && args[0] == "plot")
        {
            return Plot(args);
        }

        string? weightsPath = null;
        string? curvePath = null;
        var threads = MaxThreads;
        var minutes = 60.0;
        var rate = 0.1;
        var resume = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--weights": weightsPath = args[++i]; break;
                case "--curve": curvePath = args[++i]; break;
                case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--resume": resume = true; break;
                default:
                    Console.Error.WriteLine("usage: --weights FILE --curve FILE.csv [--threads N] [--minutes M] [--rate R] [--resume]");
                    return 2;
            }
        }

        if (weightsPath is null || curvePath is null || threads is < 1 or > MaxThreads)
        {
            Console.Error.WriteLine($"--weights and --curve are needed, and --threads is 1 to {MaxThreads}.");
            return 2;
        }

        var network = new NTupleNetwork();
        long played = 0;
        if (resume)
        {
            network = NTupleNetwork.Load(weightsPath, out var reason) ?? throw new InvalidOperationException("cannot resume: " + reason);
            if (File.Exists(curvePath) && File.ReadLines(curvePath).LastOrDefault(l => l.Length > 0 && char.IsDigit(l[0])) is { } last)
            {
                played = long.Parse(last.Split(',')[0], CultureInfo.InvariantCulture);
            }
        }
        else
        {
            File.WriteAllText(curvePath, "games,median\n");
        }

        var training = new TdTraining(network) { Rate = rate };
        var recent = new int[Window];
        var next = played;
        var clock = Stopwatch.StartNew();
        var stop = TimeSpan.FromMinutes(minutes);
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                while (clock.Elapsed < stop)
                {
                    var game = Interlocked.Increment(ref next);
                    var score = training.PlayAndLearn(FirstSeed + (ulong)game);
                    Volatile.Write(ref recent[game % Window], score);
                }
            })
            { IsBackground = true };
            workers[t].Start();
        }

        var lastSave = clock.Elapsed;
        while (workers.Any(w => w.IsAlive))
        {
            Thread.Sleep(TimeSpan.FromSeconds(30));
            var games = Interlocked.Read(ref next);
            var window = recent.Take((int)Math.Min(Window, games - played)).OrderBy(s => s).ToArray();
            var median = window.Length == 0 ? 0 : window[window.Length / 2];
            File.AppendAllText(curvePath, string.Create(CultureInfo.InvariantCulture, $"{games},{median}\n"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed:hh\\:mm\\:ss} {games} games, median of the last {window.Length}: {median}"));
            if (clock.Elapsed - lastSave > TimeSpan.FromMinutes(5))
            {
                network.Save(weightsPath);
                lastSave = clock.Elapsed;
            }
        }

        network.Save(weightsPath);
        return 0;
    }

    /// <summary>
    /// <c>measure GAMES THINK-MS [WEIGHTS|hand|one-ply:WEIGHTS] [THREADS]</c>: the expectimax with the learned evaluation (or
    /// the hand-made one, or the network alone one ply deep) plays seeds 1 to GAMES on the pure rules; prints the
    /// median, the quartiles and the positions a second of one thread.
    /// </summary>
    private static int Measure(string[] args)
    {
        var games = int.Parse(args[1], CultureInfo.InvariantCulture);
        var thinkMs = int.Parse(args[2], CultureInfo.InvariantCulture);
        var which = args.Length > 3 ? args[3] : "hand";
        var threads = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : MaxThreads;
        var network = which is "hand" ? null : NTupleNetwork.Load(which.StartsWith("one-ply:", StringComparison.Ordinal) ? which[8..] : which, out var reason) ?? throw new InvalidOperationException(reason);
        var scores = new int[games];
        var moves = new long[games];
        long positions = 0;
        long ticks = 0;
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(threads, MaxThreads) }, i =>
        {
            IMovePicker picker = which.StartsWith("one-ply:", StringComparison.Ordinal)
                ? new NetworkPlayer(network!)
                : new ExpectimaxPlayer(SearchOptions.FromMilliseconds(thinkMs) with { Network = network });
            var clock = Stopwatch.GetTimestamp();
            var record = PureGame.Play((ulong)(i + 1), picker);
            Interlocked.Add(ref ticks, Stopwatch.GetTimestamp() - clock);
            Interlocked.Add(ref positions, record.Positions);
            scores[i] = record.Score;
            moves[i] = record.Moves;
        });
        Array.Sort(scores);
        Array.Sort(moves);
        var seconds = (double)ticks / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{which} at {thinkMs} ms, {games} games: median {scores[games / 2]}, quartiles {scores[games / 4]} to {scores[games * 3 / 4]}, median moves {moves[games / 2]}, {positions / seconds / 1e6:0.00} M positions a second per thread"));
        return 0;
    }

    /// <summary>
    /// <c>plot CURVE.csv OUT.png [LABEL=SCORE ...]</c>: the learning curve drawn by the game's own canvas (it needs a
    /// display: run under xvfb-run), with reference lines such as the searches' medians.
    /// </summary>
    private static int Plot(string[] args)
    {
        var points = LearningCurveReport.Read(File.ReadLines(args[1]));
        var references = args.Skip(3).Select(a => a.Split('=')).Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate("VORN learning curve", 64, 64, log, out var window, out var error))
        {
            Console.Error.WriteLine("The plot needs a display to draw on (run under xvfb-run): " + error);
            return 1;
        }

        using (window)
        {
            return window.SavePicture(LearningCurveReport.Size, c => LearningCurveReport.Draw(c, points, "VORN, the learned evaluation's training", references), args[2]) ? 0 : 1;
        }
    }
}
