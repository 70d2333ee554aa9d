using System.Buffers.Binary;

namespace Vorn.Save;

/// <summary>
/// Writes a <see cref="SavedGameboard"/> as an MS-NRBF object graph, record by record: header, library,
/// the board, its 4 by 4 array of references, the cards in reference order, message end.
/// Runs after every move, so it encodes into a stack buffer and allocates nothing on the way to the stream.
/// </summary>
public static class SaveFileWriter
{
    /// <summary>The library that the graph's classes are said to live in.</summary>
    public const string LibraryName = "Vorn, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The size of a board whose 16 cells all hold a record of their own: the largest file there is.</summary>
    public const int MaxLength = 1338;

    private const int RootId = 1, LibraryId = 2, ArrayId = 3, Side = 4, Cells = Side * Side;

    // MS-NRBF record types, binary types and primitive types.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryArray = 7,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12;
    private const byte PrimitiveType = 0, ClassType = 4, Rectangular = 2, Boolean = 1, Int32 = 8;

    /// <summary>Writes the board to <paramref name="stream"/> in one call.</summary>
    /// <exception cref="ArgumentException">The board's array is not 4 by 4.</exception>
    public static void Write(Stream stream, SavedGameboard board)
    {
        Span<byte> buffer = stackalloc byte[MaxLength];
        stream.Write(buffer[..Encode(buffer, board)]);
    }

    /// <summary>The file's bytes for the board.</summary>
    /// <exception cref="ArgumentException">The board's array is not 4 by 4.</exception>
    public static byte[] ToBytes(SavedGameboard board)
    {
        Span<byte> buffer = stackalloc byte[MaxLength];
        return buffer[..Encode(buffer, board)].ToArray();
    }

    /// <summary>Encodes the board into <paramref name="destination"/> (at least <see cref="MaxLength"/> bytes) and returns the length used.</summary>
    /// <exception cref="ArgumentException">The board's array is not 4 by 4.</exception>
    public static int Encode(Span<byte> destination, SavedGameboard board)
    {
        var cards = board.cards;
        if (cards is null || cards.Rank != 2 || cards.GetLength(0) != Side || cards.GetLength(1) != Side)
            throw new ArgumentException("A saved board holds exactly 4 by 4 cells.", nameof(board));

        // Object ids: one per distinct card, in the order the array refers to them; 0 for a null cell.
        Span<int> ids = stackalloc int[Cells];
        int nextId = ArrayId + 1;
        for (int i = 0; i < Cells; i++)
        {
            var card = cards[i / Side, i % Side];
            ids[i] = card is null ? 0 : nextId;
            for (int j = 0; j < i && card is not null; j++)
                if (ReferenceEquals(cards[j / Side, j % Side], card)) { ids[i] = ids[j]; break; }
            if (ids[i] == nextId) nextId++;
        }

        var o = new Output(destination);
        o.Byte(SerializedStreamHeader); o.Int(RootId); o.Int(-1); o.Int(1); o.Int(0);
        o.Byte(BinaryLibrary); o.Int(LibraryId); o.String(LibraryName);

        o.Byte(ClassWithMembersAndTypes); o.Int(RootId); o.String("SavedGameboard"); o.Int(2);
        o.String("score"); o.String("cards");
        o.Byte(PrimitiveType); o.Byte(ClassType);
        o.Byte(Int32); o.String("Card[,]"); o.Int(LibraryId);
        o.Int(LibraryId);
        o.Int(board.score);
        o.Byte(MemberReference); o.Int(ArrayId);

        o.Byte(BinaryArray); o.Int(ArrayId); o.Byte(Rectangular); o.Int(2); o.Int(Side); o.Int(Side);
        o.Byte(ClassType); o.String("Card"); o.Int(LibraryId);
        foreach (int id in ids)
        {
            if (id == 0) o.Byte(ObjectNull);
            else { o.Byte(MemberReference); o.Int(id); }
        }

        // The enumeration values go inline with negative ids; each type's first record carries its metadata.
        int firstCard = 0, colorId = 0, typeId = 0, directionId = 0, enumId = -nextId;
        for (int i = 0, written = ArrayId; i < Cells; i++)
        {
            if (ids[i] <= written) continue;
            written = ids[i];
            var card = cards[i / Side, i % Side]!;
            if (firstCard == 0)
            {
                firstCard = written;
                o.Byte(ClassWithMembersAndTypes); o.Int(written); o.String("Card"); o.Int(5);
                o.String("value"); o.String("color"); o.String("type"); o.String("playerCard"); o.String("arrowDirection");
                o.Byte(PrimitiveType); o.Byte(ClassType); o.Byte(ClassType); o.Byte(PrimitiveType); o.Byte(ClassType);
                o.Byte(Int32);
                o.String("CardController+Color"); o.Int(LibraryId);
                o.String("CardController+Type"); o.Int(LibraryId);
                o.Byte(Boolean);
                o.String("Card+ArrowDirection"); o.Int(LibraryId);
                o.Int(LibraryId);
            }
            else
            {
                o.Byte(ClassWithId); o.Int(written); o.Int(firstCard);
            }
            o.Int(card.value);
            o.Enum(ref colorId, enumId--, "CardController+Color", (int)card.color);
            o.Enum(ref typeId, enumId--, "CardController+Type", (int)card.type);
            o.Byte(card.playerCard ? (byte)1 : (byte)0);
            o.Enum(ref directionId, enumId--, "Card+ArrowDirection", (int)card.arrowDirection);
        }
        o.Byte(MessageEnd);
        return o.Length;
    }

    private ref struct Output(Span<byte> span)
    {
        private readonly Span<byte> span = span;
        public int Length { get; private set; }

        public void Byte(byte value) => span[Length++] = value;

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[Length..], value);
            Length += 4;
        }

        /// <summary>A length-prefixed string; every name in the file is ASCII and shorter than 128 characters.</summary>
        public void String(string value)
        {
            Byte((byte)value.Length);
            foreach (char c in value) Byte((byte)c);
        }

        /// <summary>An enumeration value as an inline class record with the one member "value__".</summary>
        public void Enum(ref int metadataId, int id, string typeName, int value)
        {
            if (metadataId == 0)
            {
                metadataId = id;
                Byte(ClassWithMembersAndTypes); Int(id); String(typeName); Int(1); String("value__");
                Byte(PrimitiveType); Byte(Int32); Int(LibraryId);
            }
            else
            {
                Byte(ClassWithId); Int(id); Int(metadataId);
            }
            Int(value);
        }
    }
}
