namespace Lumo.Transports;

/// <summary>Counts the bytes of one connection that were handed over for sending but have not reached the network
/// yet, and lets the receiving side wait while they are above <see cref="Limit"/>.</summary>
/// <remarks>Writers add before their packet enters the send pipe, the send pump removes what it wrote. A peer that
/// does not read therefore stops being read from, and can only slow itself down. Any thread may add and remove;
/// the waiters are the connection's own readers. <see cref="Release"/> ends every wait for good (the stream is gone).</remarks>
public sealed class SendBacklog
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
    public Task WaitForRoomAsync()
    {
        if (!IsOverLimit) return Task.CompletedTask;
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
