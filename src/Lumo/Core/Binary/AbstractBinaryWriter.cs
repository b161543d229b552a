using System.Buffers.Binary;
using System.Text;

namespace Lumo;

/// <summary>Writer base: subclasses hand out room through <see cref="GetBuffer"/>.</summary>
public abstract class AbstractBinaryWriter : IBinaryWriter
{
    public Encoding Encoding { get; set; } = Encoding.UTF8;

    /// <summary>Bytes written so far, which is also the write position.</summary>
    public int Used { get; set; }

    /// <summary>A writable span at the write position holding at least <paramref name="needed"/> bytes.</summary>
    protected abstract Span<byte> GetBuffer(int needed);

    public virtual int Write(byte value) { GetBuffer(1)[0] = value; Used += 1; return 1; }

    public virtual int Write(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (var b in value) Write(b);
        return value.Length;
    }

    public virtual int WriteInt16BigEndian(short value) { BinaryPrimitives.WriteInt16BigEndian(GetBuffer(2), value); Used += 2; return 2; }
    public virtual int WriteInt32BigEndian(int value) { BinaryPrimitives.WriteInt32BigEndian(GetBuffer(4), value); Used += 4; return 4; }
    public virtual int WriteInt64BigEndian(long value) { BinaryPrimitives.WriteInt64BigEndian(GetBuffer(8), value); Used += 8; return 8; }
    public virtual int WriteUInt16BigEndian(ushort value) { BinaryPrimitives.WriteUInt16BigEndian(GetBuffer(2), value); Used += 2; return 2; }
    public virtual int WriteUInt32BigEndian(uint value) { BinaryPrimitives.WriteUInt32BigEndian(GetBuffer(4), value); Used += 4; return 4; }
    public virtual int WriteUInt64BigEndian(ulong value) { BinaryPrimitives.WriteUInt64BigEndian(GetBuffer(8), value); Used += 8; return 8; }

    /// <remarks>Each step asks for the encoding's worst case for one character, so a nearly full
    /// fixed buffer refuses text that would still fit; exact-size callers write text another way.</remarks>
    public virtual int Write(ReadOnlySpan<char> chars, Encoding? encoding)
    {
        encoding ??= Encoding;
        if (chars.IsEmpty) return 0;
        var encoder = encoding.GetEncoder();
        var stepRoom = encoding.GetMaxByteCount(1);
        var total = 0;
        while (!chars.IsEmpty)
        {
            var span = GetBuffer(stepRoom);
            encoder.Convert(chars, span, flush: false, out var charsUsed, out var bytesUsed, out _);
            Used += bytesUsed;
            total += bytesUsed;
            chars = chars[charsUsed..];
        }
        return total;
    }
}
