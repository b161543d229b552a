namespace Lumo.Transports;

/// <summary>Counts bytes one connection holds between two of its stages (handed over for sending but not yet on the
/// network; read from the network but not yet taken by the frame loop), and lets a stage wait while they are above
/// <see cref="Limit"/>.</summary>
/// <remarks>A peer that does not read therefore stops being read from, and a peer that sends faster than it is
/// served waits in its own socket: either can only slow itself down. Any thread may add and remove.
/// <see cref="Release"/> ends every wait for good (the stage that drains is gone).</remarks>
public sealed class ByteBacklog
{
    private readonly Lock _lock = new();
    private long _bytes;
    private TaskCompletionSource? _drained;
    private volatile bool _released;

    /// <summary>0 for no limit.</summary>
    public long Limit { get; set; }

    public long Bytes => Interlocked.Read(ref _bytes);

    public bool IsOverLimit => Limit > 0 && !_released && Bytes > Limit;

    public void Add(long count) => Interlocked.Add(ref _bytes, count);

    public void Remove(long count)
    {
        var now = Interlocked.Add(ref _bytes, -count);
        if (Volatile.Read(ref _drained) is null || now > Limit) return;
        Wake();
    }

    /// <summary>Completes once the backlog is at or below the limit, or at once when it already is.</summary>
    /// <remarks>Every waiter looks again when woken: many woken together must not all go ahead on one drain.</remarks>
    public Task WaitForRoomAsync() => IsOverLimit ? WaitLoopAsync() : Task.CompletedTask;

    private async Task WaitLoopAsync()
    {
        while (IsOverLimit) await NextWake().ConfigureAwait(false);
    }

    private Task NextWake()
    {
        Task wait;
        lock (_lock)
        {
            _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            wait = _drained.Task;
        }
        // The pump may have drained between the check and the registration.
        if (!IsOverLimit) Wake();
        return wait;
    }

    /// <summary>Ends every present and future wait.</summary>
    public void Release()
    {
        _released = true;
        Wake();
    }

    private void Wake()
    {
        TaskCompletionSource? drained;
        lock (_lock)
        {
            drained = _drained;
            _drained = null;
        }
        drained?.TrySetResult();
    }
}
