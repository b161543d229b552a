using System.Buffers;
using System.Buffers.Binary;

namespace Lumo;

/// <summary>Reads the pairing prefix and the packets of a datagram.</summary>
public static class UdpHelper
{
    public static (ushort From, ushort To) PeekFromTo(ReadOnlySequence<byte> bytes) =>
        (BinaryHelpers.ReadUInt16BigEndian(bytes), BinaryHelpers.ReadUInt16BigEndian(bytes, 2));

    /// <summary>The frames of the bytes after the prefix, as views; every byte must belong to a whole packet.</summary>
    /// <remarks>Each frame must also be at least a header long and at most <paramref name="maxFrameSize"/>.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">A stray remainder or a length that does not fit.</exception>
    public static List<ReadOnlyMemory<byte>> PeekFrames(ReadOnlyMemory<byte> packets, int maxFrameSize = Protocol.ProtocolConstants.DefaultMaxFrameSize)
    {
        var frames = new List<ReadOnlyMemory<byte>>();
        var rest = packets;
        while (!rest.IsEmpty)
        {
            if (rest.Length < 4) throw new ArgumentOutOfRangeException(nameof(packets), "Stray bytes after the last packet.");
            var length = BinaryPrimitives.ReadInt32BigEndian(rest.Span);
            if (length < Protocol.ProtocolConstants.HEADERSIZE || length > maxFrameSize || length > rest.Length - 4)
                throw new ArgumentOutOfRangeException(nameof(packets), $"Packet length {length} does not fit the datagram.");
            frames.Add(rest.Slice(4, length));
            rest = rest[(4 + length)..];
        }
        return frames;
    }
}
