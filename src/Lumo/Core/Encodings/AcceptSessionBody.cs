using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class AcceptSessionBody
{
    [ProtoMember(1)] public uint From { get; set; }
    [ProtoMember(2)] public uint To { get; set; }
    [ProtoMember(3)] public string? UdpIP { get; set; }
    [ProtoMember(4)] public int UdpPort { get; set; }
}
