using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class PayloadBody
{
    [ProtoMember(1)] public byte[]? Data { get; set; }
}
