using System.Buffers;

namespace Lumo;

public static class SystemExtensions
{
    /// <summary>A one-segment view over the array, no copy; none gives an empty sequence.</summary>
    public static ReadOnlySequence<byte> AsSequence(this byte[]? bytes) => bytes is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(bytes);
}

public static class StreamExtension
{
    /// <summary>Writes every segment of the sequence to the stream in order.</summary>
    public static void Write(this Stream stream, ReadOnlySequence<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        foreach (var segment in bytes) stream.Write(segment.Span);
    }
}

public static class DictionaryExtensions
{
    /// <summary>The value under the key, or the default when the key is absent.</summary>
    public static TValue? FindValue<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key) =>
        map.TryGetValue(key, out var value) ? value : default;
}
