using System.Buffers;
using System.Buffers.Binary;

namespace Lumo;

/// <summary>Big-endian integer reads from byte sequences and big-endian byte producers.</summary>
/// <remarks>Stateless; any thread. A value that straddles segments costs one copy of the sequence.</remarks>
public static class BinaryHelpers
{
    public static byte ReadByte(ReadOnlySequence<byte> bytes) => bytes.FirstSpan[0];

    public static short ReadInt16BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadInt16BigEndian(Take(bytes, 2, stackalloc byte[2]));
    public static short ReadInt16BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadInt16BigEndian(bytes.Slice(start));
    public static short ReadInt16BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadInt16BigEndian(bytes.Slice(start, length));

    public static ushort ReadUInt16BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadUInt16BigEndian(Take(bytes, 2, stackalloc byte[2]));
    public static ushort ReadUInt16BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadUInt16BigEndian(bytes.Slice(start));
    public static ushort ReadUInt16BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadUInt16BigEndian(bytes.Slice(start, length));

    public static int ReadInt32BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadInt32BigEndian(Take(bytes, 4, stackalloc byte[4]));
    public static int ReadInt32BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadInt32BigEndian(bytes.Slice(start));
    public static int ReadInt32BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadInt32BigEndian(bytes.Slice(start, length));

    public static uint ReadUInt32BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadUInt32BigEndian(Take(bytes, 4, stackalloc byte[4]));
    public static uint ReadUInt32BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadUInt32BigEndian(bytes.Slice(start));
    public static uint ReadUInt32BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadUInt32BigEndian(bytes.Slice(start, length));

    public static long ReadInt64BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadInt64BigEndian(Take(bytes, 8, stackalloc byte[8]));
    public static long ReadInt64BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadInt64BigEndian(bytes.Slice(start));
    public static long ReadInt64BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadInt64BigEndian(bytes.Slice(start, length));

    public static ulong ReadUInt64BigEndian(ReadOnlySequence<byte> bytes) => BinaryPrimitives.ReadUInt64BigEndian(Take(bytes, 8, stackalloc byte[8]));
    public static ulong ReadUInt64BigEndian(ReadOnlySequence<byte> bytes, int start) => ReadUInt64BigEndian(bytes.Slice(start));
    public static ulong ReadUInt64BigEndian(ReadOnlySequence<byte> bytes, int start, int length) => ReadUInt64BigEndian(bytes.Slice(start, length));

    public static byte[] GetBigEndian(byte value) => [value];
    public static byte[] GetBigEndian(short value) { var b = new byte[2]; BinaryPrimitives.WriteInt16BigEndian(b, value); return b; }
    public static byte[] GetBigEndian(ushort value) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, value); return b; }
    public static byte[] GetBigEndian(int value) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, value); return b; }
    public static byte[] GetBigEndian(uint value) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, value); return b; }
    public static byte[] GetBigEndian(long value) { var b = new byte[8]; BinaryPrimitives.WriteInt64BigEndian(b, value); return b; }
    public static byte[] GetBigEndian(ulong value) { var b = new byte[8]; BinaryPrimitives.WriteUInt64BigEndian(b, value); return b; }

    /// <summary>The low 16 bits of <paramref name="value"/>, big-endian.</summary>
    public static byte[] GetInt16BigEndian(int value) => GetBigEndian(unchecked((short)value));

    /// <summary>The shortest big-endian form of the value; the first matching width wins.</summary>
    /// <remarks>The width is not recorded: FF FF comes from both -1 and 65535.</remarks>
    public static byte[] GetVarBigEndian(int value)
    {
        if (value is >= 0 and <= 255) return [(byte)value];
        if (value is >= short.MinValue and <= short.MaxValue) return GetBigEndian((short)value);
        if (value is >= 0 and <= ushort.MaxValue) return GetBigEndian((ushort)value);
        return GetBigEndian(value);
    }

    public static byte[] GetVarBigEndian(long value)
    {
        if (value is >= int.MinValue and <= int.MaxValue) return GetVarBigEndian((int)value);
        if (((ulong)value >> 32) == 0) return GetBigEndian((uint)value);
        return GetBigEndian(value);
    }

    public static byte[] GetVarBigEndian(uint value)
    {
        if (value <= 255) return [(byte)value];
        if ((value >> 16) == 0) return GetBigEndian((ushort)value);
        return GetBigEndian(value);
    }

    public static byte[] GetVarBigEndian(ulong value)
    {
        if ((value >> 32) != 0) return GetBigEndian(value);
        return GetVarBigEndian((uint)value);
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySequence<byte> bytes, int width, Span<byte> scratch)
    {
        var first = bytes.FirstSpan;
        if (first.Length >= width) return first[..width];
        if (bytes.Length < width)
            throw new ArgumentOutOfRangeException(nameof(bytes), $"Need {width} bytes, have {bytes.Length}.");
        bytes.Slice(0, width).CopyTo(scratch);
        return scratch;
    }
}
