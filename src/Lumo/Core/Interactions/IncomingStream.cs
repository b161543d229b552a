using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>A channel's incoming payloads, for exactly one subscriber.</summary>
public sealed class IncomingStream : IPublisher<ReadOnlySequence<byte>>
{
    private readonly IPublisher<ReadOnlySequence<byte>> _source;
    private readonly Channel _channel;

    internal IncomingStream(IPublisher<ReadOnlySequence<byte>> source, Channel channel)
    {
        _source = source;
        _channel = channel;
    }

    // The channel holds the one-subscriber mark, so a channel subscribed without this object still refuses a second.
    public ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer) => _channel.SubscribeIncoming(_source, observer);

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);
}
