using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The answering end of a request-response: runs the handler once and sends its reply as one Payload
/// with NEXT and COMPLETE, or one Error frame.</summary>
/// <remarks>The handler starts at most once per stream, however many credit frames the peer sends.</remarks>
public sealed class RequestResponseResponderChannel : RequestStreamResponderChannel, IPublisher<ReadOnlySequence<byte>>,
    IObserver<ReadOnlySequence<byte>>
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

    // The channel observes its own reply, as the outgoing subscriber of other channels would: nothing after the
    // first terminal signal or a failing item.
    private bool _replyObserved;

    private protected override IObserver<ReadOnlySequence<byte>> CreateOutgoingObserver() => this;

    void IObserver<ReadOnlySequence<byte>>.OnNext(ReadOnlySequence<byte> value)
    {
        if (_replyObserved) return;
        try
        {
            OnOutgoingNext(value);
        }
        catch
        {
            _replyObserved = true;
            throw;
        }
    }

    void IObserver<ReadOnlySequence<byte>>.OnError(Exception error)
    {
        if (_replyObserved) return;
        _replyObserved = true;
        OnOutgoingError(error);
    }

    void IObserver<ReadOnlySequence<byte>>.OnCompleted()
    {
        if (_replyObserved) return;
        _replyObserved = true;
        OnOutgoingCompleted();
    }

    // The one subscriber of the reply; set before the handler step is queued.
    private IObserver<ReadOnlySequence<byte>>? _subscriber;

    /// <summary>Runs the channel as the session's own: after a yield, unless the stream was released meanwhile.</summary>
    internal void DispatchBySession() => QueueStep(StepStart, asYield: true, funneled: true);

    private protected override void RunStep(int step)
    {
        if (step == StepStart) StartBySession();
        else if (step == StepHandler) RunHandler();
    }

    private void StartBySession()
    {
        var session = (LumoSession)Context.Session;
        try
        {
            // A peer that does not read gets no new work started until what it was sent has drained.
            if (session.Master.Transport is Transports.ILimitedTransport limited && limited.WhenSendRoom() is { IsCompletedSuccessfully: false } room)
            {
                _ = session.ChannelDispatch(this, room);
                return;
            }
            // A stream released meanwhile (its session or connection has closed) never starts its handler.
            if (!IsDisposed)
            {
                RunBySession();
                WaitForEndBySession();
                return;
            }
        }
        catch (Exception ex)
        {
            session.LogStreamError(this, ex);
        }
        CleanUp();
    }

    // The handler always starts after a yield; a reply that is ready at once is sent without a state machine.
    private void StartHandler(IObserver<ReadOnlySequence<byte>> subscriber)
    {
        _subscriber = subscriber;
        QueueStep(StepHandler, asYield: true);
    }

    private void RunHandler()
    {
        var subscriber = _subscriber!;
        Task<ReadOnlySequence<byte>> reply;
        try
        {
            var data = _isCompression ? new ReadOnlySequence<byte>(DefaultCompressor.Instance.Decompress(Data)) : Data;
            reply = RequesterHandler.ForRequestResponse(Context.Command, data, this);
        }
        catch (Exception ex)
        {
            subscriber.OnError(ex);
            FinishOutgoing();
            return;
        }
        if (reply.IsCompleted) Deliver(reply, subscriber);
        else _ = DeliverLaterAsync(reply, subscriber);
    }

    private async Task DeliverLaterAsync(Task<ReadOnlySequence<byte>> reply, IObserver<ReadOnlySequence<byte>> subscriber)
    {
        try
        {
            await reply.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Handed to the subscriber below.
        }
        Deliver(reply, subscriber);
    }

    private void Deliver(Task<ReadOnlySequence<byte>> reply, IObserver<ReadOnlySequence<byte>> subscriber)
    {
        try
        {
            var value = reply.GetAwaiter().GetResult();
            subscriber.OnNext(value);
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
            if (Interlocked.Exchange(ref channel._started, 1) == 0) channel.StartHandler(subscriber);
        }

        public void Dispose() { }
    }
}
