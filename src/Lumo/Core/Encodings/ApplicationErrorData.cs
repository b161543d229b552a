using System.Buffers;
using ProtoBuf;

namespace Lumo.Protocol.Encodings;

/// <summary>The business-error record inside a business Error frame.</summary>
[ProtoContract]
public sealed class ApplicationErrorData
{
    [ProtoMember(1)] public bool IsGlobal { get; set; }
    [ProtoMember(2)] public int BizErrorCode { get; set; }
    [ProtoMember(3)] public int BizModuleCode { get; set; }
    [ProtoMember(4)] public List<string> BizErrorDatas { get; set; } = [];

    public byte[] ToArray() => DefaultSerializer.Instance.Serialize(this).ToArray();

    public static ApplicationErrorData Create(ReadOnlySequence<byte> bytes) =>
        DefaultSerializer.Instance.Deserialize<ApplicationErrorData>(bytes) ?? new ApplicationErrorData();
}
