using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Header-only session frame (stream 0).</summary>
public readonly struct CloseSession
{
    public CloseSession(int session) => Session = session;

    public int Session { get; }

    public static CloseSession Create(int session) => new(session);

    public static CloseSession Create(ReadOnlySequence<byte> frame) => new(ProtocolHelpers.PeekSessionId(frame));

    public static CloseSession Create(IBinaryReader reader) => new(Header.Create(reader).Session);

    public Header MakeHeader() => new(FrameTypes.CloseSession, 0, Session, 0);

    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());

    public override string ToString() => $"CloseSession session={Session}";
}
