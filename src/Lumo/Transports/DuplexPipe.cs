using System.Buffers;
using System.IO.Pipelines;

namespace Lumo.Transports;

/// <summary>A reader and a writer that belong together; <see cref="CreatePair"/> joins two of them back to back.</summary>
public sealed class DuplexPipe : IDuplexPipe
{
    /// <summary>No back-pressure (writers never wait for the reader), 2048-byte segments, continuations on the
    /// worker pool and no synchronization context.</summary>
    public static readonly PipeOptions DefaultOptions = new(
        pool: MemoryPool<byte>.Shared,
        readerScheduler: PipeScheduler.ThreadPool,
        writerScheduler: PipeScheduler.ThreadPool,
        pauseWriterThreshold: 0,
        resumeWriterThreshold: 0,
        minimumSegmentSize: 2048,
        useSynchronizationContext: false);

    public DuplexPipe(PipeWriter writer, PipeReader reader)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(reader);
        Output = writer;
        Input = reader;
    }

    public PipeReader Input { get; }
    public PipeWriter Output { get; }

    /// <summary>Two ends: bytes written to one are read at the other.</summary>
    /// <returns>First the back end (writes into the back-to-front pipe), then the front end.</returns>
    public static (DuplexPipe Back, DuplexPipe Front) CreatePair(PipeOptions? fronttobackOptions = null, PipeOptions? backtofrontOptions = null)
    {
        var a = new Pipe(backtofrontOptions ?? DefaultOptions);
        var b = new Pipe(fronttobackOptions ?? DefaultOptions);
        return (new DuplexPipe(a.Writer, b.Reader), new DuplexPipe(b.Writer, a.Reader));
    }
}
