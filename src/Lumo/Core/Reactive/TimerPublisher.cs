namespace Lumo.Reactive;

/// <summary>Publisher of ticks (always 1) in which every subscriber gets its own timer.</summary>
/// <remarks>Ticks run on timer threads; ticks of one periodic subscription can overlap if the observer is slow.
/// Never completes. Runs on the injected <see cref="TimeProvider"/> so tests need no real waiting.</remarks>
public sealed class TimerPublisher : IPublisher<long>
{
    private readonly TimeSpan _dueTime;
    private readonly TimeSpan _period;
    private readonly bool _oneTimeOnly;
    private readonly TimeProvider _clock;

    public TimerPublisher(TimeSpan dueTime, TimeSpan period, TimeProvider? clock = null)
    {
        _dueTime = dueTime;
        _period = period;
        _oneTimeOnly = period == Timeout.InfiniteTimeSpan;
        _clock = clock ?? TimeProvider.System;
    }

    public ISubscription Subscribe(IObserver<long> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        var state = new TickState(observer, _oneTimeOnly);
        // Create unarmed and arm afterwards, so a zero due time cannot tick before the timer is stored.
        var timer = _clock.CreateTimer(static s => ((TickState)s!).Tick(), state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        state.Timer = timer;
        timer.Change(_dueTime, _oneTimeOnly ? Timeout.InfiniteTimeSpan : _period);
        return new SubscriptionDisposableAction(state.Stop);
    }

    IDisposable IObservable<long>.Subscribe(IObserver<long> observer) => Subscribe(observer);

    private sealed class TickState(IObserver<long> observer, bool oneTimeOnly)
    {
        private int _stopped;

        public ITimer? Timer { get; set; }

        public void Tick()
        {
            if (Volatile.Read(ref _stopped) != 0) return;
            if (oneTimeOnly) Stop();
            observer.OnNext(1);
        }

        public void Stop()
        {
            if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
            Timer?.Dispose();
        }
    }
}
