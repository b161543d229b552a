

namespace Lumo;

/// <summary>Unbounded hand-off queue from any number of producers to one asynchronous reader.</summary>
/// <remarks>
/// Producers never wait. Items enqueued before the reader's first read are buffered and handed over first, in
/// order; later ones pass straight through without a lock. A queue completed before the first read still
/// delivers its buffered items, then ends. Every <see cref="GetAsyncEnumerator"/> returns the same enumerator
/// (one reader); disposing it, or the queue, completes the queue. Any thread may enqueue and complete.
/// </remarks>
public sealed class AsyncQueue<T> : IAsyncEnumerable<T>, IDisposable
{
    private readonly Lock _lock = new();
    private readonly System.Threading.Channels.Channel<T> _reader = System.Threading.Channels.Channel.CreateUnbounded<T>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private readonly Enumerator _enumerator;
    private List<T>? _buffer = [];
    private int _disposedFlag;
    private int _completeEnqueueingFlag;
    private volatile bool _subscribed;

    public AsyncQueue() => _enumerator = new Enumerator(this);

    public bool IsCompleted => Volatile.Read(ref _completeEnqueueingFlag) != 0;

    /// <summary>Whether the reader's next read will find an item without waiting (once it reads).</summary>
    internal bool HasReady => _subscribed && _reader.Reader.TryPeek(out _);

    /// <summary>Queues or passes on the item; false, and the item dropped, once the queue is completed.</summary>
    public bool Enqueue(T item)
    {
        if (IsCompleted) return false;
        if (_subscribed)
        {
            _reader.Writer.TryWrite(item);
            return true;
        }
        lock (_lock)
        {
            if (!_subscribed)
            {
                _buffer!.Add(item);
                return true;
            }
        }
        _reader.Writer.TryWrite(item);
        return true;
    }

    /// <summary>Ends the sequence after the items already queued; only the first call acts.</summary>
    public void CompleteEnqueueing()
    {
        if (Interlocked.CompareExchange(ref _completeEnqueueingFlag, 1, 0) != 0) return;
        lock (_lock)
        {
            if (_subscribed) _reader.Writer.TryComplete();
        }
    }

    public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default) => _enumerator;

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        CompleteEnqueueing();
    }

    private void SubscribeReader()
    {
        lock (_lock)
        {
            foreach (var item in _buffer!) _reader.Writer.TryWrite(item);
            _buffer = null;
            if (IsCompleted) _reader.Writer.TryComplete();
            _subscribed = true;
        }
    }

    private sealed class Enumerator(AsyncQueue<T> queue) : IAsyncEnumerator<T>
    {
        private bool _started;

        public T Current { get; private set; } = default!;

        // Pooled: a reader that waits for nearly every item would otherwise make a box per item.
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        public async ValueTask<bool> MoveNextAsync()
        {
            if (!_started)
            {
                _started = true;
                queue.SubscribeReader();
            }
            var reader = queue._reader.Reader;
            while (true)
            {
                if (reader.TryRead(out var item))
                {
                    Current = item;
                    return true;
                }
                if (!await reader.WaitToReadAsync().ConfigureAwait(false)) return false;
            }
        }

        public ValueTask DisposeAsync()
        {
            queue.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
