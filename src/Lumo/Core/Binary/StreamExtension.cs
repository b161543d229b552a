using System.Buffers;

namespace System.IO;

public static class StreamExtension
{
    /// <summary>Writes every segment of the sequence to the stream in order.</summary>
    public static void Write(this Stream stream, ReadOnlySequence<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        foreach (var segment in bytes) stream.Write(segment.Span);
    }
}
