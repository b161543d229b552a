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

/// <summary>Forwards to the consumer; a consumer that throws on an item is logged and the stream cancelled, so
/// nothing propagates into frame dispatch.</summary>
public sealed class IncomingStreamSubscriber : Subscriber<ReadOnlySequence<byte>>
{
    private readonly IObserver<ReadOnlySequence<byte>> _observer;
    private readonly Channel _channel;

    internal IncomingStreamSubscriber(IObserver<ReadOnlySequence<byte>> observer, Channel channel)
    {
        _observer = observer;
        _channel = channel;
    }

    protected override void DoOnNext(ReadOnlySequence<byte> value)
    {
        try
        {
            _observer.OnNext(value);
        }
        catch (Exception ex)
        {
            Globals.DefaultLogger.Error(string.Concat(LumoTexts.IncomingSubscriberFailed, ex.Message, "\n", ex.StackTrace));
            Finished();
            _channel.OnIncomingSubscriberOnNextError();
        }
    }

    protected override void DoOnError(Exception error)
    {
        try { _observer.OnError(error); } catch (Exception) { }
    }

    protected override void DoOnCompleted()
    {
        try { _observer.OnCompleted(); } catch (Exception) { }
    }
}

/// <summary>Credit and cancel of a channel's incoming stream.</summary>
public sealed class IncomingStreamSubscription : ISubscription
{
    private ISubscription? _inner;
    private readonly Channel _channel;
    private readonly IncomingStreamSubscriber _subscriber;
    private int _disposed;

    internal IncomingStreamSubscription(ISubscription inner, Channel channel, IncomingStreamSubscriber subscriber)
    {
        _inner = inner;
        _channel = channel;
        _subscriber = subscriber;
    }

    /// <summary>Sends RequestN with <paramref name="n"/> unchecked while the incoming side is open.</summary>
    public void Request(int n)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        _channel.OnIncomingSubscriptionRequestN(n);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // A consumer that already saw the end has nothing left to cancel: no Cancel goes out for it.
        if (_subscriber.IsCompleted) _channel.FinishIncoming();
        Interlocked.Exchange(ref _inner, null)?.Dispose();
        _channel.OnIncomingSubscriptionCanceled();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"incoming stream[{_channel.ChannelId}]");
}
