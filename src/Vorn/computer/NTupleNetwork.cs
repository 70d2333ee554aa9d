using System.Buffers.Binary;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// A learned evaluation: what a game just after a move has settled (before its refill) is still worth, in points of
/// score to come. Each cell is read as one of sixteen kinds of card as they matter to the player's card (a number of
/// its colour, low or high; one of another colour it could or could not survive; a bomb of its colour or of another;
/// the player's own cell, an empty cell ...), and fixed groups of cells (every row, every column, every 2x2 square,
/// the four neighbours of the player's card) index tables of learned weights, as does a group of the player's own
/// figures (level, value, how far below the score, poison, cards of its colour). The worth is the sum of the looked-up
/// weights. The weights are learned by temporal-difference learning (<see cref="TdTraining"/>).
/// </summary>
public sealed class NTupleNetwork
{
    /// <summary>Kinds a cell is read as.</summary>
    public const int Codes = 16;

    private const int BoardTuple = Codes * Codes * Codes * Codes;
    private const int CodeEmpty = 0;
    private const int CodePlayer = 1;
    private const int Levels = 17;
    private const int ValueBuckets = 16;
    private const int GapBuckets = 8;
    private const int ColourBuckets = 6;

    /// <summary>The size of the table of the player's own figures.</summary>
    private const int FiguresTable = Levels * ValueBuckets * GapBuckets * 2 * ColourBuckets;

    /// <summary>The file's first bytes, then a version.</summary>
    private static ReadOnlySpan<byte> Magic => "VORNNTUP"u8;

    private const int Version = 1;

    /// <summary>The cell groups over the board: four rows, four columns, nine 2x2 squares.</summary>
    private static readonly int[][] Groups = MakeGroups();

    /// <summary>Board groups, then the neighbour group, then the figures.</summary>
    public static readonly int TableCount = Groups.Length + 2;

    public static readonly int WeightCount = (Groups.Length + 1) * BoardTuple + FiguresTable;

    private readonly float[] weights;

    public NTupleNetwork()
        : this(new float[WeightCount])
    {
    }

    private NTupleNetwork(float[] weights) => this.weights = weights;

    /// <summary>The weights, for training and for saving.</summary>
    internal float[] Weights => weights;

    /// <summary>What the game is still worth beyond its score; an ended game is worth nothing more.</summary>
    public double Value(in GameState state)
    {
        if (state.Over)
        {
            return 0;
        }

        Span<int> at = stackalloc int[TableCount];
        Indices(state, at);
        var w = weights;
        var sum = 0f;
        foreach (var i in at)
        {
            sum += w[i];
        }

        return sum;
    }

    /// <summary>Moves the worth of a game by this much, shared out over its tables.</summary>
    public void Adjust(in GameState state, double delta)
    {
        if (state.Over)
        {
            return;
        }

        Span<int> at = stackalloc int[TableCount];
        Indices(state, at);
        var step = (float)(delta / at.Length);
        var w = weights;
        foreach (var i in at)
        {
            w[i] += step;
        }
    }

    /// <summary>The index of the weight each table contributes for this game.</summary>
    public static void Indices(in GameState state, Span<int> into)
    {
        Span<byte> codes = stackalloc byte[Cells.Count];
        var player = state.Player;
        var same = 0;
        for (var i = 0; i < Cells.Count; i++)
        {
            var card = state.Board[i];
            codes[i] = (byte)Code(card, player);
            if (!card.IsEmpty && card.Colour == player.Colour)
            {
                same++;
            }
        }

        if (state.HasPlayer)
        {
            codes[player.Cell] = CodePlayer;
        }

        var groups = Groups;
        for (var g = 0; g < groups.Length; g++)
        {
            var cells = groups[g];
            into[g] = g * BoardTuple + (codes[cells[0]] << 12 | codes[cells[1]] << 8 | codes[cells[2]] << 4 | codes[cells[3]]);
        }

        var near = 0;
        foreach (var heading in GameRules.SwipeOrder)
        {
            var to = state.HasPlayer ? Cells.Step(player.Cell, heading) : -1;
            near = near << 4 | (to < 0 ? CodePlayer : codes[to]);
        }

        into[groups.Length] = groups.Length * BoardTuple + near;
        var level = Math.Clamp(state.Score / 10, 0, Levels - 1);
        var figures = (((level * ValueBuckets + ValueBucket(player.Value)) * GapBuckets + GapBucket(state.Score - player.Value)) * 2
            + (player.Poisoned ? 1 : 0)) * ColourBuckets + Math.Min(same, ColourBuckets - 1);
        into[groups.Length + 1] = (groups.Length + 1) * BoardTuple + figures;
    }

