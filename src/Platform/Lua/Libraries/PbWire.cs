using System.Buffers.Binary;

namespace Platform.Lua.Libraries;

/// <summary>Protocol Buffers wire format: varints, zigzag, fixed widths, length-delimited fields.</summary>
internal static class PbWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Bytes = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    public static void WriteVarint(ByteBuilder b, ulong v)
    {
        while (v >= 0x80)
        {
            b.Append((byte)(v | 0x80));
            v >>= 7;
        }

        b.Append((byte)v);
    }

    public static void WriteTag(ByteBuilder b, int number, int wire) => WriteVarint(b, ((ulong)(uint)number << 3) | (uint)wire);

    public static void WriteFixed32(ByteBuilder b, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.Reserve(4), v);

    public static void WriteFixed64(ByteBuilder b, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.Reserve(8), v);

    public static void WriteBytes(ByteBuilder b, ReadOnlySpan<byte> bytes)
    {
        WriteVarint(b, (ulong)bytes.Length);
        b.Append(bytes);
    }

    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>A reader over a byte range; every read checks its bounds and throws <see cref="PbFormatException"/>.</summary>
    public ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            Position = 0;
        }

        public int Position { get; set; }

        /// <summary>Where this reader's first byte lies in the outermost data, so errors name offsets there.</summary>
        public int Base { get; init; }

        /// <summary>The position in the outermost data.</summary>
        public readonly int Offset => Base + Position;

        public readonly int Length => _data.Length;

        public readonly bool End => Position >= _data.Length;

        public ulong ReadVarint()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (Position >= _data.Length)
                {
                    throw new PbFormatException(Offset);
                }

                byte b = _data[Position++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    return v;
                }
            }

            throw new PbFormatException(Offset);
        }

        public uint ReadFixed32()
        {
            if (_data.Length - Position < 4)
            {
                throw new PbFormatException(Offset);
            }

            uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
            Position += 4;
            return v;
        }

        public ulong ReadFixed64()
        {
            if (_data.Length - Position < 8)
            {
                throw new PbFormatException(Offset);
            }

            ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
            Position += 8;
            return v;
        }

        public ReadOnlySpan<byte> ReadBytes()
        {
            ulong len = ReadVarint();
            if (len > (ulong)(_data.Length - Position))
            {
                throw new PbFormatException(Offset);
            }

            ReadOnlySpan<byte> s = _data.Slice(Position, (int)len);
            Position += (int)len;
            return s;
        }

        /// <summary>A reader over the length-delimited value at the position, which it reads past.</summary>
        public Reader ReadNested()
        {
            ReadOnlySpan<byte> body = ReadBytes();
            return new Reader(body) { Base = Offset - body.Length };
        }

        public ReadOnlySpan<byte> ReadRaw(int count)
        {
            if (count < 0 || count > _data.Length - Position)
            {
                throw new PbFormatException(Offset);
            }

            ReadOnlySpan<byte> s = _data.Slice(Position, count);
            Position += count;
            return s;
        }

        /// <summary>
        /// Skips the value of the field whose tag was just read. A group is skipped to its matching end tag, groups
        /// inside it included; an end tag of another field, or none before the data ends, is malformed.
        /// </summary>
        public void Skip(ulong tag)
        {
            switch ((int)(tag & 7))
            {
                case StartGroup:
                    break;
                case EndGroup:
                    CheckEndGroup(tag, null, Offset);
                    return;
                default:
                    SkipValue((int)(tag & 7));
                    return;
            }

            // Kept on a list, not the call stack, so deeply nested groups in hostile data cannot overflow it.
            var open = new List<ulong> { tag >> 3 };
            while (open.Count > 0)
            {
                ulong expected = open[^1];
                if (End)
                {
                    throw MissingEndGroup(expected);
                }

                int at = Offset;
                ulong t = ReadVarint();
                switch ((int)(t & 7))
                {
                    case StartGroup:
                        open.Add(t >> 3);
                        break;
                    case EndGroup:
                        CheckEndGroup(t, expected, at);
                        open.RemoveAt(open.Count - 1);
                        break;
                    default:
                        SkipValue((int)(t & 7));
                        break;
                }
            }
        }

        /// <summary>The error for a group of field <paramref name="number"/> whose data ends before its end tag.</summary>
        public readonly PbFormatException MissingEndGroup(ulong number) =>
            new(Offset, $"missing end group tag of field {number}");

        /// <summary>
        /// Checks that the end tag <paramref name="tag"/> read at <paramref name="at"/> closes the group of field
        /// <paramref name="expected"/>; with none expected, no group is open and any end tag is malformed.
        /// </summary>
        public static void CheckEndGroup(ulong tag, ulong? expected, int at)
        {
            if (expected is null)
            {
                throw new PbFormatException(at, $"end group tag of field {tag >> 3} outside any group");
            }

            if (tag >> 3 != expected)
            {
                throw new PbFormatException(at, $"end group tag of field {tag >> 3} closes the group of field {expected}");
            }
        }

        private void SkipValue(int wire)
        {
            switch (wire)
            {
                case Varint:
                    ReadVarint();
                    break;
                case Fixed64:
                    ReadFixed64();
                    break;
                case Bytes:
                    ReadBytes();
                    break;
                case Fixed32:
                    ReadFixed32();
                    break;
                default:
                    throw new PbFormatException(Offset);
            }
        }
    }
}

/// <summary>Malformed wire data at a byte offset.</summary>
internal sealed class PbFormatException : Exception
{
    public PbFormatException(int offset)
        : this(offset, "invalid wire data")
    {
    }

    public PbFormatException(int offset, string what)
        : base($"{what} at offset {offset}")
    {
        Offset = offset;
    }

    public int Offset { get; }
}
