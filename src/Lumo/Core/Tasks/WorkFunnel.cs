using System.Collections.Concurrent;

namespace Lumo;

/// <summary>Runs queued work items on the worker pool, one after another, as many per pool item as are waiting.</summary>
/// <remarks>
/// For short, non-blocking steps that a serial loop hands off by the hundred: each item still runs on a pool thread
/// after the call that queued it has returned, in the order queued, but the loop pays for a pool item (and the wake of
/// a worker) only when no funnel run is already going, instead of once per step. Items must not block: they share one
/// thread. A failing item is the item's own affair; the funnel goes on with the next.
/// <para>The loop that feeds the funnel may hold it while it works through what it has already received: items it
/// queues meanwhile wait until it lets go (before it waits for more input) or until <see cref="HoldLimit"/> of them
/// have gathered. Items queued from other threads are never held.</para>
/// </remarks>
internal sealed class WorkFunnel : IThreadPoolWorkItem
{
    /// <summary>Most items a holding loop gathers before the funnel runs anyway.</summary>
    public const int HoldLimit = 16;

    [ThreadStatic]
    private static WorkFunnel? t_holding;

    private readonly ConcurrentQueue<IThreadPoolWorkItem> _items = new();
    private int _scheduled;
    // Only the holding thread touches these.
    private int _held;
    private bool _heldYield;

    /// <param name="asYield">The run goes to the pool's global queue, as a yield would; otherwise it prefers the
    /// queuing thread's own queue, as a continuation would.</param>
    public void Enqueue(IThreadPoolWorkItem item, bool asYield)
    {
        _items.Enqueue(item);
        if (t_holding == this)
        {
            _heldYield |= asYield;
            if (++_held < HoldLimit) return;
            _held = 0;
        }
        Schedule(asYield);
    }

    /// <summary>Holds items this thread queues until <see cref="Release"/>; the caller must release before it
    /// gives up the thread.</summary>
    public void Hold() => t_holding = this;

    /// <summary>Ends this thread's hold and runs what it gathered.</summary>
    public void Release()
    {
        if (t_holding != this) return;
        t_holding = null;
        if (_held == 0) return;
        _held = 0;
        var asYield = _heldYield;
        _heldYield = false;
        Schedule(asYield);
    }

    private void Schedule(bool asYield)
    {
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: !asYield);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (_items.TryDequeue(out var item))
            {
                try
                {
                    item.Execute();
                }
                catch (Exception)
                {
                    // Items handle their own failures; one that does not must not strand the rest.
                }
            }
            Volatile.Write(ref _scheduled, 0);
            // An item queued between the last dequeue and the reset found the run still scheduled: take it now.
            if (_items.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0) return;
        }
    }
}
