using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.UdpChannel;

/// <summary>Frames one packet into a datagram: From and To (u16 big-endian), then the packet.</summary>
public sealed class UdpPacketBuilder
{
    public const int from_to_size = 4;

    public ushort From { get; set; }
    public ushort To { get; set; }

    public byte[] Pack(ReadOnlySequence<byte> packet)
    {
        var datagram = new byte[from_to_size + packet.Length];
        BinaryPrimitives.WriteUInt16BigEndian(datagram, From);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), To);
        packet.CopyTo(datagram.AsSpan(from_to_size));
        return datagram;
    }

    /// <exception cref="ArgumentOutOfRangeException">Fewer than four bytes.</exception>
    public static (ushort From, ushort To, ReadOnlyMemory<byte> Packets) Unpack(ReadOnlyMemory<byte> datagram)
    {
        if (datagram.Length < from_to_size) throw new ArgumentOutOfRangeException(nameof(datagram), "Datagram shorter than its pairing prefix.");
        var span = datagram.Span;
        return (BinaryPrimitives.ReadUInt16BigEndian(span), BinaryPrimitives.ReadUInt16BigEndian(span[2..]), datagram[from_to_size..]);
    }
}
