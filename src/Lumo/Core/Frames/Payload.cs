using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Data on a stream: the whole body is data; NEXT marks an item, COMPLETE ends the stream.</summary>
public readonly struct Payload
{
    public const int FLAG_NEXT = 0x20;
    public const int FLAG_COMPLETE = 0x40;

    public Payload(int session, int stream, bool isNext, bool isComplete, ReadOnlySequence<byte> data, bool isCompression)
    {
        Session = session; Stream = stream; IsNext = isNext; IsComplete = isComplete; Data = data; IsCompression = isCompression;
    }

    public int Session { get; }
    public int Stream { get; }
    public bool IsNext { get; }
    public bool IsComplete { get; }
    public ReadOnlySequence<byte> Data { get; }
    public bool IsCompression { get; }

    public static Payload Create(int session, int stream, bool isNext, bool isComplete, ReadOnlySequence<byte> data, bool isCompression) =>
        new(session, stream, isNext, isComplete, data, isCompression);

    public static Payload Create(ReadOnlySequence<byte> frame)
    {
        var flags = ProtocolHelpers.PeekFlags(frame);
        return new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame), MakeNext(flags), MakeComplete(flags),
            PeekData(frame), Header.MakeCompression(flags));
    }

    public static Payload Create(IBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = Header.Create(reader);
        return Create(header, MakeNext(header.Flags), MakeComplete(header.Flags), reader.ReadRemaining(), Header.MakeCompression(header.Flags));
    }

    public static Payload Create(Header header, bool isNext, bool isComplete, ReadOnlySequence<byte> data, bool isCompression) =>
        new(header.Session, header.Stream, isNext, isComplete, data, isCompression);

    public static ReadOnlySequence<byte> PeekData(ReadOnlySequence<byte> frame) => frame.Slice(7);

    public static bool MakeNext(int flags) => (flags & FLAG_NEXT) != 0;
    public static bool MakeComplete(int flags) => (flags & FLAG_COMPLETE) != 0;

    public Header MakeHeader() =>
        new(FrameTypes.Payload, (ushort)((IsNext ? FLAG_NEXT : 0) | (IsComplete ? FLAG_COMPLETE : 0) | (IsCompression ? Header.FLAG_COMPRESSION : 0)), Session, Stream);

    public ReadOnlySequence<byte> ToPacket() => new(FrameWriting.Build(MakeHeader(), 0, Data, out _));
}
