namespace Lumo;

/// <summary>Any observable seen as a publisher.</summary>
public sealed class PublisherAdapter<T> : IPublisher<T>
{
    private readonly IObservable<T> _source;

    public PublisherAdapter(IObservable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
    }

    public ISubscription Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (_source is IPublisher<T> publisher) return publisher.Subscribe(observer);
        return new SubscriptionAdapter(_source.Subscribe(observer));
    }

    IDisposable IObservable<T>.Subscribe(IObserver<T> observer) => Subscribe(observer);
}
