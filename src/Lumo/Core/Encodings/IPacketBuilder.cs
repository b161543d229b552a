using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>Turns a frame value into one complete packet (length prefix, header, body).</summary>
/// <remarks>Stateless after construction; shared by every sender of a connection.</remarks>
public interface IPacketBuilder
{
    ReadOnlySequence<byte> Build(Setup frame);
    ReadOnlySequence<byte> Build(CreateSession frame);
    ReadOnlySequence<byte> Build(AcceptSession frame);
    ReadOnlySequence<byte> Build(CloseSession frame);
    ReadOnlySequence<byte> Build(CloseSessionOk frame);
    ReadOnlySequence<byte> Build(Error frame);
    ReadOnlySequence<byte> Build(KeepAlive frame);
    ReadOnlySequence<byte> Build(Cancel frame);
    ReadOnlySequence<byte> Build(RequestN frame);
    ReadOnlySequence<byte> Build(FireAndForget frame);
    ReadOnlySequence<byte> Build(FireAndForgetUdp frame);
    ReadOnlySequence<byte> Build(RequestResponse frame);
    ReadOnlySequence<byte> Build(RequestStream frame);
    ReadOnlySequence<byte> Build(RequestChannel frame);
    ReadOnlySequence<byte> Build(Payload frame);
    ReadOnlySequence<byte> Build(ActiveUdp frame);
    ReadOnlySequence<byte> Build(ActiveUdpOk frame);
}
