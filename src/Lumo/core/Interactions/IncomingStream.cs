/*
 * Hands a channel's payloads to one observer, through a subscription that is also tied to the
 * channel. Subscribe claims the only slot, subscribes the new subscription object to the source
 * and attaches the source's own subscription to it.
 */
using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>A channel's incoming payloads, for exactly one subscriber.</summary>
public sealed class IncomingStream : IPublisher<ReadOnlySequence<byte>>
{
    private readonly IPublisher<ReadOnlySequence<byte>> _source;
    private readonly Channel _channel;
    /// <summary>
    /// Goes from 0 to 1 once and is not reset, so disposing the subscription does not allow
    /// another.
    /// </summary>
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
        // One object is both the source's observer and the consumer's subscription.
        var subscription = new IncomingStreamSubscription(observer, _channel);
        subscription.Attach(_source.Subscribe(subscription));
        return subscription;
    }

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);
}
