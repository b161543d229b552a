using System.Collections.Concurrent;
using Platform.Core;

namespace Platform.Threading;

/// <summary>
/// The main thread's <see cref="SynchronizationContext"/>: work posted to it runs at the start of a later frame,
/// never inline, so <c>await</c> on the main thread resumes there.
/// </summary>
/// <remarks>
/// Any thread may post. A drain runs only what was queued when it began; work posted meanwhile waits a frame.
/// <see cref="Send"/> from the main thread runs inline; from another thread it posts and waits.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _pending;

    public MainThreadContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    /// <summary>The context installed by the running host, if any.</summary>
    public static new MainThreadContext? Current { get; internal set; }

    public int MainThreadId { get; }

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Number of items waiting for a drain.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        Interlocked.Increment(ref _pending);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action; shorthand for <see cref="Post"/>.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>
    /// Runs the items that were queued when the call began. Exceptions are logged and the drain goes on.
    /// </summary>
    /// <returns>The number of items run.</returns>
    public int Drain()
    {
        int count = Volatile.Read(ref _pending);
        if (count == 0)
        {
            return 0;
        }

        int ran = 0;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < count && _queue.TryDequeue(out var item))
            {
                Interlocked.Decrement(ref _pending);
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }

        return ran;
    }
}
