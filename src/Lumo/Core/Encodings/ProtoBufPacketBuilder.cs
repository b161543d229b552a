using System.Buffers;
using System.Buffers.Binary;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>Every body as a Protocol Buffers message; header-only frames stay header only.</summary>
public class ProtoBufPacketBuilder : IPacketBuilder
{
    public ProtoBufPacketBuilder(ISerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        Serializer = serializer;
    }

    public ISerializer Serializer { get; }

    /// <summary>Prefix, header and body in one exactly sized array.</summary>
    public static ReadOnlySequence<byte> Build(Header header, ReadOnlySequence<byte> body)
    {
        var bodyLength = checked((int)body.Length);
        var packet = GC.AllocateUninitializedArray<byte>(bodyLength + 11);
        BinaryPrimitives.WriteInt32BigEndian(packet, bodyLength + ProtocolConstants.HEADERSIZE);
        header.WriteTo(packet.AsSpan(ProtocolConstants.LENGTHSIZE));
        body.CopyTo(packet.AsSpan(11));
        return new ReadOnlySequence<byte>(packet);
    }

    public ReadOnlySequence<byte> SerializeBody(object message) => Serializer.Serialize(message);

    public virtual ReadOnlySequence<byte> Build(Setup frame) => frame.ToPacket();
    public virtual ReadOnlySequence<byte> Build(CreateSession frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(AcceptSession frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(CloseSession frame) => frame.ToPacket();
    public virtual ReadOnlySequence<byte> Build(CloseSessionOk frame) => frame.ToPacket();
    public virtual ReadOnlySequence<byte> Build(Error frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(KeepAlive frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(Cancel frame) => frame.ToPacket();
    public virtual ReadOnlySequence<byte> Build(RequestN frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(FireAndForget frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(FireAndForgetUdp frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(RequestResponse frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(RequestStream frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(RequestChannel frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(Payload frame) => Build(frame.MakeHeader(), SerializeBody(frame.MakeBody()));
    public virtual ReadOnlySequence<byte> Build(ActiveUdp frame) => frame.ToPacket();
    public virtual ReadOnlySequence<byte> Build(ActiveUdpOk frame) => frame.ToPacket();
}
