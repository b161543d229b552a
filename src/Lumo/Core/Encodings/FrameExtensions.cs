using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo.Protocol.Encodings;

/// <summary>Copies frame values into their Protocol Buffers body messages.</summary>
public static class FrameExtensions
{
    public static CreateSessionBody MakeBody(this CreateSession f) => new() { Protocol = f.Protocol, Version = f.Version, Credentials = f.Credentials, From = f.From };
    public static AcceptSessionBody MakeBody(this AcceptSession f) => new() { From = f.From, To = f.To, UdpIP = f.UdpIP, UdpPort = f.UdpPort };
    public static ErrorBody MakeBody(this Error f) => new() { ErrorCode = (uint)f.ErrorCode, IsBizError = f.IsBizError ? 1u : 0u, ErrorData = f.ErrorData };
    public static KeepAliveBody MakeBody(this KeepAlive f) => new() { Time = f.Time };
    public static RequestNBody MakeBody(this RequestN f) => new() { RequestNumber = f.RequestNumber };
    public static FireAndForgetBody MakeBody(this FireAndForget f) => new() { Command = f.Command, Data = f.Data.ToArray() };
    public static FireAndForgetBody MakeBody(this FireAndForgetUdp f) => new() { Command = f.Command, Data = f.Data.ToArray() };
    public static RequestResponseBody MakeBody(this RequestResponse f) => new() { Command = f.Command, Data = f.Data.ToArray() };
    public static RequestStreamBody MakeBody(this RequestStream f) => new() { InitialRequest = f.InitialRequest, Command = f.Command, Data = f.Data.ToArray() };
    public static RequestChannelBody MakeBody(this RequestChannel f) => new() { InitialRequest = f.InitialRequest, Command = f.Command, Data = f.Data.ToArray() };
    public static PayloadBody MakeBody(this Payload f) => new() { Data = f.Data.ToArray() };

    internal static ReadOnlySequence<byte> OrEmpty(byte[]? data) => data is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(data);
}
