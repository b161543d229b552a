using System.Buffers;

namespace Lumo;

public static class SerializerExtensions
{
    /// <summary>Typed deserialization: none stays none, a value of another type is an invalid cast.</summary>
    public static T? Deserialize<T>(this ISerializer serializer, ReadOnlySequence<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        var value = serializer.Deserialize(bytes, typeof(T));
        return value is null ? default : (T)value;
    }
}
