using ProtoBuf;

namespace Lumo.Protocol.Encodings;

[ProtoContract]
public sealed class ErrorBody
{
    [ProtoMember(1)] public uint ErrorCode { get; set; }
    /// <summary>1 marks a business error; any other value, absent included, a plain one.</summary>
    [ProtoMember(2)] public uint IsBizError { get; set; }
    [ProtoMember(3)] public byte[]? ErrorData { get; set; }
}
