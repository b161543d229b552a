using System.Diagnostics;
using Platform.Core;
using Platform.Threading;

namespace Platform.Content;

internal interface IAsyncOperation
{
    int Version { get; }

    int ReferenceCount { get; }

    bool IsDone { get; }

    AsyncOperationStatus Status { get; }

    Exception? OperationException { get; }

    float PercentComplete { get; }

    string DebugName { get; }

    Task<object?> TaskObject { get; }

    event Action<AsyncOperationHandle> CompletedTypeless;

    event Action<AsyncOperationHandle> Destroyed;

    object? GetResultAsObject();

    DownloadStatus GetDownloadStatus(HashSet<object> visited);

    void IncrementReferenceCount();

    void DecrementReferenceCount();

    void WaitForCompletion();

    AsyncOperationHandle Handle { get; }
}

/// <summary>
/// Base of every content operation: a result, a status, reference counting, completion and destroy
/// notifications, and a synchronous wait.
/// </summary>
/// <remarks>
/// An operation starts with one reference (the caller's). Its work (<see cref="Execute"/>) runs after the call that
/// started it has returned: on a later frame once its dependency is done, or inside <see cref="WaitForCompletion"/>.
/// Completion handlers therefore never run inside the subscribing call. At zero references the operation is
/// destroyed: <c>Destroyed</c> is raised, <see cref="Destroy"/> frees what it holds, and every handle to it turns
/// invalid. Main thread only.
/// </remarks>
public abstract class AsyncOperationBase<TObject> : IAsyncOperation
{
    private Action<AsyncOperationHandle<TObject>>? _completed;
    private Action<AsyncOperationHandle>? _completedTypeless;
    private Action<AsyncOperationHandle>? _destroyed;
    private TaskCompletionSource<TObject>? _taskSource;
    private AsyncOperationHandle _dependency;
    private bool _executed;
    private bool _started;
    private bool _destroyedFlag;

    protected AsyncOperationBase()
    {
        ReferenceCount = 1;
    }

    public TObject Result { get; set; } = default!;

    public int Version { get; private set; }

    public int ReferenceCount { get; private set; }

    public bool IsDone { get; private set; }

    public AsyncOperationStatus Status { get; private set; }

    public Exception? OperationException { get; private set; }

    /// <summary>The manager that started the operation.</summary>
    protected internal ResourceManager? ResourceManager { get; private set; }

    public virtual string DebugName => GetType().Name;

    /// <summary>0..1; exactly 1 once done, whatever the outcome.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress, 0f, 0.999f);

    /// <summary>The operation's own progress while running.</summary>
    protected virtual float Progress => 0f;

    public Task<TObject> Task
    {
        get
        {
            if (_taskSource is null)
            {
                _taskSource = new TaskCompletionSource<TObject>(TaskCreationOptions.None);
                if (IsDone)
                {
                    _taskSource.TrySetResult(Result);
                }
            }

            return _taskSource.Task;
        }
    }

    Task<object?> IAsyncOperation.TaskObject => Task.ContinueWith(static t => (object?)t.Result, TaskContinuationOptions.ExecuteSynchronously);

    public AsyncOperationHandle<TObject> Handle => new(this);

    AsyncOperationHandle IAsyncOperation.Handle => new(this);

