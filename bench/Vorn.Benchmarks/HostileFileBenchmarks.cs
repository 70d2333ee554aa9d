using BenchmarkDotNet.Attributes;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Save;

namespace Vorn.Benchmarks;

/// <summary>
/// Refusing the damaged files a launch can meet: a save file cut in half, one whose array claims 2^31 - 1 by
/// 2^31 - 1 cells, preferences with a byte that is not UTF-8, a leaderboard with a fractional best score. Each
/// should be turned down in well under a millisecond, without a large allocation.
/// </summary>
[MemoryDiagnoser]
public class HostileFileBenchmarks
{
    private byte[] cutSave = null!;
    private byte[] hugeArraySave = null!;
    private string folder = null!;
    private string prefsPath = null!;
    private string leaderboardPath = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var board = new SavedGameboard { score = 37 };
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                board.cards[x, y] = new Card { value = x + y, color = (int)(CardColour)(x % 4), playerCard = x == 2 && y == 1 };
            }
        }

        var file = SaveFileWriter.ToBytes(board);
        cutSave = file[..(file.Length / 2)];

        // The array record: id 3, rectangular, rank 2, then its two lengths.
        byte[] array = [7, 3, 0, 0, 0, 2, 2, 0, 0, 0, 4, 0, 0, 0, 4, 0, 0, 0];
        hugeArraySave = (byte[])file.Clone();
        var at = file.AsSpan().IndexOf(array) + 10;
        for (var i = 0; i < 8; i++)
        {
            hugeArraySave[at + i] = i % 4 == 3 ? (byte)0x7F : (byte)0xFF;
        }

        folder = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        prefsPath = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(prefsPath, [.. "{\n  \"AudioOn\": 1,\n  \"BestScore\": 50,\n  \"TutorialShown\": \"O"u8, 0xFF, .. "\"\n}"u8]);
        leaderboardPath = Path.Combine(folder, "leaderboard.json");
        File.WriteAllText(leaderboardPath, "{\"players\": [{\"id\": \"local:a\", \"name\": \"a\", \"best\": 40.5}], \"scores\": [12, 40]}");
        engine = new Engine(new HeadlessBackend(), new EngineOptions { Log = new DebugLog(null, verbose: false) });
    }

    [Benchmark]
    public bool SaveCutInHalf() => SaveFileReader.TryRead(cutSave, out _, out _);

    [Benchmark]
    public bool SaveWithAHugeArray() => SaveFileReader.TryRead(hugeArraySave, out _, out _);

    [Benchmark]
    public bool PreferencesNotUtf8() => new PreferenceStore(prefsPath, null).HasKey("BestScore");

    [Benchmark]
    public int LeaderboardWithAFractionalScore() => new LocalGameServices(engine, leaderboardPath, "local:a", "a").History.Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
