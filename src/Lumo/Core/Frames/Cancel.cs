using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Cancels one stream; header only.</summary>
public readonly struct Cancel
{
    public Cancel(int session, int stream) { Session = session; Stream = stream; }

    public int Session { get; }
    public int Stream { get; }

    public static Cancel Create(int session, int stream) => new(session, stream);

    public static Cancel Create(ReadOnlySequence<byte> frame) => new(ProtocolHelpers.PeekSessionId(frame), ProtocolHelpers.PeekStreamId(frame));

    public static Cancel Create(IBinaryReader reader) { var h = Header.Create(reader); return new(h.Session, h.Stream); }

    public Header MakeHeader() => new(FrameTypes.Cancel, 0, Session, Stream);

    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());
}
