using BenchmarkDotNet.Attributes;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Save;

namespace Vorn.Benchmarks;

/// <summary>
/// Saving and restoring a game in progress on the real scene, with real files in a temporary folder: the save as a
/// move makes it (the board handed to the data writer, which writes it in the background), the restore as a launch
/// does it, and the durable write the writer makes, in parts, so that its cost can be told apart.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly byte[] buffer = new byte[SaveFileWriter.MaxLength];
    private BenchGame game = null!;
    private SaveManager saves = null!;
    private PreferenceStore prefs = null!;
    private string scratch = null!;
    private string scratchTemp = null!;
    private int length;
    private int mark;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame();
        game.PlayAndPick();
        saves = game.Session.Engine.Scene.FindComponent<SaveManager>() ?? throw new InvalidOperationException("no save manager");
        prefs = game.Session.Engine.Prefs;
        saves.Save();
        length = SaveFileWriter.Encode(buffer, saves.SavedGameboard!);
        scratch = Path.Join(game.Folder, "scratch.vorn");
        scratchTemp = scratch + ".tmp";
    }

    /// <summary>One whole save as the frame sees it: the board read, encoded and handed to the data writer.</summary>
    [Benchmark]
    public void Save() => saves.Save();

    [IterationSetup(Target = nameof(Load))]
    public void ClearBoard()
    {
        // A launch restores onto an empty board: take the cards and the player's card away.
        foreach (var tag in (ReadOnlySpan<string>)[Tags.Card, Tags.Player])
        {
            while (game.Scene.FindWithTag(tag) is { } obj)
            {
                game.Scene.DestroyImmediate(obj);
            }
        }

        game.Session.Frame();
    }

    /// <summary>
    /// One restore: the file read and decoded, the board built again card by card and the refill, which saves at once
    /// (so a restore holds a whole save).
    /// </summary>
    [Benchmark]
    public void Load() => saves.Load();

    /// <summary>The part of a restore before the board is built: the save file opened, read and decoded.</summary>
    [Benchmark]
    public bool ReadAndDecode()
    {
        using var file = new FileStream(saves.SavePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
        return SaveFileReader.TryRead(file, out _, out _);
    }

    /// <summary>The board read from the scene into the saved graph and encoded: the part of a save that is not disk.</summary>
    [Benchmark]
    public int BuildAndEncode()
    {
        saves.CreateSavedGameboard();
        return SaveFileWriter.Encode(buffer, saves.SavedGameboard!);
    }

    /// <summary>The save file's write as the save does it, but without the flush to disk: open, write, close, rename.</summary>
    [Benchmark]
    public void WriteAndRename() => Write(flush: false);

    /// <summary>The save file's write with its flush to disk, as the save does it.</summary>
    [Benchmark]
    public void WriteFlushAndRename() => Write(flush: true);

    /// <summary>One change of a preference as the frame sees it: prefs.json encoded and handed to the data writer.</summary>
    [Benchmark]
    public void PreferenceChange() => prefs.SetInt("BenchMark", mark ^= 1);

    private void Write(bool flush)
    {
        using (var file = new FileStream(scratchTemp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            file.Write(buffer, 0, length);
            if (flush)
            {
                file.Flush(flushToDisk: true);
            }
        }

        File.Move(scratchTemp, scratch, overwrite: true);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
