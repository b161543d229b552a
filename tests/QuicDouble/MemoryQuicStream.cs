using System.Buffers;
using System.IO.Pipelines;
using System.Net.Quic;
using Lumo.Quic.Platform;

namespace QuicDouble;

/// <summary>One end of an in-memory bidirectional QUIC stream: two independent directions, each with its own end
/// of data, and aborts with application codes.</summary>
public sealed class MemoryQuicStream : IQuicPlatformStream
{
    private readonly PipeReader _in;
    private readonly PipeWriter _out;
    private readonly MemoryQuicConnection _owner;
    private readonly bool _accepted;
    private MemoryQuicStream _peer = null!;
    private volatile QuicException? _failure;
    private volatile QuicException? _writeRefused;
    private int _writesDone;
    private int _readsDone;
    private int _disposed;
    private int _shutdowns;

    private MemoryQuicStream(long id, MemoryQuicConnection owner, bool accepted, PipeReader input, PipeWriter output)
    {
        Id = id;
        _owner = owner;
        _accepted = accepted;
        _in = input;
        _out = output;
    }

    private static readonly PipeOptions Options = new(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline, useSynchronizationContext: false);

    internal static (MemoryQuicStream Opener, MemoryQuicStream Acceptor) CreatePair(long id, MemoryQuicConnection opener, MemoryQuicConnection acceptor)
    {
        var forth = new Pipe(Options);
        var back = new Pipe(Options);
        var a = new MemoryQuicStream(id, opener, false, back.Reader, forth.Writer);
        var b = new MemoryQuicStream(id, acceptor, true, forth.Reader, back.Writer);
        a._peer = b;
        b._peer = a;
        return (a, b);
    }

    public long Id { get; }
    public bool CanRead => Volatile.Read(ref _readsDone) == 0;
    public bool CanWrite => Volatile.Read(ref _writesDone) == 0;
    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>How often <see cref="Shutdown"/> reached this end.</summary>
    public int ShutdownCount => Volatile.Read(ref _shutdowns);

    public async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        if (_failure is { } failure) throw failure;
        if (!CanRead) throw new QuicException(QuicError.OperationAborted, null, "Reading has been aborted.");
        ReadResult read;
        try
        {
            read = await _in.ReadAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (QuicException)
        {
            throw;
        }
        catch (InvalidOperationException)
        {
            throw _failure ?? new QuicException(QuicError.OperationAborted, null, "Reading has been aborted.");
        }
        if (read.IsCanceled) throw _failure ?? new QuicException(QuicError.OperationAborted, null, "Reading has been aborted.");
        var data = read.Buffer;
        var n = (int)Math.Min(data.Length, buffer.Length);
        data.Slice(0, n).CopyTo(buffer.Span);
        _in.AdvanceTo(data.GetPosition(n));
        return n;
    }

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, bool completeWrites, CancellationToken cancellationToken)
    {
        if (_failure is { } failure) throw failure;
        if (_writeRefused is { } refused) throw refused;
        if (!CanWrite) throw new InvalidOperationException("Writing has been completed.");
        var flush = await _out.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        if (flush.IsCompleted && _writeRefused is { } stopped) throw stopped;
        if (completeWrites) CompleteWrites();
    }

    private void CompleteWrites()
    {
        if (Interlocked.Exchange(ref _writesDone, 1) == 0) _out.Complete();
    }

    /// <summary>Stops reading: the peer's writes fail with <see cref="QuicError.StreamAborted"/> and the code.</summary>
    private void AbortRead(long code)
    {
        if (Interlocked.Exchange(ref _readsDone, 1) != 0) return;
        _peer._writeRefused = new QuicException(QuicError.StreamAborted, code, $"Stream aborted by peer ({code}).");
        _in.CancelPendingRead();
    }

    /// <summary>Aborts one or both directions with an application code, as the real stream's abort does.</summary>
    public void Abort(QuicAbortDirection direction, long code)
    {
        if (direction.HasFlag(QuicAbortDirection.Read)) AbortRead(code);
        if (direction.HasFlag(QuicAbortDirection.Write) && Interlocked.Exchange(ref _writesDone, 1) == 0)
            _out.Complete(new QuicException(QuicError.StreamAborted, code, $"Stream aborted by peer ({code})."));
    }

    public void Shutdown()
    {
        Interlocked.Increment(ref _shutdowns);
        AbortRead(0);
        CompleteWrites();
    }

    /// <summary>The connection has ended: every operation fails with <paramref name="failure"/>.</summary>
    internal void Fail(QuicException failure)
    {
        _failure ??= failure;
        _in.CancelPendingRead();
        _out.CancelPendingFlush();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (CanRead) AbortRead(0);
        CompleteWrites();
        _failure ??= new QuicException(QuicError.OperationAborted, null, "The stream has been disposed.");
        _in.CancelPendingRead();
        if (_accepted) _owner.ReturnCredit();
    }
}
