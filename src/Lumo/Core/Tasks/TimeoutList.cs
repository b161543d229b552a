namespace Lumo;

/// <summary>Many one-shot time-outs on one clock timer: the entries of a connection's pending requests.</summary>
/// <remarks>
/// Entries are kept in the order they fall due; with one time-out length for all of them, adding is appending.
/// The timer is armed for the first entry only. Removing an entry (its request answered in time) leaves the timer
/// as it is: a firing that finds nothing due re-arms for the next entry. Entries fire outside the lock, in order,
/// on the clock's thread. Thread-safe.
/// </remarks>
public sealed class TimeoutList
{
    private readonly Lock _lock = new();
    private Entry? _head;
    private Entry? _tail;
    private ITimer? _timer;
    private DateTimeOffset _armedFor = DateTimeOffset.MaxValue;

    public TimeoutList(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Clock = clock;
    }

    public TimeProvider Clock { get; }

    /// <summary>A time-out that can be listed once at a time.</summary>
    public abstract class Entry
    {
        internal Entry? Previous;
        internal Entry? Next;
        internal TimeoutList? Owner;
        internal DateTimeOffset Due;

        /// <summary>Runs once when the entry falls due before it was removed.</summary>
        protected internal abstract void OnTimeout();
    }

    /// <summary>Lists the entry to fall due <paramref name="after"/> from now.</summary>
    public void Add(Entry entry, TimeSpan after)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var now = Clock.GetUtcNow();
        var due = now + after;
        lock (_lock)
        {
            if (entry.Owner is not null) throw new InvalidOperationException("The entry is already listed.");
            entry.Owner = this;
            entry.Due = due;
            var before = _tail;
            while (before is not null && before.Due > due) before = before.Previous;
            entry.Previous = before;
            entry.Next = before is null ? _head : before.Next;
            if (entry.Next is null) _tail = entry;
            else entry.Next.Previous = entry;
            if (before is null) _head = entry;
            else before.Next = entry;
            if (due < _armedFor) Arm(due, now);
        }
    }

    /// <summary>Takes the entry off the list; false when it was not listed (it has fired or was never added).</summary>
    public bool Remove(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_lock)
        {
            if (entry.Owner != this) return false;
            Unlink(entry);
            return true;
        }
    }

    private void Arm(DateTimeOffset due, DateTimeOffset now)
    {
        _armedFor = due;
        var wait = due - now;
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        _timer ??= Clock.CreateTimer(static state => ((TimeoutList)state!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void Unlink(Entry entry)
    {
        if (entry.Previous is null) _head = entry.Next;
        else entry.Previous.Next = entry.Next;
        if (entry.Next is null) _tail = entry.Previous;
        else entry.Next.Previous = entry.Previous;
        entry.Previous = entry.Next = null;
        entry.Owner = null;
    }

    private void Fire()
    {
        while (true)
        {
            Entry? due;
            lock (_lock)
            {
                var now = Clock.GetUtcNow();
                due = _head is { } head && head.Due <= now ? head : null;
                if (due is null)
                {
                    _armedFor = DateTimeOffset.MaxValue;
                    if (_head is { } next) Arm(next.Due, now);
                    return;
                }
                Unlink(due);
            }
            try
            {
                due.OnTimeout();
            }
            catch (Exception)
            {
                // One failing time-out does not keep the others from firing.
            }
        }
    }
}
