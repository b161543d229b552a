using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Header-only session frame (stream 0).</summary>
public readonly struct ActiveUdpOk
{
    public ActiveUdpOk(int session) => Session = session;

    public int Session { get; }

    public static ActiveUdpOk Create(int session) => new(session);

    public static ActiveUdpOk Create(ReadOnlySequence<byte> frame) => new(ProtocolHelpers.PeekSessionId(frame));

    public static ActiveUdpOk Create(IBinaryReader reader) => new(Header.Create(reader).Session);

    public Header MakeHeader() => new(FrameTypes.ActiveUdpOk, 0, Session, 0);

    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());

    public override string ToString() => $"ActiveUdpOk session={Session}";
}
