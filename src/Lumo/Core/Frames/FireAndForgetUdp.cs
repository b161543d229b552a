using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.Protocol.Frames;

/// <summary>One-way request over the UDP side channel; never ordinal, whatever bit 3 says.</summary>
public readonly struct FireAndForgetUdp
{
    public FireAndForgetUdp(int session, int stream, int command, ReadOnlySequence<byte> data, bool isCompression)
    {
        Session = session; Stream = stream; Command = command; Data = data; IsCompression = isCompression;
    }

    public int Session { get; }
    public int Stream { get; }
    public int Command { get; }
    public ReadOnlySequence<byte> Data { get; }
    public bool IsCompression { get; }

    public static FireAndForgetUdp Create(int session, int stream, int command, ReadOnlySequence<byte> data, bool isCompression) =>
        new(session, stream, command, data, isCompression);

    public static FireAndForgetUdp Create(ReadOnlySequence<byte> frame) =>
        new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame), PeekCommand(frame), PeekData(frame),
            Header.MakeCompression(ProtocolHelpers.PeekFlags(frame)));

    public static FireAndForgetUdp Create(IBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = Header.Create(reader);
        var command = reader.ReadInt32BigEndian();
        return Create(header, command, reader.ReadRemaining());
    }

    public static FireAndForgetUdp Create(Header header, int command, ReadOnlySequence<byte> data) =>
        new(header.Session, header.Stream, command, data, Header.MakeCompression(header.Flags));

    public static int PeekCommand(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(7, 4));

    public static ReadOnlySequence<byte> PeekData(ReadOnlySequence<byte> frame) => frame.Slice(11);

    public Header MakeHeader() => new(FrameTypes.FireAndForgetUdp, FrameWriting.Flags(false, IsCompression), Session, Stream);

    public ReadOnlySequence<byte> ToPacket()
    {
        var packet = FrameWriting.Build(MakeHeader(), 4, Data, out var fields);
        BinaryPrimitives.WriteInt32BigEndian(fields, Command);
        return new ReadOnlySequence<byte>(packet);
    }
}
