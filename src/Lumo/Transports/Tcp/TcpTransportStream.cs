using System.Buffers;

namespace Lumo.Transports.Tcp;

/// <summary>The socket's byte stream (plain or TLS) read through a pooled buffer of <see cref="ReadBufferSize"/>
/// bytes and written through pooled copies.</summary>
/// <remarks>Once the inner stream has reported its end, every later read returns 0 without touching it.</remarks>
public sealed class TcpTransportStream : ITransportStream
{
    public const int ReadBufferSize = 4096;

    private bool _disposed;
    private byte[]? _internalBuffer;
    private int _internalBufferCount;
    private int _internalBufferOffset;
    private bool _receivedEOF;
    private int _reading;

    public TcpTransportStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Stream = stream;
        _internalBuffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
    }

    public Stream Stream { get; }

    public int Read(byte[] buffer) => Read(buffer, 0, buffer?.Length ?? 0);

    public int Read(byte[] buffer, int offset, int count)
    {
        CheckRange(buffer, offset, count);
        return Read(buffer.AsMemory(offset, count));
    }

    public int Read(Memory<byte> buffer) => ReadCore(buffer, false, CancellationToken.None).AsTask().GetAwaiter().GetResult();

    public ValueTask<int> ReadAsync(byte[] buffer) => ReadAsync(buffer, 0, buffer?.Length ?? 0);

    public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count)
    {
        CheckRange(buffer, offset, count);
        return ReadCore(buffer.AsMemory(offset, count), true, CancellationToken.None);
    }

    public ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken) => ReadCore(buffer, true, cancellationToken);

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> ReadCore(Memory<byte> destination, bool isAsync, CancellationToken cancellationToken)
    {
        if (_receivedEOF) return 0;
        Interlocked.Increment(ref _reading);
        try
        {
            if (_internalBufferCount == 0)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                var buffer = _internalBuffer ??= ArrayPool<byte>.Shared.Rent(ReadBufferSize);
                var read = isAsync
                    ? await Stream.ReadAsync(buffer.AsMemory(), cancellationToken)
                    : Stream.Read(buffer, 0, buffer.Length);
                if (read == 0)
                {
                    _receivedEOF = true;
                    return 0;
                }
                _internalBufferOffset = 0;
                _internalBufferCount = read;
            }
            var n = Math.Min(_internalBufferCount, destination.Length);
            _internalBuffer.AsSpan(_internalBufferOffset, n).CopyTo(destination.Span);
            _internalBufferCount -= n;
            _internalBufferOffset = _internalBufferCount == 0 ? 0 : _internalBufferOffset + n;
            return n;
        }
        finally
        {
            if (Interlocked.Decrement(ref _reading) == 0 && _disposed) ReturnBuffer();
        }
    }

    public void Write(byte[] buffer) => Stream.Write(buffer);

    public void Write(byte[] buffer, int offset, int count) => Stream.Write(buffer, offset, count);

    public ValueTask WriteAsync(byte[] buffer) => Stream.WriteAsync(buffer.AsMemory());

    public ValueTask WriteAsync(byte[] buffer, int offset, int count) => Stream.WriteAsync(buffer.AsMemory(offset, count));

    /// <summary>Copies the block into a pooled array first, so the caller's memory is free again at once.</summary>
    public async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var copy = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            buffer.CopyTo(copy);
            await Stream.WriteAsync(copy.AsMemory(0, buffer.Length), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>Everything in one network write, up to <see cref="GatherLimit"/> bytes per write. The sequence must
    /// stay untouched until the write has completed (the send pump releases its pipe memory only afterwards), so a
    /// single block goes out as it is; several blocks are gathered into a pooled array first.</summary>
    public async ValueTask WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
    {
        if (buffer.IsSingleSegment)
        {
            await Stream.WriteAsync(buffer.First, cancellationToken).ConfigureAwait(false);
            return;
        }
        var gathered = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length, GatherLimit));
        try
        {
            while (!buffer.IsEmpty)
            {
                var part = buffer.Slice(0, Math.Min(buffer.Length, gathered.Length));
                part.CopyTo(gathered);
                await Stream.WriteAsync(gathered.AsMemory(0, (int)part.Length), cancellationToken).ConfigureAwait(false);
                buffer = buffer.Slice(part.End);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(gathered);
        }
    }

    /// <summary>Largest write gathered from several blocks; a pooled array this size is cheap to keep around.</summary>
    public const int GatherLimit = 64 * 1024;

    private static void CheckRange(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
    }

    // The read buffer goes back to the pool only when no read is writing into it.
    private void ReturnBuffer()
    {
        var buffer = Interlocked.Exchange(ref _internalBuffer, null);
        _internalBufferCount = 0;
        _internalBufferOffset = 0;
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _receivedEOF = true;
        if (Volatile.Read(ref _reading) == 0) ReturnBuffer();
        Stream.Dispose();
    }
}
