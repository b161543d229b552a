using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>The codec in use: Protocol Buffers bodies for the four control frames, fixed fields for the rest.</summary>
public class DefaultPacketBuilder : IPacketBuilder
{
    private readonly ProtoBufPacketBuilder _protoBuf;

    public DefaultPacketBuilder(ProtoBufPacketBuilder protoBuf)
    {
        ArgumentNullException.ThrowIfNull(protoBuf);
        _protoBuf = protoBuf;
    }

    public DefaultPacketBuilder(ISerializer serializer) : this(new ProtoBufPacketBuilder(serializer)) { }

    public ReadOnlySequence<byte> Build(Setup frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(CreateSession frame) => _protoBuf.Build(frame);
    public ReadOnlySequence<byte> Build(AcceptSession frame) => _protoBuf.Build(frame);
    public ReadOnlySequence<byte> Build(CloseSession frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(CloseSessionOk frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(Error frame) => _protoBuf.Build(frame);
    public ReadOnlySequence<byte> Build(KeepAlive frame) => _protoBuf.Build(frame);
    public ReadOnlySequence<byte> Build(Cancel frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(RequestN frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(FireAndForget frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(FireAndForgetUdp frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(RequestResponse frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(RequestStream frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(RequestChannel frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(Payload frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(ActiveUdp frame) => frame.ToPacket();
    public ReadOnlySequence<byte> Build(ActiveUdpOk frame) => frame.ToPacket();
}
