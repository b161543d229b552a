using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>Credit and cancel of a channel's incoming stream; also the observer that forwards it to the consumer.</summary>
public sealed class IncomingStreamSubscription : IncomingStreamSubscriber, ISubscription
{
    private ISubscription? _inner;
    private int _disposed;

    internal IncomingStreamSubscription(IObserver<ReadOnlySequence<byte>> observer, Channel channel) : base(observer, channel) { }

    /// <summary>The source's own subscription, released with this one (at once if this one was disposed first).</summary>
    internal void Attach(ISubscription inner)
    {
        Volatile.Write(ref _inner, inner);
        if (Volatile.Read(ref _disposed) != 0) Interlocked.Exchange(ref _inner, null)?.Dispose();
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
        if (IsCompleted) _channel.FinishIncoming();
        Interlocked.Exchange(ref _inner, null)?.Dispose();
        _channel.OnIncomingSubscriptionCanceled();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"incoming stream[{_channel.ChannelId}]");
}
