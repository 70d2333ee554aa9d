/*
 * Checks the save format as bytes, without running the game: SaveFileWriter turns a board into an
 * MS-NRBF message, SaveFileReader turns it back, and boards are compared through the text of
 * SaveBoards.Print. One test pins the writer to a byte sequence assembled by hand from Bytes,
 * CardClass, EnumClass and Nulls. The same pieces feed Splice, which swaps a single pattern in a
 * written file to make variants the reader must accept and defects it must refuse. Further tests
 * pass truncated, bit-flipped and oversized input, which TryRead has to answer without throwing.
 * The patterns contain the ids the writer gives out, so a change in its numbering or record order
 * breaks them too.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Board;
using Vorn.Rules;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>
/// The ids in the patterns follow the writer's numbering: board 1, library 2, array 3, then the
/// cards from 4 in cell order, then the enumeration values, which take the next numbers negated.
/// One card therefore has the values -5 to -7; two cards, 4 and 5, have -6 to -8 and -9 to -11.
/// </summary>
public class SaveFileTests
{
    [Theory]
    [MemberData(nameof(SaveBoards.Names), MemberType = typeof(SaveBoards))]
    public void Round_trip_keeps_every_field(string name)
    {
        // The array form and the stream form have to agree: the stream must receive exactly what
        // ToBytes returns, and both TryRead overloads must give the same board.
        var board = SaveBoards.Named(name);
        var bytes = SaveFileWriter.ToBytes(board);
        Assert.True(SaveFileReader.TryRead(bytes, out var read, out var error), error);
        Assert.Equal(SaveBoards.Print(board), SaveBoards.Print(read));

        using var stream = new MemoryStream();
        SaveFileWriter.Write(stream, board);
        Assert.Equal(bytes, stream.ToArray());
        // Writing leaves the position at the end, where a read would find no bytes.
        stream.Position = 0;
        Assert.True(SaveFileReader.TryRead(stream, out read, out error), error);
        Assert.Equal(SaveBoards.Print(board), SaveBoards.Print(read));
    }

    [Fact]
    public void Out_of_range_enum_numbers_are_kept_raw()
    {
        // All three numbers lie outside their enumerations. A reader that clamped or replaced them
        // would lose what the file says; sorting them out is left to the game when it restores the
        // board.
        var card = new Card { color = (int)(CardColour)9, type = (int)(CardKind)42, arrowDirection = (Card.ArrowDirection)7 };
        Assert.True(SaveFileReader.TryRead(SaveFileWriter.ToBytes(SaveBoards.One(card)), out var read, out var error), error);
        var back = read.cards[2, 1]!;
        Assert.Equal((9, 42, 7), ((int)back.color, (int)back.type, (int)back.arrowDirection));
    }

    [Fact]
    public void A_full_board_fills_the_buffer_exactly_and_a_shared_card_is_written_once()
    {
        var full = SaveBoards.Full();
        // Equality is checked, not an upper bound: when a record grows or shrinks, MaxLength has
        // to change with it.
        Assert.Equal(SaveFileWriter.MaxLength, SaveFileWriter.ToBytes(full).Length);

        // Both cells now hold the same object, so the second is written as a reference to the
        // first one's record and the file gets shorter. The comparison below shows that both cells
        // are still filled after reading.
        full.cards[3, 3] = full.cards[0, 0];
        var bytes = SaveFileWriter.ToBytes(full);
        Assert.True(bytes.Length < SaveFileWriter.MaxLength);
        Assert.True(SaveFileReader.TryRead(bytes, out var read, out var error), error);
        Assert.Equal(SaveBoards.Print(full), SaveBoards.Print(read));
    }

    [Fact]
    public void The_writer_refuses_a_board_that_is_not_4_by_4()
    {
        // Twelve cells of the right rank and element type, so only the lengths can be the reason
        // for the refusal.
        var board = new SavedGameboard { cards = new Card?[3, 4] };
        Assert.Throws<ArgumentException>(() => SaveFileWriter.ToBytes(board));
    }

    [Fact]
    public void Records_come_in_the_documented_order_with_the_documented_bytes()
    {
        // Two cards are the smallest board that shows both forms of a card: the first carries the
        // class metadata, the second names the first one's. With y fastest, (0, 1) is cell 1 and
        // (2, 1) is cell 9, which gives one null, card 4, seven nulls, card 5 and six nulls:
        // sixteen cells.
        var board = new SavedGameboard { score = 37 };
        board.cards[0, 1] = new Card { value = 5, color = (int)CardColour.Sand, type = (int)CardKind.Arrow, arrowDirection = Card.ArrowDirection.left };
        board.cards[2, 1] = new Card { value = 12, color = (int)CardColour.Violet, playerCard = true };

        var expected = Bytes(
            // Header: root 1, header -1, version 1.0; then library 2.
            (byte)0, 1, -1, 1, 0,
            (byte)12, 2, "Vorn, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
            // The board, id 1: score Int32, cards of class Card[,] in library 2; score 37, the array by reference.
            (byte)5, 1, "SavedGameboard", 2, "score", "cards", (byte)0, (byte)4, (byte)8, "Card[,]", 2, 2,
            37, (byte)9, 3,
            // The array, id 3: rectangular, rank 2, lengths 4 and 4, of class Card in library 2; y varies fastest.
            (byte)7, 3, (byte)2, 2, 4, 4, (byte)4, "Card", 2,
            (byte)10, (byte)9, 4, Nulls(7), (byte)9, 5, Nulls(6),
            // Card 4 with its metadata, the enumeration values inline with negative ids.
            CardClass(4), 5,
            EnumClass(-6, "CardController+Color"), 3,
            EnumClass(-7, "CardController+Type"), 2,
            (byte)0,
            EnumClass(-8, "Card+ArrowDirection"), 2,
            // Card 5 and its enumeration values reuse that metadata.
            (byte)1, 5, 4, 12,
            (byte)1, -9, -6, 4,
            (byte)1, -10, -7, 0,
            (byte)1,
            (byte)1, -11, -8, 0,
            (byte)11);
        // Compared as hex text, so that a failure shows the differing bytes in the form in which a
        // dump of the file would.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveFileWriter.ToBytes(board)));
    }

    /// <summary>
    /// Shared by the variant and defect tests. Splice returns a new array and leaves this one
    /// unchanged, so the cases don't affect each other.
    /// </summary>
    private static readonly byte[] OneCardFile = SaveFileWriter.ToBytes(SaveBoards.One(
        new Card { value = 8, color = (int)CardColour.Green, type = (int)CardKind.Skull, arrowDirection = Card.ArrowDirection.down }));

    // Other writers' choices, made on a one-card board (root 1, library 2, array 3, card 4, enumeration values -5, -6, -7).
    public static TheoryData<string> Variants => ["positive enum ids", "enum as Int32", "short library name", "no metadata reuse"];

    /// <summary>
    /// The reader must go by the meaning of the records, not by the exact bytes of our writer: each
    /// variant describes a board that the writer would have encoded differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void Other_valid_encodings_of_the_graph_read_the_same(string variant)
    {
        // For "enum as Int32" two edits belong together: the colour member is declared as a plain
        // Int32, and the enumeration record in front of its number is removed, so that the number
        // itself stands where the member is read. With only one of them the declaration and the
        // data would disagree. The positive id 5 is free, because the board, library, array and
        // card use 1 to 4.
        var file = variant switch
        {
            "positive enum ids" => Splice(OneCardFile, Bytes((byte)5, -5, "CardController+Color"), Bytes((byte)5, 5, "CardController+Color")),
            "enum as Int32" => Splice(Splice(OneCardFile,
                    Bytes((byte)0, (byte)4, (byte)4, (byte)0, (byte)4, (byte)8, "CardController+Color", 2),
                    Bytes((byte)0, (byte)0, (byte)4, (byte)0, (byte)4, (byte)8, (byte)8)),
                EnumClass(-5, "CardController+Color"), []),
            "short library name" => Splice(OneCardFile, Bytes(SaveFileWriter.LibraryName), Bytes("Assembly-CSharp")),
            "no metadata reuse" => TwoCardsWithoutReuse(),
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };
        Assert.True(SaveFileReader.TryRead(file, out var read, out var error), error);
        // Three of the variants change only the encoding of the one-card board; the fourth needs a
        // second card, since metadata can only be reused from an earlier one.
        var expected = variant == "no metadata reuse" ? TwoCards() : SaveBoards.One(new Card
        { value = 8, color = (int)CardColour.Green, type = (int)CardKind.Skull, arrowDirection = Card.ArrowDirection.down });
        Assert.Equal(SaveBoards.Print(expected), SaveBoards.Print(read));
    }

    private static SavedGameboard TwoCards()
    {
        // The card at (2, 1) comes before (3, 0) in cell order, so it gets id 4 and the other id
        // 5, as TwoCardsWithoutReuse expects.
        var board = SaveBoards.One(new Card { value = 1, color = (int)CardColour.Red });
        board.cards[3, 0] = new Card { value = 2, type = (int)CardKind.Arrow, arrowDirection = Card.ArrowDirection.right };
        return board;
    }

    /// <summary>The second card and its enumeration values each carry their own metadata instead of naming the first ones.</summary>
    private static byte[] TwoCardsWithoutReuse()
    {
        // A reusing record is the byte 1, its own id and the id whose metadata it borrows. Only
        // this head is replaced by a full class record with the same id; the values behind it stay
        // where they are.
        var file = SaveFileWriter.ToBytes(TwoCards());
        file = Splice(file, Bytes((byte)1, 5, 4), CardClass(5));
        file = Splice(file, Bytes((byte)1, -9, -6), EnumClass(-9, "CardController+Color"));
        file = Splice(file, Bytes((byte)1, -10, -7), EnumClass(-10, "CardController+Type"));
        return Splice(file, Bytes((byte)1, -11, -8), EnumClass(-11, "Card+ArrowDirection"));
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; a name without one throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Defects =>
    [
        "empty", "not nrbf", "root of another class", "array 2 by 8", "array of rank 1", "array of another class",
        "score not Int32", "score missing", "cell not a Card", "value missing", "playerCard not Boolean", "enum without value__",
    ];

    [Theory]
    [MemberData(nameof(Defects))]
    public void A_file_that_is_not_this_graph_is_refused(string defect)
    {
        // Most defects keep the rest of the message readable, so that the intended check is what
        // refuses the file. Replacement names have the old length, 2 by 8 and a single length of
        // 16 still make sixteen cells, and the changed primitive types are as wide as the ones
        // they replace (four bytes for the score, one for playerCard).
        var file = defect switch
        {
            "empty" => [],
            "not nrbf" => Encoding.UTF8.GetBytes("{\"score\": 37}"),
            "root of another class" => Splice(OneCardFile, Bytes("SavedGameboard"), Bytes("HighScoreTable")),
            "array 2 by 8" => Splice(OneCardFile, Bytes((byte)7, 3, (byte)2, 2, 4, 4), Bytes((byte)7, 3, (byte)2, 2, 2, 8)),
            "array of rank 1" => Splice(OneCardFile, Bytes((byte)7, 3, (byte)2, 2, 4, 4), Bytes((byte)7, 3, (byte)0, 1, 16)),
            "array of another class" => Splice(OneCardFile, Bytes((byte)4, "Card", 2), Bytes((byte)4, "Cell", 2)),
            "score not Int32" => Splice(OneCardFile, Bytes((byte)0, (byte)4, (byte)8, "Card[,]"), Bytes((byte)0, (byte)4, (byte)15, "Card[,]")),
            "score missing" => Splice(OneCardFile, Bytes("score"), Bytes("level")),
            "cell not a Card" => Splice(OneCardFile, Bytes((byte)5, 4, "Card"), Bytes((byte)5, 4, "Cell")),
            "value missing" => Splice(OneCardFile, Bytes("value", "color"), Bytes("worth", "color")),
            "playerCard not Boolean" => Splice(OneCardFile, Bytes((byte)1, "Card+ArrowDirection"), Bytes((byte)2, "Card+ArrowDirection")),
            "enum without value__" => Splice(OneCardFile, Bytes("CardController+Color", 1, "value__"), Bytes("CardController+Color", 1, "number_")),
            _ => throw new ArgumentOutOfRangeException(nameof(defect)),
        };
        // A refusal has a fixed shape: false, no partly filled board, and a message that callers
        // can log.
        Assert.False(SaveFileReader.TryRead(file, out var board, out var error));
        Assert.Null(board);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Every_truncated_file_fails_cleanly()
    {
        var file = SaveFileWriter.ToBytes(SaveBoards.Full());
        // The longest prefix lacks only the closing byte 11, so even a file with all its cards is
        // refused when the end record is missing.
        for (int length = 0; length < file.Length; length++)
            Assert.False(SaveFileReader.TryRead(file.AsSpan(0, length), out _, out _), $"read {length} of {file.Length} bytes");
    }

    [Fact]
    public void Every_flipped_bit_fails_cleanly_or_reads_a_4_by_4_board()
    {
        var file = SaveFileWriter.ToBytes(SaveBoards.Mixed());
        var copy = new byte[file.Length];
        int refused = 0, read = 0;
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            // Restores the bit flipped in the previous round, so that exactly one bit differs from
            // the valid file.
            file.CopyTo(copy, 0);
            // Bit 10, for example, is in byte 1 with the mask 1 << 2 = 4.
            copy[bit / 8] ^= (byte)(1 << bit % 8);
            if (SaveFileReader.TryRead(copy, out var board, out var error))
            {
                // A flip in the array's rank or lengths must not get through: code that receives a
                // board indexes it as 4 by 4.
                Assert.Equal((2, 4, 4), (board.cards.Rank, board.cards.GetLength(0), board.cards.GetLength(1)));
                read++;
            }
            else
            {
                Assert.NotNull(error);
                refused++;
            }
        }
        // Flips in names, types and ids are refused; flips in a number still read, as another board.
        Assert.True(refused > 0 && read > 0, $"{refused} refused, {read} read");
    }

    [Fact]
    public void A_file_over_64_KiB_is_refused_before_decoding()
    {
        var padded = new byte[SaveFileReader.MaxFileSize + 1];
        OneCardFile.CopyTo(padded, 0);
        // The decoder stops at the message end, so the same bytes read while they are within the limit.
        Assert.True(SaveFileReader.TryRead(padded.AsSpan(0, SaveFileReader.MaxFileSize), out _, out var error), error);

        // One byte more is refused although the message inside is unchanged. The word "larger"
        // tells this refusal from a decoding error, and the stream overload has to keep the same
        // limit.
        Assert.False(SaveFileReader.TryRead(padded, out _, out error));
        Assert.Contains("larger", error);
        Assert.False(SaveFileReader.TryRead(new MemoryStream(padded), out _, out error));
        Assert.Contains("larger", error);
    }

    /// <summary>The first record of a Card, with its metadata; the values follow it.</summary>
    private static byte[] CardClass(int id) => Bytes(
        (byte)5, id, "Card", 5, "value", "color", "type", "playerCard", "arrowDirection",
        (byte)0, (byte)4, (byte)4, (byte)0, (byte)4,
        (byte)8, "CardController+Color", 2, "CardController+Type", 2, (byte)1, "Card+ArrowDirection", 2, 2);

    /// <summary>The first record of an enumeration type: one Int32 member "value__"; the number follows it.</summary>
    private static byte[] EnumClass(int id, string type) => Bytes((byte)5, id, type, 1, "value__", (byte)0, (byte)8, 2);

    /// <summary>
    /// An ObjectNull record is the single byte 10, so the number of bytes is the number of empty
    /// cells.
    /// </summary>
    private static byte[] Nulls(int count) => Enumerable.Repeat((byte)10, count).ToArray();

    /// <summary>MS-NRBF pieces: a byte as itself, an int as 4 bytes little-endian, a string length-prefixed, byte arrays as they are.</summary>
    private static byte[] Bytes(params object[] parts)
    {
        // The static type of an argument selects its encoding, which is why the calls cast:
        // (byte)5 adds one byte, a bare 5 adds 05 00 00 00, and -1 adds FF FF FF FF.
        var bytes = new List<byte>();
        foreach (var part in parts)
            switch (part)
            {
                case byte b: bytes.Add(b); break;
                // The span is taken only after AddRange, because growing the list may move its
                // storage.
                case int i: bytes.AddRange(new byte[4]); BinaryPrimitives.WriteInt32LittleEndian(CollectionsMarshal.AsSpan(bytes)[^4..], i); break;
                // The prefix is one byte holding the count of characters. That matches the format
                // for ASCII names of up to 127 characters; longer ones need a prefix of several
                // bytes.
                case string s: bytes.Add(checked((byte)s.Length)); bytes.AddRange(Encoding.UTF8.GetBytes(s)); break;
                case byte[] a: bytes.AddRange(a); break;
                default: throw new ArgumentException($"no encoding for {part}");
            }
        return [.. bytes];
    }

    /// <summary>The file with the one occurrence of <paramref name="from"/> replaced.</summary>
    private static byte[] Splice(byte[] file, byte[] from, byte[] to)
    {
        int at = file.AsSpan().IndexOf(from);
        // A missing pattern would return the file unchanged and a repeated one would leave the
        // edit ambiguous, so either fails the test here. The second search starts at at + 1, not
        // behind the match, and so finds overlapping occurrences as well.
        Assert.True(at >= 0 && file.AsSpan(at + 1).IndexOf(from) < 0, "the pattern occurs exactly once");
        return [.. file.AsSpan(0, at), .. to, .. file.AsSpan(at + from.Length)];
    }
}
