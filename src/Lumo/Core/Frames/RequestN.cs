using System.Buffers;
using System.Buffers.Binary;

namespace Lumo.Protocol.Frames;

/// <summary>Grants more credit on a stream.</summary>
public readonly struct RequestN
{
    public RequestN(int session, int stream, int requestNumber) { Session = session; Stream = stream; RequestNumber = requestNumber; }

    public int Session { get; }
    public int Stream { get; }
    public int RequestNumber { get; }

    public static RequestN Create(int session, int stream, int requestNumber) => new(session, stream, requestNumber);

    public static RequestN Create(ReadOnlySequence<byte> frame) =>
        new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame), PeekRequestNumber(frame));

    public static RequestN Create(IBinaryReader reader) => Create(Header.Create(reader), reader.ReadInt32BigEndian());

    public static RequestN Create(Header header, int requestNumber) => new(header.Session, header.Stream, requestNumber);

    public static int PeekRequestNumber(ReadOnlySequence<byte> frame) => BinaryHelpers.ReadInt32BigEndian(frame.Slice(7, 4));

    public Header MakeHeader() => new(FrameTypes.RequestN, 0, Session, Stream);

    public ReadOnlySequence<byte> ToPacket()
    {
        var packet = FrameWriting.Build(MakeHeader(), 4, ReadOnlySequence<byte>.Empty, out var fields);
        BinaryPrimitives.WriteInt32BigEndian(fields, RequestNumber);
        return new ReadOnlySequence<byte>(packet);
    }
}
