/*
 * Replaces the system clock so that timeouts and periodic work can be stepped without real
 * waiting. Timers made by CreateTimer add themselves to the owner's list, and Advance moves the
 * time from one due timer to the next. A single lock guards the time, the list and the timers' Due
 * and Period.
 */
namespace Lumo.Tests.TestSupport;

/// <summary>A clock that moves only when told; timers fire inside <see cref="Advance"/> on the calling thread.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2024, 3, 5, 7, 8, 9, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (_lock) return _now; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public int ActiveTimers { get { lock (_lock) return _timers.Count(t => t.Due is not null); } }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_lock) target = _now + by;
        // Each callback sees the clock at its own due time. A timer due in 10 s with a 10 s
        // period, advanced by 25 s, fires at 10 and 20; the clock ends at 25 with the next Due at
        // 30.
        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                next = _timers.Where(t => t.Due is { } d && d <= target).OrderBy(t => t.Due).FirstOrDefault();
                if (next is null) { _now = target; return; }
                _now = next.Due!.Value;
                // Set before firing, so that a callback calling Change is not overwritten.
                next.Due = next.Period is { } p ? _now + p : null;
            }
            // Fired outside the lock, so other threads can use the clock while the callback runs.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// Null means not armed, though the timer stays listed.
        /// </summary>
        public DateTimeOffset? Due;
        public TimeSpan? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._lock)
            {
                if (!owner._timers.Contains(this)) owner._timers.Add(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                // A zero period means a single firing; kept as a period, it would make Advance
                // loop forever.
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
            }
            return true;
        }

        public void Dispose() { lock (owner._lock) owner._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
