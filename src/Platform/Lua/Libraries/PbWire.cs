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

        public readonly int Length => _data.Length;

        public readonly bool End => Position >= _data.Length;

        public ulong ReadVarint()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (Position >= _data.Length)
                {
                    throw new PbFormatException(Position);
                }

                byte b = _data[Position++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    return v;
                }
            }

            throw new PbFormatException(Position);
        }

        public uint ReadFixed32()
        {
            if (_data.Length - Position < 4)
            {
                throw new PbFormatException(Position);
            }

            uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
            Position += 4;
            return v;
        }

        public ulong ReadFixed64()
        {
            if (_data.Length - Position < 8)
            {
                throw new PbFormatException(Position);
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
                throw new PbFormatException(Position);
            }

            ReadOnlySpan<byte> s = _data.Slice(Position, (int)len);
            Position += (int)len;
            return s;
        }

        public ReadOnlySpan<byte> ReadRaw(int count)
        {
            if (count < 0 || count > _data.Length - Position)
            {
                throw new PbFormatException(Position);
            }

            ReadOnlySpan<byte> s = _data.Slice(Position, count);
            Position += count;
            return s;
        }

        public void Skip(int wire)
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
                case StartGroup:
                    while (true)
                    {
                        ulong tag = ReadVarint();
                        if ((int)(tag & 7) == EndGroup)
                        {
                            return;
                        }

                        Skip((int)(tag & 7));
                    }

                default:
                    throw new PbFormatException(Position);
            }
        }
    }
}

/// <summary>Malformed wire data at a byte offset.</summary>
internal sealed class PbFormatException : Exception
{
    public PbFormatException(int offset)
        : base($"invalid wire data at offset {offset}")
    {
        Offset = offset;
    }

    public int Offset { get; }
}
