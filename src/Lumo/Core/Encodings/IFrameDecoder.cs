using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>Turns a received frame (no length prefix) into its value.</summary>
/// <remarks>Stateless after construction; one decoder serves the whole connection.</remarks>
public interface IFrameDecoder
{
    Setup ToSetup(ReadOnlySequence<byte> frame);
    CreateSession ToCreateSession(ReadOnlySequence<byte> frame);
    AcceptSession ToAcceptSession(ReadOnlySequence<byte> frame);
    CloseSession ToCloseSession(ReadOnlySequence<byte> frame);
    CloseSessionOk ToCloseSessionOk(ReadOnlySequence<byte> frame);
    Error ToError(ReadOnlySequence<byte> frame);
    KeepAlive ToKeepAlive(ReadOnlySequence<byte> frame);
    Cancel ToCancel(ReadOnlySequence<byte> frame);
    RequestN ToRequestN(ReadOnlySequence<byte> frame);
    FireAndForget ToFireAndForget(ReadOnlySequence<byte> frame);
    FireAndForgetUdp ToFireAndForgetUdp(ReadOnlySequence<byte> frame);
    RequestResponse ToRequestResponse(ReadOnlySequence<byte> frame);
    RequestStream ToRequestStream(ReadOnlySequence<byte> frame);
    RequestChannel ToRequestChannel(ReadOnlySequence<byte> frame);
    Payload ToPayload(ReadOnlySequence<byte> frame);
    ActiveUdp ToActiveUdp(ReadOnlySequence<byte> frame);
    ActiveUdpOk ToActiveUdpOk(ReadOnlySequence<byte> frame);
}
