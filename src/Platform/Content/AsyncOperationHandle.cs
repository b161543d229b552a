namespace Platform.Content;

/// <summary>
/// A caller's view of a content operation. Copies share the operation; each load call gives one reference, each
/// <see cref="Release"/> gives one back. A handle whose operation was destroyed is no longer valid.
/// </summary>
/// <remarks>Main thread only.</remarks>
public readonly struct AsyncOperationHandle : IEquatable<AsyncOperationHandle>
{
    internal readonly IAsyncOperation? Operation;
    private readonly int _version;

    internal AsyncOperationHandle(IAsyncOperation operation)
    {
        Operation = operation;
        _version = operation.Version;
    }

    internal AsyncOperationHandle(IAsyncOperation operation, int version)
    {
        Operation = operation;
        _version = version;
    }

    public bool IsValid() => Operation is not null && Operation.Version == _version;

    public bool IsDone => !IsValid() || Op.IsDone;

    public AsyncOperationStatus Status => Op.Status;

    public object? Result => Op.GetResultAsObject();

    public float PercentComplete => Op.PercentComplete;

    public Exception? OperationException => Op.OperationException;

    public string DebugName => IsValid() ? Op.DebugName : "InvalidHandle";

    public int ReferenceCount => IsValid() ? Op.ReferenceCount : 0;

    public Task<object?> Task => Op.TaskObject;

    /// <summary>Raised when the operation completes; subscribing to a finished one calls back on the next frame.</summary>
    public event Action<AsyncOperationHandle> Completed
    {
        add => Op.CompletedTypeless += value;
        remove => Op.CompletedTypeless -= value;
    }

    /// <summary>Raised when the last reference is released and the operation is destroyed.</summary>
    public event Action<AsyncOperationHandle> Destroyed
    {
        add => Op.Destroyed += value;
        remove => Op.Destroyed -= value;
    }

    public DownloadStatus GetDownloadStatus() => Op.GetDownloadStatus(new HashSet<object>());

    /// <summary>Finishes the operation on the spot (main thread) and returns its result.</summary>
    public object? WaitForCompletion()
    {
        // A completion handler may release the last reference inside the wait; the result is still handed back.
        IAsyncOperation op = Op;
        op.WaitForCompletion();
        return op.GetResultAsObject();
    }

    public AsyncOperationHandle<T> Convert<T>()
    {
        if (!IsValid())
        {
            return default;
        }

        if (Operation is not AsyncOperationBase<T> typed)
        {
            throw new InvalidCastException($"Operation {DebugName} does not produce {typeof(T).Name}.");
        }

        return new AsyncOperationHandle<T>(typed, _version);
    }

    /// <summary>Gives one reference back; the operation is destroyed at zero.</summary>
    public void Release()
    {
        if (IsValid())
        {
            Operation!.DecrementReferenceCount();
        }
    }

    internal AsyncOperationHandle Acquire()
    {
        Op.IncrementReferenceCount();
        return this;
    }

    private IAsyncOperation Op => IsValid()
        ? Operation!
        : throw new InvalidOperationException("Attempting to use an invalid operation handle.");

    public bool Equals(AsyncOperationHandle other) => ReferenceEquals(Operation, other.Operation) && _version == other._version;

    public override bool Equals(object? obj) => obj is AsyncOperationHandle h && Equals(h);

    public override int GetHashCode() => Operation is null ? 0 : HashCode.Combine(Operation, _version);

    public static bool operator ==(AsyncOperationHandle a, AsyncOperationHandle b) => a.Equals(b);

    public static bool operator !=(AsyncOperationHandle a, AsyncOperationHandle b) => !a.Equals(b);

    public override string ToString() => DebugName;
}

/// <summary>Typed <see cref="AsyncOperationHandle"/>.</summary>
public readonly struct AsyncOperationHandle<TObject> : IEquatable<AsyncOperationHandle<TObject>>
{
    internal readonly AsyncOperationBase<TObject>? Operation;
    private readonly int _version;

    internal AsyncOperationHandle(AsyncOperationBase<TObject> operation)
    {
        Operation = operation;
        _version = operation.Version;
    }

    internal AsyncOperationHandle(AsyncOperationBase<TObject> operation, int version)
    {
        Operation = operation;
        _version = version;
    }

    public bool IsValid() => Operation is not null && Operation.Version == _version;

    public bool IsDone => !IsValid() || Op.IsDone;

    public AsyncOperationStatus Status => Op.Status;

    public TObject Result => Op.Result;

    public float PercentComplete => Op.PercentComplete;

    public Exception? OperationException => Op.OperationException;

    public string DebugName => IsValid() ? Op.DebugName : "InvalidHandle";

    public int ReferenceCount => IsValid() ? Op.ReferenceCount : 0;

    public Task<TObject> Task => Op.Task;

    /// <summary>Raised when the operation completes; subscribing to a finished one calls back on the next frame.</summary>
    public event Action<AsyncOperationHandle<TObject>> Completed
    {
        add => Op.Completed += value;
        remove => Op.Completed -= value;
    }

    public event Action<AsyncOperationHandle> CompletedTypeless
    {
        add => Op.CompletedTypeless += value;
        remove => Op.CompletedTypeless -= value;
    }

    /// <summary>Raised when the last reference is released and the operation is destroyed.</summary>
    public event Action<AsyncOperationHandle> Destroyed
    {
        add => Op.Destroyed += value;
        remove => Op.Destroyed -= value;
    }

    public DownloadStatus GetDownloadStatus() => Op.GetDownloadStatus(new HashSet<object>());

    /// <summary>Finishes the operation on the spot (main thread) and returns its result.</summary>
    public TObject WaitForCompletion()
    {
        // A completion handler may release the last reference inside the wait; the result is still handed back.
        AsyncOperationBase<TObject> op = Op;
        op.WaitForCompletion();
        return op.Result;
    }

    /// <summary>Gives one reference back; the operation is destroyed at zero.</summary>
    public void Release()
    {
        if (IsValid())
        {
            Operation!.DecrementReferenceCount();
        }
    }

    internal AsyncOperationHandle<TObject> Acquire()
    {
        Op.IncrementReferenceCount();
        return this;
    }

    private AsyncOperationBase<TObject> Op => IsValid()
        ? Operation!
        : throw new InvalidOperationException("Attempting to use an invalid operation handle.");

    public static implicit operator AsyncOperationHandle(AsyncOperationHandle<TObject> handle) =>
        handle.Operation is null ? default : new AsyncOperationHandle(handle.Operation, handle._version);

    public bool Equals(AsyncOperationHandle<TObject> other) => ReferenceEquals(Operation, other.Operation) && _version == other._version;

    public override bool Equals(object? obj) => obj is AsyncOperationHandle<TObject> h && Equals(h);

    public override int GetHashCode() => Operation is null ? 0 : HashCode.Combine(Operation, _version);

    public static bool operator ==(AsyncOperationHandle<TObject> a, AsyncOperationHandle<TObject> b) => a.Equals(b);

    public static bool operator !=(AsyncOperationHandle<TObject> a, AsyncOperationHandle<TObject> b) => !a.Equals(b);

    public override string ToString() => DebugName;
}
