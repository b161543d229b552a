using System.Buffers;
using System.IO.Pipelines;

namespace Lumo.Transports;

public static class PipeWriterExtension
{
    /// <summary>Writes the sequence segment by segment, each flushed, stopping once the reader has completed.</summary>
    public static async ValueTask<FlushResult> WriteAsync(this PipeWriter writer, ReadOnlySequence<byte> packet)
    {
        ArgumentNullException.ThrowIfNull(writer);
        FlushResult result = default;
        foreach (var segment in packet)
        {
            result = await writer.WriteAsync(segment).ConfigureAwait(false);
            if (result.IsCompleted) break;
        }
        return result;
    }
}
