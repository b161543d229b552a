using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The answering end of a request-response: runs the handler once and sends its reply as one Payload
/// with NEXT and COMPLETE, or one Error frame.</summary>
/// <remarks>The handler starts at most once per stream, however many credit frames the peer sends.</remarks>
public sealed class RequestResponseResponderChannel : RequestStreamResponderChannel, IPublisher<ReadOnlySequence<byte>>
{
    private readonly bool _isCompression;
    private int _started;

    public RequestResponseResponderChannel(IRequesterHandler requesterHandler, ChannelContext context, ReadOnlySequence<byte> data, bool isCompression)
        : base(context, data, 1, null)
    {
        RequesterHandler = requesterHandler;
        _isCompression = isCompression;
    }

    public IRequesterHandler RequesterHandler { get; }

    protected override IPublisher<ReadOnlySequence<byte>> CreateOutgoing() => this;

    public ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return new Subscription(this, observer);
    }

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    protected override void OnOutgoingNext(ReadOnlySequence<byte> item)
    {
        if (OutgoingFinished) return;
        var (compressed, data) = Context.Session.TryComperss(Context.Command, item);
        var send = Sender.Send(Payload.Create(SessionId, ChannelId, true, true, data, compressed));
        SendOrFinish(send);
    }

    protected override void OnOutgoingCompleted() => FinishOutgoing();

    private async Task ExecuteResponderAsync(IObserver<ReadOnlySequence<byte>> subscriber)
    {
        await Task.Yield();
        try
        {
            var data = _isCompression ? new ReadOnlySequence<byte>(DefaultCompressor.Instance.Decompress(Data)) : Data;
            var reply = await RequesterHandler.ForRequestResponse(Context.Command, data, this).ConfigureAwait(false);
            subscriber.OnNext(reply);
            subscriber.OnCompleted();
        }
        catch (Exception ex)
        {
            subscriber.OnError(ex);
        }
        // A reply that could not be handed over leaves the subscriber closed without finishing the side.
        FinishOutgoing();
    }

    private sealed class Subscription(RequestResponseResponderChannel channel, IObserver<ReadOnlySequence<byte>> subscriber) : ISubscription
    {
        public void Request(int n)
        {
            if (Interlocked.Exchange(ref channel._started, 1) == 0) _ = channel.ExecuteResponderAsync(subscriber);
        }

        public void Dispose() { }
    }
}
