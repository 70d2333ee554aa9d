using System.Buffers.Binary;
using Vorn.Board;
using Vorn.Rules;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>
/// Saved boards whose empty cells come in runs, one record per run, as .NET Framework writes them. (Mono's reader
/// cannot judge these files: it counts a run in a two-dimensional array as one cell.)
/// </summary>
public class NullRunTests
{
    public static TheoryData<string, int, bool> Encodings => new()
    {
        // Sixteen empty cells in one run; fifteen around one card in two runs (nine and six); a lone empty cell.
        { "empty", 2, false },
        { "empty", 2, true },
        { "one", 2, false },
        { "one", 1, true },
        { "mixed", 1, false },
    };

    private static SavedGameboard Board(string name) =>
        name == "one" ? SaveBoards.One(new Card { value = 7, color = (int)CardColour.Red }) : SaveBoards.Named(name);

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_board_with_runs_of_empty_cells_reads_as_written(string name, int shortest, bool wide)
    {
        var board = Board(name);
        var file = NullRuns.Compress(SaveFileWriter.ToBytes(board), shortest, wide);
        Assert.Contains(file, b => b is 13 or 14);

        Assert.True(SaveFileReader.TryRead(file, out var read, out var error), error);
        Assert.Equal(SaveBoards.Print(board), SaveBoards.Print(read));
    }

    public static TheoryData<string, int> BadRuns => new()
    {
        // More empty cells than the array has left, none, a negative count, and a count far beyond any file.
        { "more than the cells", 17 },
        { "zero", 0 },
        { "negative", -1 },
        { "huge", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_run_that_does_not_fit_the_array_is_refused(string what, int count)
    {
        _ = what;
        var file = NullRuns.Compress(SaveFileWriter.ToBytes(SaveBoards.Named("empty")), wide: true);
        var at = Array.IndexOf(file, (byte)14);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at + 1), count);
        Assert.False(SaveFileReader.TryRead(file, out var board, out var error));
        Assert.Null(board);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_run_outside_an_array_is_refused()
    {
        var file = SaveFileWriter.ToBytes(SaveBoards.Named("empty"));
        // The reference to the array becomes a run of one empty cell.
        var layout = NrbfLayout.Of(file);
        var reference = layout.Records.First(r => r.Type == 9);
        byte[] bad = [.. file.AsSpan(0, reference.Offset), 13, 1, .. file.AsSpan(reference.Offset + reference.Length)];
        Assert.False(SaveFileReader.TryRead(bad, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
