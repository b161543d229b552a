using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Header-only session frame (stream 0).</summary>
public readonly struct CloseSessionOk
{
    public CloseSessionOk(int session) => Session = session;

    public int Session { get; }

    public static CloseSessionOk Create(int session) => new(session);

    public static CloseSessionOk Create(ReadOnlySequence<byte> frame) => new(ProtocolHelpers.PeekSessionId(frame));

    public static CloseSessionOk Create(IBinaryReader reader) => new(Header.Create(reader).Session);

    public Header MakeHeader() => new(FrameTypes.CloseSessionOk, 0, Session, 0);

    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());

    public override string ToString() => $"CloseSessionOk session={Session}";
}
