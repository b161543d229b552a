using System.Buffers;

namespace Lumo;

/// <summary>Protocol Buffers by field number; byte sequences pass through without a copy.</summary>
public sealed class ProtoBufSerializer : ISerializer
{
    public static readonly ProtoBufSerializer Instance = new();

    private ProtoBufSerializer() { }

    public ReadOnlySequence<byte> Serialize(object? value)
    {
        switch (value)
        {
            case null: return ReadOnlySequence<byte>.Empty;
            case ReadOnlySequence<byte> sequence: return sequence;
            case byte[] array: return new ReadOnlySequence<byte>(array);
            case ReadOnlyMemory<byte> memory: return new ReadOnlySequence<byte>(memory);
        }
        using var buffer = new MemoryStream();
        global::ProtoBuf.Meta.RuntimeTypeModel.Default.Serialize(buffer, value);
        return new ReadOnlySequence<byte>(buffer.ToArray());
    }

    public object? Deserialize(ReadOnlySequence<byte> bytes, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(ReadOnlySequence<byte>)) return bytes;
        if (type == typeof(byte[])) return bytes.ToArray();
        if (type == typeof(ReadOnlyMemory<byte>)) return new ReadOnlyMemory<byte>(bytes.ToArray());
        return global::ProtoBuf.Meta.RuntimeTypeModel.Default.Deserialize(type, bytes);
    }
}
