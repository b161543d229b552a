using System.Buffers;
using System.Diagnostics;

namespace Lumo.ProtoBuf;

/// <summary>Typed Protocol Buffers helpers.</summary>
public static class ProtobufNetSerializer
{
    public static ReadOnlySequence<byte> Serialize<T>(T item)
    {
        if (item is null) return ReadOnlySequence<byte>.Empty;
        using var stream = new MemoryStream();
        global::ProtoBuf.Serializer.Serialize(stream, item);
        if (!stream.TryGetBuffer(out var segment)) throw new InvalidOperationException("Unable to get MemoryStream buffer");
        return new ReadOnlySequence<byte>(segment.AsSpan().ToArray());
    }

    public static T Deserialize<T>(ReadOnlySequence<byte> data)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        try
        {
            return global::ProtoBuf.Serializer.Deserialize<T>(stream);
        }
        catch (global::ProtoBuf.ProtoException ex)
        {
            Debug.WriteLine(ex.Message);
            throw;
        }
    }
}
