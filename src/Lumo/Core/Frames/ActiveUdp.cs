using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Header-only session frame (stream 0).</summary>
public readonly struct ActiveUdp
{
    public ActiveUdp(int session) => Session = session;

    public int Session { get; }

    public static ActiveUdp Create(int session) => new(session);

    public static ActiveUdp Create(ReadOnlySequence<byte> frame) => new(ProtocolHelpers.PeekSessionId(frame));

    public static ActiveUdp Create(IBinaryReader reader) => new(Header.Create(reader).Session);

    public Header MakeHeader() => new(FrameTypes.ActiveUdp, 0, Session, 0);

    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());

    public override string ToString() => $"ActiveUdp session={Session}";
}
