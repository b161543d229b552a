using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class KeepAliveBody
{
    [ProtoMember(1)] public long Time { get; set; }
}
