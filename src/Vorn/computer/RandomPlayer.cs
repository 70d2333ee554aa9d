using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>Any open move, uniformly, from a stream of its own: never the game's.</summary>
public sealed class RandomPlayer(ulong seed) : IMovePicker
{
    private ulong position;

    public string Name => "random";

    public long Positions { get; private set; }

    public Move Choose(in GameState state)
    {
        Span<Move> moves = stackalloc Move[Cells.Count + 4];
        var n = GameRules.LegalMoves(state, moves);
        Positions += n;
        if (n == 0)
        {
            return default;
        }

        position++;
        var r = BoardState.Mix(seed + position * 0x9E3779B97F4A7C15UL);
        return moves[(int)(r % (ulong)n)];
    }
}