    public event Action<AsyncOperationHandle<TObject>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                CallLater(() => value(Handle));
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    public event Action<AsyncOperationHandle> CompletedTypeless
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                CallLater(() => value(Handle));
                return;
            }

            _completedTypeless += value;
        }
        remove => _completedTypeless -= value;
    }

    public event Action<AsyncOperationHandle> Destroyed
    {
        add => _destroyed += value;
        remove => _destroyed -= value;
    }

    public object? GetResultAsObject() => Result;

    /// <summary>Does the work; must end in <see cref="Complete(TObject, bool, Exception?)"/> now or later.</summary>
    protected abstract void Execute();

    /// <summary>Frees what the operation holds; called once when the last reference goes.</summary>
    protected virtual void Destroy()
    {
    }

    /// <summary>
    /// Pushes the running operation towards completion inside a synchronous wait; true once it is done.
    /// The default waits for the dependency and runs the pending work inline.
    /// </summary>
    protected virtual bool InvokeWaitForCompletion()
    {
        if (_dependency.IsValid() && !_dependency.IsDone)
        {
            _dependency.Operation!.WaitForCompletion();
        }

        RunExecute();
        return IsDone;
    }

    /// <summary>Download bytes of this operation and what it depends on.</summary>
    public virtual DownloadStatus GetDownloadStatus(HashSet<object> visited)
    {
        visited.Add(this);
        if (_dependency.IsValid() && visited.Add(_dependency.Operation!))
        {
            return _dependency.Operation!.GetDownloadStatus(visited);
        }

        return new DownloadStatus(0, 0, IsDone);
    }

    internal void Start(ResourceManager? manager, AsyncOperationHandle dependency)
    {
        Debug.Assert(!_started, "An operation starts once.");
        _started = true;
        ResourceManager = manager;
        _dependency = dependency.IsValid() ? dependency.Acquire() : default;
        if (_dependency.IsValid() && !_dependency.IsDone)
        {
            _dependency.Operation!.CompletedTypeless += _ => RunExecute();
            return;
        }

        CallLater(RunExecute);
    }

    /// <summary>The dependency given at start, if any.</summary>
    protected AsyncOperationHandle Dependency => _dependency;

    /// <summary>Gives the dependency's reference back before the operation itself is destroyed.</summary>
    protected void ReleaseDependencyNow()
    {
        if (_dependency.IsValid())
        {
            _dependency.Release();
        }

        _dependency = default;
    }

    private void RunExecute()
    {
        if (_executed || _destroyedFlag)
        {
            return;
        }

        _executed = true;
        try
        {
            Execute();
        }
        catch (Exception e)
        {
            Complete(Result, false, e);
        }
    }

    public void Complete(TObject result, bool success, string errorMessage) =>
        Complete(result, success, success ? null : new OperationException(errorMessage));

    /// <summary>Sets the outcome and raises the completion handlers; later calls are ignored.</summary>
    public void Complete(TObject result, bool success, Exception? exception)
    {
        if (IsDone || _destroyedFlag)
        {
            return;
        }

        Result = result;
        Status = success ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        if (!success)
        {
            OperationException = exception ?? new OperationException($"{DebugName} failed.");
            EngineConsole.LogWarning($"[ContentStore]{DebugName} failed: {OperationException.Message}");
        }

        IsDone = true;
        OnCompleted();
        IncrementReferenceCount();
        try
        {
            Raise(_completed, Handle);
            Raise(_completedTypeless, (AsyncOperationHandle)Handle);
            _completed = null;
            _completedTypeless = null;
            _taskSource?.TrySetResult(Result);
        }
        finally
        {
            DecrementReferenceCount();
        }
    }

    /// <summary>Called when the outcome is set, before the handlers.</summary>
    protected virtual void OnCompleted()
    {
    }

    /// <summary>True once the last reference was released.</summary>
    protected bool IsDestroyed => _destroyedFlag;

    public void WaitForCompletion()
    {
        if (IsDone || _destroyedFlag)
        {
            return;
        }

        MainThreadContext? context = MainThreadContext.Current;
        if (context is not null && !context.IsMainThread)
        {
            throw new InvalidOperationException($"WaitForCompletion of {DebugName} must run on the main thread.");
        }

        double limit = ResourceManager?.WaitForCompletionTimeout.TotalMilliseconds ?? 60000;
        var watch = Stopwatch.StartNew();
        while (!IsDone && !_destroyedFlag)
        {
            if (InvokeWaitForCompletion())
            {
                break;
            }

            if (watch.Elapsed.TotalMilliseconds > limit)
            {
                Complete(Result, false, new TimeoutException($"{DebugName} did not complete within {limit / 1000:0.#} s of a synchronous wait."));
                break;
            }

            Thread.Sleep(1);
        }
    }

    public void IncrementReferenceCount()
    {
        if (ReferenceCount == 0)
        {
            throw new InvalidOperationException($"Cannot increment reference count on destroyed operation {DebugName}.");
        }

        ReferenceCount++;
    }

    public void DecrementReferenceCount()
    {
        if (ReferenceCount <= 0)
        {
            throw new InvalidOperationException($"Cannot decrement reference count for destroyed operation {DebugName}.");
        }

        ReferenceCount--;
        if (ReferenceCount != 0)
        {
            return;
        }

        AsyncOperationHandle self = Handle;
        try
        {
            Raise(_destroyed, self);
        }
        finally
        {
            _destroyed = null;
            try
            {
                Destroy();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            if (_dependency.IsValid())
            {
                _dependency.Release();
                _dependency = default;
            }

            ResourceManager?.OnOperationDestroyed(this);
            _completed = null;
            _completedTypeless = null;
            _destroyedFlag = true;
            Version = unchecked(Version + 1);
        }
    }

    private static void CallLater(Action action)
    {
        // No reference is held for the call: an operation released meanwhile is destroyed at once, its pending
        // work does not run and a late handler sees an invalid handle.
        MainThreadContext? context = MainThreadContext.Current;
        if (context is null)
        {
            throw new InvalidOperationException("Content operations need a running host (main-thread context).");
        }

        context.Post(action);
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    public override string ToString() => DebugName;
}

/// <summary>A failure reported by an operation as a message.</summary>
public sealed class OperationException : Exception
{
    public OperationException()
    {
    }

    public OperationException(string message)
        : base(message)
    {
    }

    public OperationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
