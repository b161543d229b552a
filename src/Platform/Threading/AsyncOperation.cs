using Platform.Core;

namespace Platform.Threading;

/// <summary>
/// An engine operation whose work runs off the main thread and whose completion is delivered on the main thread:
/// bundle file loads, recompressions, web requests.
/// </summary>
/// <remarks>
/// The worker calls <see cref="SignalFinished"/>; the completion (state published, <see cref="Completed"/> raised)
/// then runs at the start of a later frame, or inline as soon as the main thread observes the finished work
/// through <see cref="IsDone"/>, so a main-thread loop that polls for completion never waits for a frame that
/// cannot come. The completion runs exactly once. Main thread only, except <see cref="SignalFinished"/>.
/// </remarks>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private int _workerFinished;
    private int _publishClaim;
    private volatile bool _published;

    /// <summary>True once the completion has run.</summary>
    public bool IsDone
    {
        get
        {
            if (!_published && Volatile.Read(ref _workerFinished) != 0 && OnMainThread())
            {
                TryPublish();
            }

            return _published;
        }
    }

    /// <summary>Progress 0..1; 1 once done.</summary>
    public virtual float Progress => _published ? 1f : 0f;

    /// <summary>Larger runs earlier where work is queued; kept for callers that set it.</summary>
    public int Priority { get; set; }

    /// <summary>
    /// Raised on the main thread when the operation completes. Subscribing to a completed operation calls the
    /// handler at the start of the next frame, never inside the subscription.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            // Only a completion that already ran defers the handler; a finished worker whose completion is still
            // pending picks the handler up when it completes, so a wait that observes it runs the handler inline.
            if (_published)
            {
                PostOrRun(() => value(this));
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Called once by the worker when its work is over; any thread.</summary>
    protected void SignalFinished()
    {
        if (Interlocked.Exchange(ref _workerFinished, 1) != 0)
        {
            return;
        }

        PostOrRun(TryPublish);
    }

    /// <summary>Blocks until the worker is finished, then completes inline (main thread) and returns.</summary>
    protected bool WaitForWorker(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var spinner = new SpinWait();
        while (Volatile.Read(ref _workerFinished) == 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            if (spinner.Count > 20)
            {
                Thread.Sleep(1);
            }
            else
            {
                spinner.SpinOnce();
            }
        }

        _ = IsDone;
        return true;
    }

    /// <summary>Main-thread step that makes the worker's result visible; runs before <see cref="Completed"/>.</summary>
    protected virtual void OnPublish()
    {
    }

    private void TryPublish()
    {
        if (Interlocked.CompareExchange(ref _publishClaim, 1, 0) != 0)
        {
            return;
        }

        _published = true;
        try
        {
            OnPublish();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }

        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private static bool OnMainThread()
    {
        MainThreadContext? context = MainThreadContext.Current;
        return context is null || context.IsMainThread;
    }

    private static void PostOrRun(Action action)
    {
        MainThreadContext? context = MainThreadContext.Current;
        if (context is null)
        {
            // Without a running host (tools, plain unit code) there is no later frame: complete on the pool.
            ThreadPool.QueueUserWorkItem(static a => ((Action)a!)(), action);
            return;
        }

        context.Post(action);
    }
}
