using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.Protocol.Frames;

/// <summary>Builds a fixed-field packet in one exactly sized array.</summary>
internal static class FrameWriting
{
    /// <summary>Allocates prefix + header + <paramref name="fixedBytes"/> + data, writes prefix, header and data,
    /// and hands back the span of the fixed fields for the caller to fill.</summary>
    public static byte[] Build(in Header header, int fixedBytes, in ReadOnlySequence<byte> data, out Span<byte> fields)
    {
        var dataLength = checked((int)data.Length);
        var frameLength = checked(ProtocolConstants.HEADERSIZE + fixedBytes + dataLength);
        var packet = GC.AllocateUninitializedArray<byte>(frameLength + ProtocolConstants.LENGTHSIZE);
        var span = packet.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(span, frameLength);
        header.WriteTo(span[ProtocolConstants.LENGTHSIZE..]);
        var fieldStart = ProtocolConstants.LENGTHSIZE + ProtocolConstants.HEADERSIZE;
        fields = span.Slice(fieldStart, fixedBytes);
        data.CopyTo(span[(fieldStart + fixedBytes)..]);
        return packet;
    }

    public static ReadOnlySequence<byte> HeaderOnly(in Header header) =>
        new(Build(header, 0, ReadOnlySequence<byte>.Empty, out _));

    public static ushort Flags(bool ordinal, bool compression) =>
        (ushort)((ordinal ? 0x08 : 0) | (compression ? Header.FLAG_COMPRESSION : 0));

    public static bool Bit(int flags, int bit) => (flags & bit) != 0;
}
