using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.Protocol.Frames;

/// <summary>Initial demand at offset 7, command at 11, data from 15.</summary>
public readonly struct RequestStream
{
    public const int FLAG_ORDINAL = 0x08;

    public RequestStream(int session, int stream, int initialRequest, int command, ReadOnlySequence<byte> data, bool isOrdinal, bool isCompression)
    {
        Session = session; Stream = stream; InitialRequest = initialRequest; Command = command; Data = data; IsOrdinal = isOrdinal; IsCompression = isCompression;
    }

    public int Session { get; }
    public int Stream { get; }
    public int InitialRequest { get; }
    public int Command { get; }
    public ReadOnlySequence<byte> Data { get; }
    public bool IsOrdinal { get; }
    public bool IsCompression { get; }

    public static RequestStream Create(int session, int stream, int initialRequest, int command, ReadOnlySequence<byte> data, bool isOrdinal, bool isCompression) => new(session, stream, initialRequest, command, data, isOrdinal, isCompression);

    public static RequestStream Create(ReadOnlySequence<byte> frame)
    {
        var flags = ProtocolHelpers.PeekFlags(frame);
        return new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame), PeekRequestNumber(frame), PeekCommand(frame), PeekData(frame), MakeOrdinal(flags), Header.MakeCompression(flags));
    }

    public static RequestStream Create(IBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = Header.Create(reader);
        var initialRequest = reader.ReadInt32BigEndian();
        var command = reader.ReadInt32BigEndian();
        return Create(header, initialRequest, command, reader.ReadRemaining());
    }

    public static RequestStream Create(Header header, int initialRequest, int command, ReadOnlySequence<byte> data) => new(header.Session, header.Stream, initialRequest, command, data, MakeOrdinal(header.Flags), Header.MakeCompression(header.Flags));

    public static int PeekRequestNumber(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(7, 4));

    public static int PeekCommand(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(11, 4));

    public static ReadOnlySequence<byte> PeekData(ReadOnlySequence<byte> frame) => frame.Slice(15);

    public static bool MakeOrdinal(int flags) => (flags & FLAG_ORDINAL) != 0;

    public Header MakeHeader() => new(FrameTypes.RequestStream, FrameWriting.Flags(IsOrdinal, IsCompression), Session, Stream);

    public ReadOnlySequence<byte> ToPacket()
    {
        var packet = FrameWriting.Build(MakeHeader(), 8, Data, out var fields);
        BinaryPrimitives.WriteInt32BigEndian(fields, InitialRequest);
        BinaryPrimitives.WriteInt32BigEndian(fields[4..], Command);
        return new ReadOnlySequence<byte>(packet);
    }
}
