using System.Buffers;
using System.Text;

namespace Lumo;

/// <summary>Text as UTF-8, byte sequences unchanged, everything else as Protocol Buffers messages.</summary>
public sealed class DefaultSerializer : ISerializer
{
    public static readonly DefaultSerializer Instance = new();

    /// <summary>Exact-type serializers tried before Protocol Buffers; filled once, read-only afterwards.</summary>
    public static readonly IReadOnlyDictionary<Type, (Func<object, ReadOnlySequence<byte>> Serializer, Func<ReadOnlySequence<byte>, object> Deserializer)>
        PrimitiveTypeSerializers = new Dictionary<Type, (Func<object, ReadOnlySequence<byte>>, Func<ReadOnlySequence<byte>, object>)>
        {
            [typeof(string)] = (value => new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes((string)value)),
                                bytes => Encoding.UTF8.GetString(bytes.IsSingleSegment ? bytes.FirstSpan : bytes.ToArray())),
        };

    private DefaultSerializer() { }

    public ReadOnlySequence<byte> Serialize(object? value)
    {
        if (value is null) return ReadOnlySequence<byte>.Empty;
        return PrimitiveTypeSerializers.TryGetValue(value.GetType(), out var entry)
            ? entry.Serializer(value)
            : ProtoBufSerializer.Instance.Serialize(value);
    }

    public object? Deserialize(ReadOnlySequence<byte> bytes, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return PrimitiveTypeSerializers.TryGetValue(type, out var entry)
            ? entry.Deserializer(bytes)
            : ProtoBufSerializer.Instance.Deserialize(bytes, type);
    }
}
