using System.Buffers.Binary;

namespace Vorn.Save;

/// <summary>
/// Rewrites the runs of empty array cells that .NET Framework's formatter writes as one ObjectNullMultiple256 or
/// ObjectNullMultiple record into as many ObjectNull records, which the decoder accepts in an array of class
/// elements (it refuses the run records there). The records are walked by the grammar of MS-NRBF, reading lengths
/// and counts only: no type is looked up, every count is checked against the bytes left and the cells declared,
/// and the result is bounded. A stream that does not walk cleanly is left to the decoder to judge.
/// </summary>
internal static class NullRunExpander
{
    /// <summary>The rewritten stream may grow to this size at most.</summary>
    public const int MaxExpandedSize = 256 * 1024;

    private const int MaxDepth = 64;

    private enum RecordType : byte
    {
        Header = 0,
        ClassWithId = 1,
        SystemClassWithMembers = 2,
        ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        ObjectString = 6,
        BinaryArray = 7,
        MemberPrimitiveTyped = 8,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        Library = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    private const byte PrimitiveType = 0, ObjectType = 2, SystemClassType = 3, ClassType = 4, PrimitiveArrayType = 7;

    /// <summary>
    /// The stream with every run of empty cells written out cell by cell; null when it has no such run or does not
    /// walk as MS-NRBF (then the original goes to the decoder, which gives the reason).
    /// </summary>
    public static byte[]? Expand(ReadOnlySpan<byte> data)
    {
        var walker = new Walker(data);
        return walker.Walk() && walker.Runs.Count > 0 ? walker.Rewrite() : null;
    }

