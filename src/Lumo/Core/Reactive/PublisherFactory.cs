namespace Lumo.Reactive;

/// <summary>Factory of cold publishers and timer publishers.</summary>
public static class Publisher
{
    public static IPublisher<T> Create<T>(Func<IObserver<T>, IDisposable> subscribe) => new CreationPublisher<T>(subscribe);

    public static IPublisher<T> Create<T>(Func<IObserver<T>, Action> subscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        return new CreationPublisher<T>(observer => new DisposableWrapper(subscribe(observer)));
    }

    public static IPublisher<T> Create<T>(Action<IObserver<T>> subscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        return new CreationPublisher<T>(observer =>
        {
            subscribe(observer);
            return new DisposableWrapper(null);
        });
    }

    /// <summary>One tick of 1 after <paramref name="dueTime"/>.</summary>
    public static TimerPublisher Timer(TimeSpan dueTime, TimeProvider? clock = null) => new(dueTime, Timeout.InfiniteTimeSpan, clock);

    /// <summary>Ticks of 1 after <paramref name="dueTime"/>, then every <paramref name="period"/> (-1 ms: once).</summary>
    public static TimerPublisher Timer(TimeSpan dueTime, TimeSpan period, TimeProvider? clock = null) => new(dueTime, period, clock);

    /// <summary>Runs its callback each time it is disposed.</summary>
    public sealed class DisposableWrapper : IDisposable
    {
        private readonly Action? _disposable;

        public DisposableWrapper(Action? disposable) => _disposable = disposable;

        public void Dispose() => _disposable?.Invoke();
    }
}
