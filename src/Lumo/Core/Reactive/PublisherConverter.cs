namespace Lumo;

/// <summary>A publisher with every item converted; demand and cancel act on the source.</summary>
/// <remarks>A converter that throws makes the source's <c>OnNext</c> throw.</remarks>
public sealed class PublisherConverter<TSource, TResult> : IPublisher<TResult>
{
    private readonly IPublisher<TSource> _source;
    private readonly Func<TSource, TResult> _converter;

    public PublisherConverter(IPublisher<TSource> source, Func<TSource, TResult> converter)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(converter);
        _source = source;
        _converter = converter;
    }

    public ISubscription Subscribe(IObserver<TResult> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return _source.Subscribe(new ConverterSubscriber(observer, _converter));
    }

    IDisposable IObservable<TResult>.Subscribe(IObserver<TResult> observer) => Subscribe(observer);

    private sealed class ConverterSubscriber(IObserver<TResult> receiver, Func<TSource, TResult> converter) : IObserver<TSource>
    {
        public void OnNext(TSource value) => receiver.OnNext(converter(value));
        public void OnError(Exception error) => receiver.OnError(error);
        public void OnCompleted() => receiver.OnCompleted();
    }
}
