using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>Decodes every body as a Protocol Buffers message; ids and flags come from the header.</summary>
public class ProtoBufFrameDecoder : IFrameDecoder
{
    public ProtoBufFrameDecoder(ISerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        Serializer = serializer;
    }

    public ISerializer Serializer { get; }

    public T DeserializeBody<T>(ReadOnlySequence<byte> frame) where T : new() =>
        Serializer.Deserialize<T>(ProtocolHelpers.PeekBody(frame)) ?? new T();

    public virtual Setup ToSetup(ReadOnlySequence<byte> frame) => default;

    public virtual CreateSession ToCreateSession(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<CreateSessionBody>(frame);
        return new CreateSession(ProtocolHelpers.PeekSessionId(frame), body.Protocol ?? string.Empty, body.Version ?? string.Empty,
            body.Credentials ?? string.Empty, unchecked((ushort)body.From));
    }

    public virtual AcceptSession ToAcceptSession(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<AcceptSessionBody>(frame);
        return new AcceptSession(ProtocolHelpers.PeekSessionId(frame), body.UdpIP ?? string.Empty, body.UdpPort,
            unchecked((ushort)body.From), unchecked((ushort)body.To));
    }

    public virtual CloseSession ToCloseSession(ReadOnlySequence<byte> frame) => CloseSession.Create(frame);
    public virtual CloseSessionOk ToCloseSessionOk(ReadOnlySequence<byte> frame) => CloseSessionOk.Create(frame);

    public virtual Error ToError(ReadOnlySequence<byte> frame)
    {
        var header = ProtocolHelpers.PeekHeader(frame);
        var body = DeserializeBody<ErrorBody>(frame);
        return new Error(header.Session, header.Stream, (Exceptions.ErrorCodes)body.ErrorCode, body.IsBizError == 1, body.ErrorData);
    }

    public virtual KeepAlive ToKeepAlive(ReadOnlySequence<byte> frame)
    {
        var respond = KeepAlive.MakeRespond(ProtocolHelpers.PeekFlags(frame));
        return new KeepAlive(respond, DeserializeBody<KeepAliveBody>(frame).Time);
    }

    public virtual Cancel ToCancel(ReadOnlySequence<byte> frame) => Cancel.Create(frame);

    public virtual RequestN ToRequestN(ReadOnlySequence<byte> frame) =>
        RequestN.Create(ProtocolHelpers.PeekHeader(frame), DeserializeBody<RequestNBody>(frame).RequestNumber);

    public virtual FireAndForget ToFireAndForget(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<FireAndForgetBody>(frame);
        return FireAndForget.Create(ProtocolHelpers.PeekHeader(frame), body.Command, FrameExtensions.OrEmpty(body.Data));
    }

    public virtual FireAndForgetUdp ToFireAndForgetUdp(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<FireAndForgetBody>(frame);
        return FireAndForgetUdp.Create(ProtocolHelpers.PeekHeader(frame), body.Command, FrameExtensions.OrEmpty(body.Data));
    }

    public virtual RequestResponse ToRequestResponse(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<RequestResponseBody>(frame);
        return RequestResponse.Create(ProtocolHelpers.PeekHeader(frame), body.Command, FrameExtensions.OrEmpty(body.Data));
    }

    public virtual RequestStream ToRequestStream(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<RequestStreamBody>(frame);
        return RequestStream.Create(ProtocolHelpers.PeekHeader(frame), body.InitialRequest, body.Command, FrameExtensions.OrEmpty(body.Data));
    }

    public virtual RequestChannel ToRequestChannel(ReadOnlySequence<byte> frame)
    {
        var body = DeserializeBody<RequestChannelBody>(frame);
        return RequestChannel.Create(ProtocolHelpers.PeekHeader(frame), body.InitialRequest, body.Command, FrameExtensions.OrEmpty(body.Data));
    }

    public virtual Payload ToPayload(ReadOnlySequence<byte> frame)
    {
        var header = ProtocolHelpers.PeekHeader(frame);
        var body = DeserializeBody<PayloadBody>(frame);
        return Payload.Create(header, Payload.MakeNext(header.Flags), Payload.MakeComplete(header.Flags), FrameExtensions.OrEmpty(body.Data),
            Header.MakeCompression(header.Flags));
    }

    public virtual ActiveUdp ToActiveUdp(ReadOnlySequence<byte> frame) => ActiveUdp.Create(frame);
    public virtual ActiveUdpOk ToActiveUdpOk(ReadOnlySequence<byte> frame) => ActiveUdpOk.Create(frame);
}
