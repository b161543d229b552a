using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class RequestStreamBody
{
    [ProtoMember(1)] public int InitialRequest { get; set; }
    [ProtoMember(2)] public int Command { get; set; }
    [ProtoMember(3)] public byte[]? Data { get; set; }
}