    private ref struct Walker(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private readonly Dictionary<int, byte[]?> classes = [];
        private int at;

        /// <summary>Where each run record starts, its length in bytes and the empty cells it stands for.</summary>
        public List<(int Offset, int Length, int Count)> Runs { get; } = [];

        public bool Walk()
        {
            if (!TryByte(out var first) || first != (byte)RecordType.Header || !Skip(16))
            {
                return false;
            }

            while (true)
            {
                // A run of empty cells belongs in an array only.
                if (!Record(0, out var type, out var cells) || cells != 1)
                {
                    return false;
                }

                if (type == RecordType.MessageEnd)
                {
                    return at == data.Length;
                }
            }
        }

        public readonly byte[]? Rewrite()
        {
            long size = data.Length;
            foreach (var run in Runs)
            {
                size += run.Count - run.Length;
            }

            if (size > MaxExpandedSize)
            {
                return null;
            }

            var output = new byte[size];
            int from = 0, to = 0;
            foreach (var run in Runs)
            {
                data[from..run.Offset].CopyTo(output.AsSpan(to));
                to += run.Offset - from;
                output.AsSpan(to, run.Count).Fill((byte)RecordType.ObjectNull);
                to += run.Count;
                from = run.Offset + run.Length;
            }

            data[from..].CopyTo(output.AsSpan(to));
            return output;
        }

        /// <summary>
        /// One record where a value or an array cell may stand, libraries before it included; <paramref name="cells"/>
        /// is how many array cells it fills (more than one for a run of empty cells).
        /// </summary>
        private bool Record(int depth, out RecordType type, out int cells)
        {
            cells = 1;
            type = default;
            if (depth > MaxDepth)
            {
                return false;
            }

            var start = at;
            if (!TryByte(out var b))
            {
                return false;
            }

            type = (RecordType)b;
            switch (type)
            {
                case RecordType.Library:
                    return Skip(4) && String() && Record(depth, out type, out cells);
                case RecordType.ClassWithId:
                {
                    if (!Skip(4) || !Int(out var metadata) || !classes.TryGetValue(metadata, out var members))
                    {
                        return false;
                    }

                    return Values(members, depth);
                }

                case RecordType.SystemClassWithMembers or RecordType.ClassWithMembers:
                {
                    if (!ClassInfo(out var id, out var count) || count > data.Length || (type == RecordType.ClassWithMembers && !Skip(4)))
                    {
                        return false;
                    }

                    // Without member types every value is a record, as for members of type Object.
                    var members = new byte[count * 2];
                    for (var i = 0; i < members.Length; i += 2)
                    {
                        members[i] = ObjectType;
                    }

                    classes[id] = members;
                    return Values(members, depth);
                }

                case RecordType.SystemClassWithMembersAndTypes or RecordType.ClassWithMembersAndTypes:
                {
                    if (!ClassInfo(out var id, out var count) || !MemberTypes(count, out var members)
                        || (type == RecordType.ClassWithMembersAndTypes && !Skip(4)))
                    {
                        return false;
                    }

                    classes[id] = members;
                    return Values(members, depth);
                }

                case RecordType.ObjectString:
                    return Skip(4) && String();
                case RecordType.BinaryArray:
                    return BinaryArray(depth);
                case RecordType.MemberPrimitiveTyped:
                    return TryByte(out var primitive) && Primitive(primitive);
                case RecordType.MemberReference:
                    return Skip(4);
                case RecordType.ObjectNull or RecordType.MessageEnd:
                    return true;
                case RecordType.ObjectNullMultiple256:
                    if (!TryByte(out var small))
                    {
                        return false;
                    }

                    cells = small;
                    return Run(start, cells);
                case RecordType.ObjectNullMultiple:
                    return Int(out cells) && Run(start, cells);
                case RecordType.ArraySinglePrimitive:
                {
                    if (!Skip(4) || !Int(out var length) || length < 0 || !TryByte(out var element))
                    {
                        return false;
                    }

                    return PrimitiveCells(element, length);
                }

                case RecordType.ArraySingleObject or RecordType.ArraySingleString:
                    return Skip(4) && Int(out var count1) && count1 >= 0 && Cells(count1, depth);
                default:
                    return false;
            }
        }

        private readonly bool Run(int start, int count)
        {
            if (count <= 0)
            {
                return false;
            }

            Runs.Add((start, at - start, count));
            return true;
        }

        private bool BinaryArray(int depth)
        {
            if (!Skip(4) || !TryByte(out var shape) || shape > 5 || !Int(out var rank) || rank <= 0 || rank > 32)
            {
                return false;
            }

            long cells = 1;
            for (var i = 0; i < rank; i++)
            {
                if (!Int(out var length) || length < 0)
                {
                    return false;
                }

                // Every cell takes at least a byte once the runs are written out.
                cells *= length;
                if (cells > MaxExpandedSize)
                {
                    return false;
                }
            }

            // The shapes with offsets carry a lower bound for each dimension.
            if (shape >= 3 && !Skip(4 * rank))
            {
                return false;
            }

            if (!TryByte(out var element) || !AdditionalInfo(element, out var primitive))
            {
                return false;
            }

            return element == PrimitiveType ? PrimitiveCells(primitive, (int)cells) : Cells((int)cells, depth);
        }

        private bool Cells(int count, int depth)
        {
            for (var left = count; left > 0;)
            {
                if (!Record(depth + 1, out var type, out var cells) || type == RecordType.MessageEnd || cells > left)
                {
                    return false;
                }

                left -= cells;
            }

            return true;
        }

        private bool PrimitiveCells(byte primitive, int count)
        {
            var size = PrimitiveSize(primitive);
            if (size > 0)
            {
                return (long)size * count <= data.Length - at && Skip(size * count);
            }

            for (var i = 0; i < count; i++)
            {
                if (!Primitive(primitive))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The member values of a class record: raw primitives where the member types say so, else records.</summary>
        private bool Values(byte[]? members, int depth)
        {
            if (members is null)
            {
                return false;
            }

            for (var i = 0; i < members.Length; i += 2)
            {
                if (members[i] == PrimitiveType)
                {
                    if (!Primitive(members[i + 1]))
                    {
                        return false;
                    }
                }
                else if (!Record(depth + 1, out var type, out var cells) || type == RecordType.MessageEnd || cells != 1)
                {
                    return false;
                }
            }

            return true;
        }

        private bool ClassInfo(out int id, out int count)
        {
            count = 0;
            if (!Int(out id) || !String() || !Int(out count) || count < 0 || count > data.Length - at)
            {
                return false;
            }

            for (var i = 0; i < count; i++)
            {
                if (!String())
                {
                    return false;
                }
            }

            return true;
        }

        private bool MemberTypes(int count, out byte[]? members)
        {
            members = null;
            if (count * 2 > data.Length - at)
            {
                return false;
            }

            // Each member as two bytes: its binary type, then (for a primitive) its primitive type.
            var kinds = data.Slice(at, count).ToArray();
            at += count;
            members = new byte[count * 2];
            for (var i = 0; i < count; i++)
            {
                members[2 * i] = kinds[i];
                if (!AdditionalInfo(kinds[i], out members[2 * i + 1]))
                {
                    return false;
                }
            }

            return true;
        }

        private bool AdditionalInfo(byte binary, out byte primitive)
        {
            primitive = 0;
            return binary switch
            {
                PrimitiveType or PrimitiveArrayType => TryByte(out primitive),
                SystemClassType => String(),
                ClassType => String() && Skip(4),
                <= 7 => true,
                _ => false,
            };
        }

        private static int PrimitiveSize(byte primitive) => primitive switch
        {
            1 or 2 or 10 => 1, // Boolean, Byte, SByte
            7 or 14 => 2, // Int16, UInt16
            8 or 11 or 15 => 4, // Int32, Single, UInt32
            6 or 9 or 12 or 13 or 16 => 8, // Double, Int64, TimeSpan, DateTime, UInt64
            _ => 0,
        };

        private bool Primitive(byte primitive)
        {
            var size = PrimitiveSize(primitive);
            if (size > 0)
            {
                return Skip(size);
            }

            switch (primitive)
            {
                case 3: // Char: one character in UTF-8
                    if (!TryByte(out var lead))
                    {
                        return false;
                    }

                    var more = lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : 1;
                    return Skip(more);
                case 5 or 18: // Decimal and String: a length-prefixed text
                    return String();
                default:
                    return false;
            }
        }

        private bool String()
        {
            // The length in 7-bit groups, at most five bytes.
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28 || !TryByte(out var b))
                {
                    return false;
                }

                length |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    break;
                }
            }

            return length >= 0 && Skip(length);
        }

        private bool Int(out int value)
        {
            value = 0;
            if (data.Length - at < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
            at += 4;
            return true;
        }

        private bool TryByte(out byte value)
        {
            value = 0;
            if (at >= data.Length)
            {
                return false;
            }

            value = data[at++];
            return true;
        }

        private bool Skip(int count)
        {
            if (count < 0 || data.Length - at < count)
            {
                return false;
            }

            at += count;
            return true;
        }
    }
}
