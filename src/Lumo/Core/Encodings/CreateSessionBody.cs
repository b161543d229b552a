using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class CreateSessionBody
{
    [ProtoMember(1)] public string? Protocol { get; set; }
    [ProtoMember(2)] public string? Version { get; set; }
    [ProtoMember(3)] public string? Credentials { get; set; }
    [ProtoMember(4)] public uint From { get; set; }
}
