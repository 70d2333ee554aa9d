using System.Diagnostics;
using System.Numerics;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;

namespace Vorn.Benchmarks;

/// <summary>
/// What a small journal made to hold a verifier costs, beside a real game's replay: a real game closed and continued,
/// then the same game with a finger held still for two million steps, with 100,000 relaunch marks after its save, and
/// with 50,000 pad plug/unplug pairs (and with as many as a game may have). Each is replayed as a worker replays it;
/// the best time of a few runs is given with what the replay said and as a multiple of the real game's replay. The
/// goal: each refused in under 0.5 s or verified in under ten times the real game's time.
/// Run: dotnet run -c Release --project bench/Vorn.Benchmarks -- crafted [runs]
/// Measured here (best of 3): before the bounds, the real game 0.074 s; the held finger verified in 13.6 s (184x), the
/// relaunch marks in 8.1 s (109x), the pad pairs in 11.4 s (153x). With them, the real game 0.045 s; the held finger
/// verified in 0.046 s (1.0x); the relaunch marks and the pad pairs refused in under 1 ms; the most pad pairs a game may
/// have verified in 0.17 s (3.7x).
/// </summary>
public static class CraftedJournals
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3;
        var real = RecordContinuedGame();
        var kinds = Decoded(real).Entries.GroupBy(e => e.Kind).Select(g => g.Key + " " + g.Count());
        Console.WriteLine("// the real game's entries: " + string.Join(", ", kinds));
        Assert(ReplayRunner.TryRun(real, long.MaxValue, out var honest, out var why), why);
        var journals = new (string Name, byte[] Bytes)[]
        {
            ("real game, continued once", real),
            ("finger held still 2,000,000 steps", HeldStill(real, 2_000_000)),
            ("100,000 relaunch marks", Relaunches(real, 100_000)),
            ("50,000 pad plug/unplug pairs", PadPairs(real, 50_000)),
            ("500 pad plug/unplug pairs (the most)", PadPairs(real, JournalFormat.MaxPadChanges / 2)),
        };

        double realSeconds = 0;
        Console.WriteLine($"{"journal",-36} {"bytes",9} {"steps",9} {"seconds",9} {"x real",8}  answer");
        foreach (var (name, bytes) in journals)
        {
            var best = double.MaxValue;
            var answer = "";
            for (var i = 0; i < runs; i++)
            {
                var clock = Stopwatch.StartNew();
                var ok = ReplayRunner.TryRun(bytes, long.MaxValue, out var result, out var error);
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
                answer = ok ? (result!.Score == honest!.Score && result.CellsJson == honest.CellsJson ? "verified, the same game" : $"verified to another game ({result.Score})") : "refused: " + error;
            }

            realSeconds = realSeconds == 0 ? best : realSeconds;
            JournalFormat.TryDecode(bytes, out var j, out _);
            Console.WriteLine($"{name,-36} {bytes.Length,9} {j?.TotalSteps,9} {best,9:0.000} {best / realSeconds,8:0.0}  {answer}");
        }

        return 0;
    }

    /// <summary>A real game played with care: six moves, closed and launched again, continued to its end.</summary>
    private static byte[] RecordContinuedGame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-crafted-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            new PreferenceStore(DataPaths.PrefsFile(folder), null).SetString(PrefKeys.TutorialShown, "OK");
            var random = new Random(9);
            var session = Open(folder);
            session.Frames(2);
            Assert(session.Click("playBtn", out var why), why);
            session.Seconds(1f);
            session.Tap(new Vector2(1f, 1f));
            session.Seconds(2f);
            Swipes(session, random, 6);
            session.Engine.Writer?.Drain();
            session.Dispose();

            session = Open(folder);
            session.Seconds(1f);
            Assert(session.Click("playBtn", out why), why);
            session.Seconds(1f);
            Swipes(session, random, 30);
            var recorder = session.Journal!;
            var bytes = JournalFormat.Encode(recorder.Journal ?? recorder.LastGame!);
            session.Dispose();
            return bytes;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static GameSession Open(string folder) => new(new HeadlessBackend(), new EngineOptions { DataFolder = folder, Seed = 4, RecordUrls = true });

    private static void Swipes(GameSession session, Random random, int count)
    {
        for (var i = 0; i < count && (session.Game?.Flow.Dealt ?? false); i++)
        {
            if (session.Engine.Scene.FindWithTag(Tags.Player) is not { } player)
            {
                break;
            }

            session.Swipe(ReplayBenchmarks.BestDirection(session.Engine.Scene.FindComponent<Vorn.Board.BoardManager>(), new Vector2(player.Position.X, player.Position.Y)));
            session.Frames(40 + random.Next(40));
        }
    }

    private static Journal Decoded(byte[] bytes)
    {
        Assert(JournalFormat.TryDecode(bytes, out var j, out var why), why);
        return j!;
    }

    /// <summary>The first lift of a finger comes this many steps later, the finger held where it was.</summary>
    private static byte[] HeldStill(byte[] real, long steps)
    {
        var j = Decoded(real);
        var up = j.Entries.FindIndex(e => e.Kind == JournalEntryKind.PointerUp);
        Shift(j, up, steps);
        return JournalFormat.Encode(j);
    }

    /// <summary>The relaunch mark repeated: each continues the same save again.</summary>
    private static byte[] Relaunches(byte[] real, int count)
    {
        var j = Decoded(real);
        var at = j.Entries.FindIndex(e => e.Kind == JournalEntryKind.Relaunched);
        for (var i = 1; i < count; i++)
        {
            j.Entries.Insert(at + 1, new JournalEntry(0, JournalEntryKind.Relaunched));
        }

        return JournalFormat.Encode(j);
    }

    /// <summary>The pad plugged in and out, a step apart, before the first move.</summary>
    private static byte[] PadPairs(byte[] real, int pairs)
    {
        var j = Decoded(real);
        var first = j.Entries.FindIndex(e => e.Kind == JournalEntryKind.PointerDown && e.Step > 30);
        var from = j.Entries[first].Step - 1;
        Shift(j, first, 2L * pairs + 2);
        var pad = new List<JournalEntry>(2 * pairs);
        for (var i = 0; i < pairs; i++)
        {
            pad.Add(new JournalEntry(from + 1 + 2 * i, JournalEntryKind.PadConnected, new InputEvent(InputEventKind.PadConnected)));
            pad.Add(new JournalEntry(from + 2 + 2 * i, JournalEntryKind.PadDisconnected, new InputEvent(InputEventKind.PadDisconnected)));
        }

        j.Entries.InsertRange(first, pad);
        return JournalFormat.Encode(j);
    }

    // Entries from this one to the end of its segment (its relaunch mark too) happen later by so many steps.
    private static void Shift(Journal j, int from, long steps)
    {
        for (var i = from; i < j.Entries.Count; i++)
        {
            j.Entries[i] = j.Entries[i] with { Step = j.Entries[i].Step + steps };
            if (j.Entries[i].Kind == JournalEntryKind.Relaunched)
            {
                break;
            }
        }
    }

    private static void Assert(bool ok, string why)
    {
        if (!ok)
        {
            throw new InvalidOperationException(why);
        }
    }
}
