using System.Buffers.Binary;

namespace Vorn.Tests;

/// <summary>
/// The fields and records of a save file as the game writes it, by offset: the map that the structure-aware
/// mutations aim at. Walks only the record kinds the writer uses (header, library, class with members and types,
/// class with id, rectangular array, reference, null, message end) and throws on anything else.
/// </summary>
internal sealed class NrbfLayout
{
    public enum Kind
    {
        /// <summary>The first byte of a record.</summary>
        RecordType,

        /// <summary>An id, a count, a rank, a length or an Int32 member value.</summary>
        Int32,

        /// <summary>An Int32 member value: a score, a card's value, an enumeration's value__.</summary>
        Value,

        /// <summary>A Boolean member value.</summary>
        Boolean,

        /// <summary>A binary type, a primitive type or an array kind.</summary>
        TypeCode,

        /// <summary>The one-byte length of a string.</summary>
        StringLength,

        /// <summary>The characters of a string.</summary>
        StringText,
    }

    public readonly record struct Field(int Offset, int Size, Kind Kind);

    /// <summary>A record from its type byte to the end of its member values (inline records included).</summary>
    public readonly record struct Record(int Offset, int Length, byte Type);

    private const byte PrimitiveType = 0, SystemClass = 3, ClassType = 4, Boolean = 1, Int32Type = 8;

    private readonly byte[] file;
    private readonly Dictionary<int, (byte binary, byte primitive)[]> classes = [];
    private int at;

    private NrbfLayout(byte[] file) => this.file = file;

    public List<Field> Fields { get; } = [];

    public List<Record> Records { get; } = [];

    public static NrbfLayout Of(byte[] file)
    {
        var layout = new NrbfLayout(file);
        while (layout.NextRecord() != 11)
        {
        }

        if (layout.at != file.Length)
            throw new InvalidDataException($"{file.Length - layout.at} bytes after the message end");
        return layout;
    }

    private byte NextRecord()
    {
        int start = at;
        byte type = Take(1, Kind.RecordType);
        switch (type)
        {
            case 0:
                for (int i = 0; i < 4; i++) Int();
                break;
            case 12:
                Int();
                String();
                break;
            case 5:
            {
                int id = Int();
                String();
                int count = Int();
                for (int i = 0; i < count; i++) String();
                var members = new (byte binary, byte primitive)[count];
                for (int i = 0; i < count; i++) members[i].binary = Take(1, Kind.TypeCode);
                for (int i = 0; i < count; i++)
                    AdditionalInfo(members[i].binary, out members[i].primitive);
                Int();
                classes[id] = members;
                Values(members);
                break;
            }
            case 1:
            {
                Int();
                Values(classes[Int()]);
                break;
            }
            case 7:
            {
                Int();
                Take(1, Kind.TypeCode);
                int rank = Int(), cells = 1;
                for (int i = 0; i < rank; i++) cells *= Int();
                AdditionalInfo(Take(1, Kind.TypeCode), out _);
                for (int i = 0; i < cells; i++) NextRecord();
                break;
            }
            case 9:
                Int();
                break;
            case 10 or 11:
                break;
            default:
                throw new InvalidDataException($"record type {type} at {start} is not one the game writes");
        }

        Records.Add(new Record(start, at - start, type));
        return type;
    }

    private void AdditionalInfo(byte binary, out byte primitive)
    {
        primitive = 0;
        if (binary == PrimitiveType)
        {
            primitive = Take(1, Kind.TypeCode);
        }
        else if (binary == ClassType)
        {
            String();
            Int();
        }
        else if (binary == SystemClass)
        {
            String();
        }
    }

    private void Values((byte binary, byte primitive)[] members)
    {
        foreach (var (binary, primitive) in members)
        {
            if (binary != PrimitiveType) NextRecord();
            else if (primitive == Int32Type) Take(4, Kind.Value);
            else if (primitive == Boolean) Take(1, Kind.Boolean);
            else throw new InvalidDataException($"primitive type {primitive} is not one the game writes");
        }
    }

    private int Int()
    {
        Take(4, Kind.Int32);
        return BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at - 4));
    }

    private void String()
    {
        int length = Take(1, Kind.StringLength);
        if (length > 0x7F) throw new InvalidDataException("the game writes names shorter than 128 characters");
        Take(length, Kind.StringText);
    }

    private byte Take(int size, Kind kind)
    {
        if (at + size > file.Length) throw new InvalidDataException($"the file ends inside a field at {at}");
        if (size == 0) return 0;
        Fields.Add(new Field(at, size, kind));
        at += size;
        return file[at - size];
    }
}
