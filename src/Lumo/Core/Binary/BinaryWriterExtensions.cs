using System.Buffers;
using System.Text;

namespace Lumo;

/// <summary>Byte sequences, text and length-prefixed text on any <see cref="IBinaryWriter"/>.</summary>
public static class BinaryWriterExtensions
{
    public static int WriteInt16BigEndian(this IBinaryWriter writer, int value) => writer.WriteInt16BigEndian(unchecked((short)value));

    public static int WriteUInt16BigEndian(this IBinaryWriter writer, int value) => writer.WriteUInt16BigEndian(unchecked((ushort)value));

    public static int Write(this IBinaryWriter writer, ReadOnlySequence<byte> bytes)
    {
        if (bytes.IsSingleSegment) return writer.Write(bytes.FirstSpan);
        foreach (var segment in bytes) writer.Write(segment.Span);
        return checked((int)bytes.Length);
    }

    public static int Write(this IBinaryWriter writer, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) writer.Write(b);
        return bytes.Length;
    }

    public static int Write(this IBinaryWriter writer, string? text, Encoding? encoding) => writer.Write((text ?? string.Empty).AsSpan(), encoding);

    public static int WritePrefixUInt16(this IBinaryWriter writer, string text, Encoding? encoding)
    {
        encoding ??= writer.Encoding;
        var count = encoding.GetByteCount(text);
        if (count >= 65536)
            throw new ArgumentOutOfRangeException(nameof(text), text,
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "String encoding [{0}] would exceed the maximum prefix length. [{1}]", count, 65535));
        writer.WriteUInt16BigEndian((ushort)count);
        return writer.Write(text.AsSpan(), encoding) + 2;
    }

    public static int WritePrefixInt32(this IBinaryWriter writer, string text, Encoding? encoding)
    {
        encoding ??= writer.Encoding;
        var count = encoding.GetByteCount(text);
        writer.WriteInt32BigEndian(count);
        return writer.Write(text.AsSpan(), encoding) + 4;
    }
}
