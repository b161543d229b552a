using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>The decoder in use: Protocol Buffers for the four control bodies, fixed fields for the rest.</summary>
/// <remarks>Received bytes are untrusted: any malformed frame comes out as a <see cref="MalformedFrameException"/>
/// naming the frame's type and size, never as another exception. Fixed-field data stays a view
/// into the frame, so decoding allocates nothing.</remarks>
public class DefaultFrameDecoder : IFrameDecoder
{
    private readonly ProtoBufFrameDecoder _protoBuf;

    public DefaultFrameDecoder(ProtoBufFrameDecoder protoBuf)
    {
        ArgumentNullException.ThrowIfNull(protoBuf);
        _protoBuf = protoBuf;
    }

    public DefaultFrameDecoder(ISerializer serializer) : this(new ProtoBufFrameDecoder(serializer)) { }

    public Setup ToSetup(ReadOnlySequence<byte> frame) => default;

    public CreateSession ToCreateSession(ReadOnlySequence<byte> frame)
    {
        try { return _protoBuf.ToCreateSession(frame); }
        catch (Exception ex) when (ex is not LumoErrorException) { throw Malformed(frame, ex); }
    }

    public AcceptSession ToAcceptSession(ReadOnlySequence<byte> frame)
    {
        try { return _protoBuf.ToAcceptSession(frame); }
        catch (Exception ex) when (ex is not LumoErrorException) { throw Malformed(frame, ex); }
    }

    public CloseSession ToCloseSession(ReadOnlySequence<byte> frame) { Check(frame, 7); return CloseSession.Create(frame); }
    public CloseSessionOk ToCloseSessionOk(ReadOnlySequence<byte> frame) { Check(frame, 7); return CloseSessionOk.Create(frame); }

    public Error ToError(ReadOnlySequence<byte> frame)
    {
        try { return _protoBuf.ToError(frame); }
        catch (Exception ex) when (ex is not LumoErrorException) { throw Malformed(frame, ex); }
    }

    public KeepAlive ToKeepAlive(ReadOnlySequence<byte> frame)
    {
        try { return _protoBuf.ToKeepAlive(frame); }
        catch (Exception ex) when (ex is not LumoErrorException) { throw Malformed(frame, ex); }
    }

    public Cancel ToCancel(ReadOnlySequence<byte> frame) { Check(frame, 7); return Cancel.Create(frame); }
    public RequestN ToRequestN(ReadOnlySequence<byte> frame) { Check(frame, 11); return RequestN.Create(frame); }
    public FireAndForget ToFireAndForget(ReadOnlySequence<byte> frame) { Check(frame, 11); return FireAndForget.Create(frame); }
    public FireAndForgetUdp ToFireAndForgetUdp(ReadOnlySequence<byte> frame) { Check(frame, 11); return FireAndForgetUdp.Create(frame); }
    public RequestResponse ToRequestResponse(ReadOnlySequence<byte> frame) { Check(frame, 11); return RequestResponse.Create(frame); }
    public RequestStream ToRequestStream(ReadOnlySequence<byte> frame) { Check(frame, 15); return RequestStream.Create(frame); }
    public RequestChannel ToRequestChannel(ReadOnlySequence<byte> frame) { Check(frame, 15); return RequestChannel.Create(frame); }
    public Payload ToPayload(ReadOnlySequence<byte> frame) { Check(frame, 7); return Payload.Create(frame); }
    public ActiveUdp ToActiveUdp(ReadOnlySequence<byte> frame) { Check(frame, 7); return ActiveUdp.Create(frame); }
    public ActiveUdpOk ToActiveUdpOk(ReadOnlySequence<byte> frame) { Check(frame, 7); return ActiveUdpOk.Create(frame); }

    private static void Check(ReadOnlySequence<byte> frame, int minimum)
    {
        if (frame.Length < minimum) throw Malformed(frame, null);
    }

    internal static MalformedFrameException Malformed(ReadOnlySequence<byte> frame, Exception? inner)
    {
        var type = frame.Length >= 2 ? ProtocolHelpers.PeekFrameType(frame) : -1;
        return new MalformedFrameException($"Malformed frame of type {type} ({frame.Length} bytes).", inner);
    }
}
