using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class RequestResponseBody
{
    [ProtoMember(1)] public int Command { get; set; }
    [ProtoMember(2)] public byte[]? Data { get; set; }
}
