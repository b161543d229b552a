using System.Buffers.Binary;

namespace Lumo.Protocol;

/// <summary>The decoded 7-byte frame header.</summary>
/// <remarks>The session travels as one unsigned byte; only the low 6 bits of the type and 10 bits of flags travel.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "FLAGS is the wire mask's own name; Flags is the decoded value.")]
public readonly struct Header
{
    public const int FLAGS = 0x3FF;
    public const int FRAMETYPE_OFFSET = 10;
    public const int FRAMETYPE_TYPE = 0xFC00;
    public const int FLAG_COMPRESSION = 0x10;

    public Header(FrameTypes frameType, ushort flags, int session, int stream)
    {
        FrameType = frameType;
        Flags = flags;
        Session = session;
        Stream = stream;
    }

    public FrameTypes FrameType { get; }
    public ushort Flags { get; }
    public int Session { get; }
    public int Stream { get; }

    /// <summary>The header word: type in the upper 6 bits, flags in the lower 10.</summary>
    public ushort Word => unchecked((ushort)(((int)FrameType << FRAMETYPE_OFFSET) | (Flags & FLAGS)));

    public int Write(IBinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteUInt16BigEndian(Word);
        writer.Write(unchecked((byte)Session));
        writer.WriteInt32BigEndian(Stream);
        return ProtocolConstants.HEADERSIZE;
    }

    public int Write(IBinaryWriter writer, int frameLength)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32BigEndian(frameLength);
        return Write(writer) + ProtocolConstants.LENGTHSIZE;
    }

    /// <summary>Writes the header into exactly 7 bytes of <paramref name="destination"/>.</summary>
    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt16BigEndian(destination, Word);
        destination[2] = unchecked((byte)Session);
        BinaryPrimitives.WriteInt32BigEndian(destination[3..], Stream);
    }

    public static Header Create(IBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var word = reader.ReadUInt16BigEndian();
        var session = reader.Read();
        var stream = reader.ReadInt32BigEndian();
        return new Header((FrameTypes)MakeType(word), (ushort)MakeFlags(word), session, stream);
    }

    public static int MakeType(int word) => (word >> FRAMETYPE_OFFSET) & 0x3F;
    public static int MakeFlags(int word) => word & FLAGS;
    public static bool MakeCompression(int flags) => (flags & FLAG_COMPRESSION) != 0;

    public override string ToString() => $"{FrameType} flags=0x{Flags:X} session={Session} stream={Stream}";
}
