using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class RequestNBody
{
    [ProtoMember(1)] public int RequestNumber { get; set; }
}
