namespace Lumo.Reactive;

/// <summary>Cold publisher: every subscriber gets its own run of the subscribe function.</summary>
public sealed class CreationPublisher<T> : IPublisher<T>
{
    private readonly Func<IObserver<T>, IDisposable> _subscribe;

    public CreationPublisher(Func<IObserver<T>, IDisposable> subscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        _subscribe = subscribe;
    }

    public ISubscription Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return new SubscriptionAdapter(_subscribe(observer));
    }

    IDisposable IObservable<T>.Subscribe(IObserver<T> observer) => Subscribe(observer);
}
