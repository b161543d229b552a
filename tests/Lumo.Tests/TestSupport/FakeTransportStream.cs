/*
 * Stands in for the network beneath a stream under test, and keeps log lines for later checks.
 * Receive and PeerClose queue chunks that ReadAsync hands out one per call, while WriteAsync
 * records a copy of its buffer, signals the first write and then waits on HoldWrite if set. Writes
 * and Lines are each locked on themselves, so a test that reads them while the stream is running
 * must take the same lock.
 */
using System.Buffers;
using System.Threading.Channels;
using Lumo.Transports;

namespace Lumo.Tests.TestSupport;

/// <summary>A network stream driven by the test: reads take queued chunks (an empty chunk is the peer's close),
/// writes are recorded and may be held until the test releases them.</summary>
public sealed class FakeTransportStream : ITransportStream
{
    private readonly Channel<byte[]> _incoming = System.Threading.Channels.Channel.CreateUnbounded<byte[]>();
    private readonly CancellationTokenSource _disposed = new();

    public List<byte[]> Writes { get; } = [];
    /// <summary>
    /// A field rather than a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int DisposeCount;

    /// <summary>When set, each write waits for this task before it completes.</summary>
    public Func<int, Task>? HoldWrite { get; set; }

    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside WriteAsync
    /// and delay the write.
    /// </summary>
    public TaskCompletionSource FirstWriteStarted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Receive(params byte[] bytes) => _incoming.Writer.TryWrite(bytes);
    public void PeerClose() => _incoming.Writer.TryWrite([]);

    public async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        // Only Dispose ends this wait early; the caller's token is not observed. A chunk must fit
        // the buffer, or CopyTo throws, and an empty chunk returns 0, which means end of stream.
        var chunk = await _incoming.Reader.ReadAsync(_disposed.Token).ConfigureAwait(false);
        chunk.CopyTo(buffer);
        return chunk.Length;
    }

    public async ValueTask WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
    {
        int index;
        lock (Writes)
        {
            // Copied because the caller may reuse the buffer after the write. The index is taken
            // under the same lock, so it matches the entry: the first write is 0.
            Writes.Add(buffer.ToArray());
            index = Writes.Count - 1;
        }
        FirstWriteStarted.TrySetResult();
        // The bytes are recorded before the hold, so a held write is already visible in Writes.
        if (HoldWrite is { } hold) await hold(index).ConfigureAwait(false);
    }

    public void Dispose()
    {
        Interlocked.Increment(ref DisposeCount);
        _disposed.Cancel();
    }

    public int Read(byte[] buffer) => throw new NotSupportedException();
    public int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public int Read(Memory<byte> buffer) => throw new NotSupportedException();
    public ValueTask<int> ReadAsync(byte[] buffer) => throw new NotSupportedException();
    public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public void Write(byte[] buffer) => throw new NotSupportedException();
    public void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public ValueTask WriteAsync(byte[] buffer) => throw new NotSupportedException();
    public ValueTask WriteAsync(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken) => throw new NotSupportedException();
}

/// <summary>Keeps the lines logged, for checks of once-only log lines.</summary>
public sealed class RecordingLogger : ILogger
{
    public List<string> Lines { get; } = [];
    public void Debug(string text) { lock (Lines) Lines.Add(text); }
    public void Info(string text) { lock (Lines) Lines.Add(text); }
    public void Error(string text) { lock (Lines) Lines.Add(text); }
    public void Error(Exception error) { lock (Lines) Lines.Add(error.Message); }
    public int Count(string text) { lock (Lines) return Lines.Count(l => l == text); }
}
