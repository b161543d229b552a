using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>A channel's incoming payloads, for exactly one subscriber.</summary>
public sealed class IncomingStream : IPublisher<ReadOnlySequence<byte>>
{
    private readonly IPublisher<ReadOnlySequence<byte>> _source;
    private readonly Channel _channel;
    private int _subscribed;

    internal IncomingStream(IPublisher<ReadOnlySequence<byte>> source, Channel channel)
    {
        _source = source;
        _channel = channel;
    }

    public ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (Interlocked.Exchange(ref _subscribed, 1) != 0) throw new InvalidOperationException(LumoTexts.IncomingOneSubscriber);
        var subscriber = new IncomingStreamSubscriber(observer, _channel);
        var inner = _source.Subscribe(subscriber);
        return new IncomingStreamSubscription(inner, _channel, subscriber);
    }

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);
}
