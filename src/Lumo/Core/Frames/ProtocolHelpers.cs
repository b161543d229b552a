using System.Buffers;

namespace Lumo.Protocol;

/// <summary>Header fields read in place from received bytes; nothing is consumed or copied.</summary>
/// <remarks>"Packet" means with the 4-byte length prefix, "frame" without it. Too-short input fails with an
/// out-of-range error, except the two length peeks, which answer -1.</remarks>
public static class ProtocolHelpers
{
    public static int PeekFrameLength(ReadOnlySequence<byte> packet) =>
        packet.Length < ProtocolConstants.LENGTHSIZE ? -1 : BinaryHelpers.ReadInt32BigEndian(packet);

    public static int PeekFrameLength1(ReadOnlySequence<byte> packet)
    {
        if (packet.Length < 3) return -1;
        Span<byte> b = stackalloc byte[3];
        packet.Slice(0, 3).CopyTo(b);
        return (b[0] << 16) | (b[1] << 8) | b[2];
    }

    public static ReadOnlySequence<byte> PeekFrame(ReadOnlySequence<byte> packet) => packet.Slice(ProtocolConstants.LENGTHSIZE);

    public static int PeekSessionId(ReadOnlySequence<byte> frame)
    {
#pragma warning disable CA2201 // a short frame is an IndexOutOfRangeException, like the other frame readers, as callers and tests expect
        if (frame.Length < 3) throw new IndexOutOfRangeException("Frame too short for its session id.");
#pragma warning restore CA2201
        return frame.Slice(2, 1).FirstSpan[0];
    }

    public static int PeekSessionIdFromPacket(ReadOnlySequence<byte> packet) => PeekSessionId(PeekFrame(packet));

    public static int PeekStreamId(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(3, 4));

    public static int PeekStreamIdFromPacket(ReadOnlySequence<byte> packet) => PeekStreamId(PeekFrame(packet));

    public static int PeekFrameType(ReadOnlySequence<byte> frame) => Header.MakeType(PeekFrameTypeAndFlags(frame));

    public static int PeekFrameTypeFromPacket(ReadOnlySequence<byte> packet) => PeekFrameType(PeekFrame(packet));

    public static ushort PeekFrameTypeAndFlags(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadUInt16BigEndian(frame.Slice(0, 2));

    public static int PeekFlags(ReadOnlySequence<byte> frame) => Header.MakeFlags(PeekFrameTypeAndFlags(frame));

    public static Header PeekHeader(ReadOnlySequence<byte> frame)
    {
        var word = PeekFrameTypeAndFlags(frame);
        return new Header((FrameTypes)Header.MakeType(word), (ushort)Header.MakeFlags(word), PeekSessionId(frame), PeekStreamId(frame));
    }

    public static ReadOnlySequence<byte> PeekBody(ReadOnlySequence<byte> frame) => frame.Slice(ProtocolConstants.HEADERSIZE);

    public static int PeekCommand(ReadOnlySequence<byte> data) => BinaryHelpers.ReadInt32BigEndian(data);
}