    /// <summary>A card as it matters to the player's card.</summary>
    public static int Code(Cell card, PlayerState player)
    {
        var same = card.Colour == player.Colour;
        return card.Kind switch
        {
            CardKind.Empty => CodeEmpty,
            CardKind.Number or CardKind.Hidden when card.Value == 0 => 8,
            CardKind.Number when same => card.Value <= 4 ? 2 : 3,
            CardKind.Number => card.Value > player.Value ? 5 : 4,
            CardKind.Hidden => same ? 6 : 7,
            CardKind.Changer => 8,
            CardKind.Arrow => 9,
            CardKind.Skull => same && !player.Poisoned ? 10 : 11,
            CardKind.Bomb => same ? 12 : 13,
            CardKind.Flash => same || player.Value >= Amounts.Flash ? 14 : 11,
            _ => 15,
        };
    }

    private static int ValueBucket(int value) => value switch
    {
        <= 0 => 0,
        <= 2 => 1,
        <= 4 => 2,
        <= 7 => 3,
        <= 11 => 4,
        <= 15 => 5,
        <= 23 => 6,
        <= 31 => 7,
        <= 47 => 8,
        <= 63 => 9,
        <= 95 => 10,
        <= 127 => 11,
        <= 191 => 12,
        <= 255 => 13,
        <= 511 => 14,
        _ => 15,
    };

    private static int GapBucket(int gap) => gap switch
    {
        <= 0 => 0,
        <= 7 => 1,
        <= 15 => 2,
        <= 31 => 3,
        <= 63 => 4,
        <= 127 => 5,
        <= 255 => 6,
        _ => 7,
    };

    private static int[][] MakeGroups()
    {
        var groups = new List<int[]>();
        for (var y = 0; y < Cells.Side; y++)
        {
            groups.Add([Cells.At(0, y), Cells.At(1, y), Cells.At(2, y), Cells.At(3, y)]);
        }

        for (var x = 0; x < Cells.Side; x++)
        {
            groups.Add([Cells.At(x, 0), Cells.At(x, 1), Cells.At(x, 2), Cells.At(x, 3)]);
        }

        for (var y = 0; y < Cells.Side - 1; y++)
        {
            for (var x = 0; x < Cells.Side - 1; x++)
            {
                groups.Add([Cells.At(x, y), Cells.At(x + 1, y), Cells.At(x, y + 1), Cells.At(x + 1, y + 1)]);
            }
        }

        return [.. groups];
    }

    /// <summary>
    /// The weights as a file: the magic bytes, a version, the count of weights, the weights as half-precision floats,
    /// and a checksum of all before it (FNV-1a, 64 bits).
    /// </summary>
    public void Save(Stream stream)
    {
        var bytes = new byte[Magic.Length + 8 + weights.Length * 2 + 8];
        Magic.CopyTo(bytes);
        var at = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), weights.Length);
        at += 8;
        foreach (var w in weights)
        {
            BinaryPrimitives.WriteHalfLittleEndian(bytes.AsSpan(at), (Half)w);
            at += 2;
        }

        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), Checksum(bytes.AsSpan(0, at)));
        stream.Write(bytes);
    }

    public void Save(string path)
    {
        var temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        {
            Save(file);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads a weights file; null, with the reason, when it is not one this game wrote whole.</summary>
    public static NTupleNetwork? Load(string path, out string? reason)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "there is no file " + path;
                return null;
            }

            if (info.Length != FileLength)
            {
                reason = $"{path} is {info.Length} bytes, not the {FileLength} of a weights file";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"{path} could not be read: {e.Message}";
            return null;
        }

        return Read(bytes, out reason);
    }

    public static long FileLength => Magic.Length + 8 + WeightCount * 2L + 8;

    public static NTupleNetwork? Read(ReadOnlySpan<byte> bytes, out string? reason)
    {
        if (bytes.Length != FileLength || !bytes.StartsWith(Magic))
        {
            reason = "it is not a weights file of this game";
            return null;
        }

        var at = Magic.Length;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]) != Version || BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]) != WeightCount)
        {
            reason = "it is weights of another version or shape";
            return null;
        }

        var end = bytes.Length - 8;
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[end..]) != Checksum(bytes[..end]))
        {
            reason = "its checksum does not match: it is damaged";
            return null;
        }

        at += 8;
        var weights = new float[WeightCount];
        for (var i = 0; i < weights.Length; i++, at += 2)
        {
            var w = (float)BinaryPrimitives.ReadHalfLittleEndian(bytes[at..]);
            if (!float.IsFinite(w))
            {
                reason = "it holds a weight that is not a number";
                return null;
            }

            weights[i] = w;
        }

        reason = null;
        return new NTupleNetwork(weights);
    }

    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}
