/*
 * Times the save format in memory, without scene or disk: the set-up builds one board and its
 * encoded bytes, which Encode and Decode then reuse on each call.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Board;
using Vorn.Rules;
using Vorn.Save;

namespace Vorn.Benchmarks;

/// <summary>Encoding and decoding one saved board.</summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private readonly byte[] buffer = new byte[SaveFileWriter.MaxLength];
    private SavedGameboard board = null!;
    private byte[] file = null!;

    [GlobalSetup]
    public void Setup()
    {
        board = new SavedGameboard { score = 37 };
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                // With y below 4, y % 7 is just y, so only types 0 to 3 occur; the player's card,
                // at (2, 1), gets value 3, colour 2, type 1.
                board.cards[x, y] = new Card { value = x + y, color = (int)(CardColour)(x % 4), type = (int)(CardKind)(y % 7), playerCard = x == 2 && y == 1 };
            }
        }

        file = SaveFileWriter.ToBytes(board);
    }

    [Benchmark]
    public int Encode() => SaveFileWriter.Encode(buffer, board);

    [Benchmark]
    public bool Decode() => SaveFileReader.TryRead(file, out _, out _);
}
