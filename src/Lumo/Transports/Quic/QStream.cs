using System.Buffers;
using Lumo.Quic.Platform;

namespace Lumo.Quic;

/// <summary>Owns one stream of the QUIC implementation; its id is its connection's next number, not the QUIC
/// stream id.</summary>
/// <remarks>Disposing shuts the stream down (end of this side's data, the peer's data no longer read) and
/// releases it, once; errors of either step are the stream's end and are swallowed.</remarks>
public sealed class QStream : IQuicStream
{
    private int _disposedFlag;

    public QStream(IQuicPlatformStream stream, QConnection connection)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(connection);
        QuicStream = stream;
        Connection = connection;
        Id = connection.GenStreamId();
    }

    public int Id { get; }
    public IQuicPlatformStream QuicStream { get; }
    public QConnection Connection { get; }
    public bool IsDiposed => Volatile.Read(ref _disposedFlag) != 0;
    public bool CanRead => QuicStream.CanRead;
    public bool CanWrite => QuicStream.CanWrite;

    public int Read(byte[] buffer) => Read(buffer.AsMemory());
    public int Read(byte[] buffer, int offset, int count) => Read(buffer.AsMemory(offset, count));
    public int Read(Memory<byte> buffer) => QuicStream.ReadAsync(buffer, CancellationToken.None).AsTask().GetAwaiter().GetResult();
    public Task<int> ReadAsync(byte[] buffer) => ReadAsync(buffer.AsMemory(), CancellationToken.None);
    public Task<int> ReadAsync(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count), CancellationToken.None);
    public Task<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken) => QuicStream.ReadAsync(buffer, cancellationToken).AsTask();

    public void Write(byte[] buffer) => Write(buffer, 0, buffer.Length);
    public void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
    public Task WriteAsync(byte[] buffer) => WriteAsync(buffer, 0, buffer.Length);
    public Task WriteAsync(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count), false, CancellationToken.None);

    public Task WriteAsync(ReadOnlyMemory<byte> buffer, bool endStream, CancellationToken cancellationToken) =>
        QuicStream.WriteAsync(buffer, endStream, cancellationToken).AsTask();

    /// <summary>Writes every segment; on a disposed stream nothing is written and no error raised.</summary>
    public async Task WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
    {
        if (IsDiposed) return;
        if (buffer.IsSingleSegment)
        {
            await QuicStream.WriteAsync(buffer.First, false, cancellationToken).ConfigureAwait(false);
            return;
        }
        foreach (var segment in buffer) await QuicStream.WriteAsync(segment, false, cancellationToken).ConfigureAwait(false);
    }

    public void Shutdown() { }

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        try
        {
            try { QuicStream.Shutdown(); } catch (Exception) { }
            try { QuicStream.Dispose(); } catch (Exception) { }
        }
        finally
        {
            Connection.OnStreamFinished(this);
        }
    }
}
