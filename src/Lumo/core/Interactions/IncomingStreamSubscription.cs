using System.Buffers;
using System.Globalization;

namespace Lumo;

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
