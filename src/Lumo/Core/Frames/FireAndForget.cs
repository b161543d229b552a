using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.Protocol.Frames;

/// <summary>Request frame: command at offset 7, data from 11 to the end of the frame.</summary>
/// <remarks><see cref="Data"/> views the buffer it was read from or the caller's payload; it is not copied.</remarks>
public readonly struct FireAndForget
{
    public const int FLAG_ORDINAL = 0x08;

    public FireAndForget(int session, int stream, int command, ReadOnlySequence<byte> data, bool isOrdinal, bool isCompression)
    {
        Session = session; Stream = stream; Command = command; Data = data; IsOrdinal = isOrdinal; IsCompression = isCompression;
    }

    public int Session { get; }
    public int Stream { get; }
    public int Command { get; }
    public ReadOnlySequence<byte> Data { get; }
    public bool IsOrdinal { get; }
    public bool IsCompression { get; }

    public static FireAndForget Create(int session, int stream, int command, ReadOnlySequence<byte> data, bool isOrdinal, bool isCompression) =>
        new(session, stream, command, data, isOrdinal, isCompression);

    public static FireAndForget Create(ReadOnlySequence<byte> frame)
    {
        var flags = ProtocolHelpers.PeekFlags(frame);
        return new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame), PeekCommand(frame), PeekData(frame),
            MakeOrdinal(flags), Header.MakeCompression(flags));
    }

    public static FireAndForget Create(IBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = Header.Create(reader);
        var command = reader.ReadInt32BigEndian();
        return Create(header, command, reader.ReadRemaining());
    }

    public static FireAndForget Create(Header header, int command, ReadOnlySequence<byte> data) =>
        new(header.Session, header.Stream, command, data, MakeOrdinal(header.Flags), Header.MakeCompression(header.Flags));

    public static int PeekCommand(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(7, 4));

    public static ReadOnlySequence<byte> PeekData(ReadOnlySequence<byte> frame) => frame.Slice(11);

    public static bool MakeOrdinal(int flags) => (flags & FLAG_ORDINAL) != 0;

    public Header MakeHeader() => new(FrameTypes.FireAndForget, FrameWriting.Flags(IsOrdinal, IsCompression), Session, Stream);

    public ReadOnlySequence<byte> ToPacket()
    {
        var packet = FrameWriting.Build(MakeHeader(), 4, Data, out var fields);
        BinaryPrimitives.WriteInt32BigEndian(fields, Command);
        return new ReadOnlySequence<byte>(packet);
    }
}
