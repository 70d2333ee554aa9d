using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Vorn.Board;
using Vorn.Rules;

namespace Vorn.Save;

/// <summary>
/// Reads a saved board from an MS-NRBF stream without instantiating any type named in it: the records are
/// walked by class and member name, so any valid encoding of the graph is accepted, whoever wrote it (runs of
/// empty cells in one record, as .NET Framework writes them, are written out cell by cell first).
/// </summary>
public static class SaveFileReader
{
    /// <summary>Files above this size are refused unread; a real one is under 2 KiB.</summary>
    public const int MaxFileSize = 64 * 1024;

    private const int Side = 4;

    /// <summary>
    /// The decoder hands out an array's records only for a CLR type whose full name is the stored one, and the stored
    /// "Card[,]" has no namespace while ours does: this stand-in carries the stored name.
    /// </summary>
    private static readonly Type CardArray = new StoredName("Card[,]", typeof(SerializationRecord[,]));

    /// <summary>Reads the board from the rest of <paramref name="stream"/>; on failure <paramref name="error"/> says why.</summary>
    public static bool TryRead(Stream stream, [NotNullWhen(true)] out SavedGameboard? board, [NotNullWhen(false)] out string? error)
    {
        board = null;
        byte[] buffer;
        int length = 0;
        try
        {
            // One byte more than allowed, so that an oversized stream shows itself without being read to its end.
            long left = stream.CanSeek ? stream.Length - stream.Position : MaxFileSize;
            buffer = new byte[Math.Clamp(left, 0, MaxFileSize) + 1];
            for (int n; length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0;)
                length += n;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            error = $"the save file cannot be read: {e.Message}";
            return false;
        }
        return TryRead(buffer.AsSpan(0, length), out board, out error);
    }

    /// <summary>Reads the board from the bytes of a whole file; on failure <paramref name="error"/> says why.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, [NotNullWhen(true)] out SavedGameboard? board, [NotNullWhen(false)] out string? error)
    {
        board = null;
        if (data.Length > MaxFileSize)
        {
            error = $"the save file is larger than {MaxFileSize} bytes";
            return false;
        }
        try
        {
            var bytes = NullRunExpander.Expand(data) ?? data.ToArray();
            board = Board(NrbfDecoder.Decode(new MemoryStream(bytes, writable: false)));
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or IOException
            or DecoderFallbackException or NotSupportedException or InvalidOperationException or ArgumentException
            or OverflowException or FormatException or KeyNotFoundException or InvalidCastException)
        {
            error = $"the save file is not a saved board: {e.GetType().Name}: {e.Message}";
        }
        return false;
    }

    /// <summary>The board in the decoded graph; <see cref="InvalidDataException"/> when the graph has another shape.</summary>
    // The decoder makes the array of records as a SerializationRecord[,], a type this method names itself, so a native
    // build holds its code; the native release's test restores a saved board.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The array made is a SerializationRecord[,], named here.")]
    private static SavedGameboard Board(SerializationRecord root)
    {
        if (root is not ClassRecord record || record.TypeName.FullName != "SavedGameboard")
            throw new InvalidDataException($"the save file holds a {root.TypeName.FullName}, not a SavedGameboard");
        var board = new SavedGameboard { score = record.GetInt32("score") };
        var array = record.GetArrayRecord("cards");
        if (array is null || array.TypeName.FullName != CardArray.FullName
            || array.Rank != 2 || array.Lengths[0] != Side || array.Lengths[1] != Side)
            throw new InvalidDataException("the saved cards are not a 4 by 4 array of Card");
        var cells = (SerializationRecord?[,])array.GetArray(CardArray);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
            {
                if (cells[x, y] is not { } stored) continue;
                if (stored is not ClassRecord cell || cell.TypeName.FullName != "Card")
                    throw new InvalidDataException($"saved cell ({x}, {y}) holds a {stored.TypeName.FullName}, not a Card");
                board.cards[x, y] = new Card
                {
                    value = cell.GetInt32("value"),
                    color = EnumValue(cell, "color"),
                    type = EnumValue(cell, "type"),
                    playerCard = cell.GetBoolean("playerCard"),
                    arrowDirection = (Card.ArrowDirection)EnumValue(cell, "arrowDirection"),
                };
            }
        return board;
    }

    /// <summary>
    /// An enumeration member: an inline record with the Int32 member "value__", or a plain Int32.
    /// Numbers outside the enumeration are kept as they are.
    /// </summary>
    private static int EnumValue(ClassRecord card, string member) => card.GetRawValue(member) switch
    {
        int value => value,
        ClassRecord boxed => boxed.GetInt32("value__"),
        _ => throw new InvalidDataException($"a saved card's {member} is not an enumeration value"),
    };
}
