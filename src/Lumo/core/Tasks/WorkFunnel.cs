using System.Collections.Concurrent;

namespace Lumo;

/// <summary>Runs queued work items on the worker pool, one after another, as many per pool item as are waiting.</summary>
/// <remarks>
/// For short, non-blocking steps that a serial loop hands off by the hundred: each item still runs on a pool thread
/// after the call that queued it has returned, in the order queued, but the loop pays for a pool item (and the wake of
/// a worker) only when no funnel run is already going, instead of once per step. Items must not block: they share one
/// thread. A failing item is the item's own affair; the funnel goes on with the next.
/// </remarks>
internal sealed class WorkFunnel : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<IThreadPoolWorkItem> _items = new();
    private int _scheduled;

    /// <param name="asYield">The first run goes to the pool's global queue, as a yield would; otherwise it prefers the
    /// queuing thread's own queue, as a continuation would.</param>
    public void Enqueue(IThreadPoolWorkItem item, bool asYield)
    {
        _items.Enqueue(item);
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
