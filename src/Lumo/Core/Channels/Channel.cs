using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Base of every channel: turns received frames into the incoming stream, the outgoing stream into frames,
/// and forwards credit between the two ends without counting or enforcing it.</summary>
/// <remarks>
/// Frames of one stream arrive one at a time (receive loop or ordinal queue); outgoing items arrive on whatever
/// thread the producer emits on. No thread, no queue, no lock: each emitted item becomes one Payload at once.
/// Finishing a side is idempotent; the waiters resume asynchronously, so a finisher never runs the clean-up inline.
/// </remarks>
public partial class Channel : IChannel
{
    // Every once-only mark of the channel and its pending steps, in one word (see the Flag and Step constants).
    private int _flags;
    private readonly int _initialOutgoingRequest;
    // Completes once both sides have finished; one waiter and a count instead of one per side and a join. Made
    // only when someone asks for it: a channel the session runs itself is told of its end without a task.
    private TaskCompletionSource<bool>? _completionWaiter;
    private int _sidesOpen = 2;
    // Made when first needed: a stream without incoming items (the answering end of a request) never makes one.
    private IncomingReceiver? _incomingReceiver;
    private IPublisher<ReadOnlySequence<byte>>? _incoming;
    // Both made once, on first use, under one lock: the handler behind the outgoing stream must run exactly once.
    // The lock is the monitor of an object the channel has anyway and that takes no lock of its own, so no lock
    // object is made per stream.
    private object OnceLock => Context;
    private IPublisher<ReadOnlySequence<byte>>? _outgoing;
    private ISubscription? _outgoingSubscriptionOnce;
    private bool _makingOutgoing;
    private bool _makingSubscription;

    public Channel(ChannelContext context, int initialOutgoingRequest = 0)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Session = context.Session;
        ChannelId = context.ChannelId;
        _initialOutgoingRequest = initialOutgoingRequest;
        Logger = Globals.DefaultLogger;
        Sender = context.Session.Master.ChannelSender(context.Pipeline);
    }

    /// <summary>The one error every disposed channel hands its incoming consumer.</summary>
    public static readonly OperationCanceledException ChannelHasTerminatedException = new(LumoTexts.ChannelTerminated);

    public ILogger Logger { get; set; }
    public ChannelContext Context { get; }
    public IFrameSender Sender { get; }
    public ISession Session { get; set; }
    public int ChannelId { get; set; }
    public bool IsOrdinal => Context.IsOrdinalChannel;
    public bool IncomingFinished => HasFlag(FlagIncomingFinished);
    public bool OutgoingFinished => HasFlag(FlagOutgoingFinished);
    public bool IsDisposed => HasFlag(FlagDisposed);

    /// <summary>The incoming stream for the channel's one consumer.</summary>
    public IPublisher<ReadOnlySequence<byte>> Incoming
    {
        get
        {
            if (Volatile.Read(ref _incoming) is { } made) return made;
            var fresh = CreateIncoming();
            return Interlocked.CompareExchange(ref _incoming, fresh, null) ?? fresh;
        }
    }

    /// <summary>The receiver seen as the observer that incoming items are pushed into.</summary>
    public IObserver<ReadOnlySequence<byte>> IncomingSubscriber => Receiver;

    public IPublisher<ReadOnlySequence<byte>> Outgoing
    {
        get
        {
            if (Volatile.Read(ref _outgoing) is { } made) return made;
            lock (OnceLock)
            {
                if (_outgoing is { } again) return again;
                if (_makingOutgoing) throw new InvalidOperationException("The outgoing stream was asked for while it was being made.");
                _makingOutgoing = true;
                try
                {
                    Volatile.Write(ref _outgoing, CreateOutgoingLazy());
                }
                finally
                {
                    _makingOutgoing = false;
                }
                return _outgoing!;
            }
        }
    }

    public ISubscription OutgoingSubscription
    {
        get
        {
            if (Volatile.Read(ref _outgoingSubscriptionOnce) is { } made) return made is FailedSubscription failed ? failed.Throw() : made;
            // A stream that sends nothing after its opening frame has nothing to subscribe to, and needs no lock
            // to say so: the receive loop asks this for every frame of a fresh request.
            if (SendsNothing) return Interlocked.CompareExchange(ref _outgoingSubscriptionOnce, NothingToSend.Instance, null) ?? NothingToSend.Instance;
            lock (OnceLock)
            {
                // A subscription that failed fails every later ask the same way; it is never tried twice.
                if (_outgoingSubscriptionOnce is { } again) return again is FailedSubscription failed ? failed.Throw() : again;
                if (_makingSubscription) throw new InvalidOperationException("The outgoing subscription was asked for while it was being made.");
                _makingSubscription = true;
                try
                {
                    Volatile.Write(ref _outgoingSubscriptionOnce, SubscribeOutgoing());
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref _outgoingSubscriptionOnce, new FailedSubscription(System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex)));
                    throw;
                }
                finally
                {
                    _makingSubscription = false;
                }
                return _outgoingSubscriptionOnce!;
            }
        }
    }

    public event Action? OnDisposed;

    /// <summary>Whether the outgoing stream is known, before it is made, to send nothing after the opening frame.</summary>
    private protected virtual bool SendsNothing => false;

    protected int SessionId => Context.Session.Id;

    /// <summary>The single-subscriber stream over the receiver.</summary>
    protected virtual IPublisher<ReadOnlySequence<byte>> CreateIncoming() => new IncomingStream(Receiver, this);

    protected virtual IPublisher<ReadOnlySequence<byte>> CreateOutgoing() => new Publisher<ReadOnlySequence<byte>>();

    private IPublisher<ReadOnlySequence<byte>> CreateOutgoingLazy()
    {
        try
        {
            return CreateOutgoing();
        }
        catch (Exception ex)
        {
            OnOutgoingError(ex);
            return new Publisher<ReadOnlySequence<byte>>();
        }
    }

    private ISubscription SubscribeOutgoing()
    {
        // A stream that sends nothing after its opening frame has nothing to subscribe to.
        if (Outgoing is NothingToSend) return NothingToSend.Instance;
        var subscription = Outgoing.Subscribe(CreateOutgoingObserver());
        // Written before the finished check, so a finisher that comes meanwhile finds it and releases it.
        Volatile.Write(ref _outgoingSubscriptionOnce, subscription);
        if (OutgoingFinished) subscription.Dispose();
        return subscription;
    }

    /// <summary>What feeds the outgoing stream's signals to the channel; it stops after the first terminal signal
    /// or a failing item.</summary>
    private protected virtual IObserver<ReadOnlySequence<byte>> CreateOutgoingObserver() => new DefaultOutgoingSubscriber(this);

    // ---- outgoing side ----

    protected virtual void OnOutgoingNext(ReadOnlySequence<byte> item)
    {
        if (OutgoingFinished) return;
        var (compressed, data) = Context.Session.TryComperss(Context.Command, item);
        SendOrFinish(Sender.Send(Payload.Create(SessionId, ChannelId, true, false, data, compressed)));
    }

    protected virtual void OnOutgoingCompleted()
    {
        if (OutgoingFinished) return;
        var send = Sender.Send(Payload.Create(SessionId, ChannelId, false, true, ReadOnlySequence<byte>.Empty, false));
        FinishOutgoing();
        SendOrFinish(send);
    }

    protected virtual void OnOutgoingError(Exception? error)
    {
        FinishOutgoing();
        try
        {
            EndingReceiver.OnError(new OperationCanceledException(LumoTexts.OutboundFailed, error));
        }
        catch (Exception)
        {
            // The consumer's failure while told of the error changes nothing.
        }
        FinishIncoming();
        _ = Sender.Send(MakeErrorFrame(error));
    }

    /// <summary>The Error frame a handler failure becomes: business data, a shareable message, or the fixed text.</summary>
    protected Error MakeErrorFrame(Exception? error) => error switch
    {
        BizException biz => new ApplicationBizErrorException(SessionId, ChannelId, biz).ToErrorFrame(),
        LumoSystemException system => new ApplicationErrorException(system.Message, SessionId, ChannelId).ToErrorFrame(),
        _ => new ApplicationErrorException(SessionId, ChannelId).ToErrorFrame(),
    };

    /// <summary>A payload that could not be handed over fails the producer's emit; the outgoing side ends so the
    /// stream does not wait for items that can no longer leave.</summary>
    protected void SendOrFinish(Task send)
    {
        if (!send.IsFaulted) return;
        FinishOutgoing();
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(send.Exception!.InnerException!);
    }

    // ---- frames received ----

    public virtual void HandlePayload(Payload frame)
    {
        _ = OutgoingSubscription;
        HandlePayloadCore(frame);
    }

    protected virtual void HandlePayloadCore(Payload frame)
    {
        if (IncomingFinished) return;
        if (frame.IsNext)
        {
            var data = frame.IsCompression ? new ReadOnlySequence<byte>(DefaultCompressor.Instance.Decompress(frame.Data)) : frame.Data;
            // Without a receiver nobody has subscribed, and an item for nobody is dropped.
            Volatile.Read(ref _incomingReceiver)?.OnNext(data);
        }
        if (frame.IsComplete)
        {
            EndingReceiver.OnCompleted();
            FinishIncoming();
        }
    }

    public virtual void HandleError(Error frame)
    {
        _ = OutgoingSubscription;
        HandleErrorCore(frame);
    }

    protected virtual void HandleErrorCore(Error frame)
    {
        FinishOutgoing();
        LumoErrorException mapped;
        try
        {
            mapped = Helpers.MakeException(frame);
        }
        catch (Exception)
        {
            // A code without an exception class still ends the consumer, then goes on as a protocol error of the stream.
            EndingReceiver.OnError(new OperationCanceledException(LumoTexts.ChannelTerminated));
            FinishIncoming();
            throw;
        }
        EndingReceiver.OnError(mapped);
        FinishIncoming();
    }

    public virtual void HandleRequestN(RequestN frame) => HandleRequestN(frame.RequestNumber);

    public virtual void HandleRequestN(int n)
    {
        var subscription = OutgoingSubscription;
        HandleRequestNCore(subscription, n);
    }

    protected virtual void HandleRequestNCore(ISubscription subscription, int n)
    {
        if (!OutgoingFinished) subscription.Request(n);
    }

    public virtual void HandleCancel(Cancel frame)
    {
        Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, LumoTexts.HandlingCancelFormat, ChannelId));
        _ = OutgoingSubscription;
        HandleCancelCore();
    }

    protected virtual void HandleCancelCore() => FinishOutgoing();

    protected void PushIncomingError(Exception error) => EndingReceiver.OnError(error);

    // ---- the local consumer of the incoming stream ----

    internal void OnIncomingSubscriptionRequestN(int n)
    {
        if (!IncomingFinished) _ = Sender.Send(RequestN.Create(SessionId, ChannelId, n));
    }

    internal virtual void OnIncomingSubscriptionCanceled()
    {
        if (IncomingFinished) return;
        FinishIncoming();
        _ = Sender.Send(Cancel.Create(SessionId, ChannelId));
    }

    internal virtual void OnIncomingSubscriberOnNextError() => OnIncomingSubscriptionCanceled();

    // ---- finishing ----

    public void FinishIncoming()
    {
        if (!SetFlag(FlagIncomingFinished)) return;
        EndingReceiver.Dispose();
        SideFinished();
    }

    public void FinishOutgoing()
    {
        if (!SetFlag(FlagOutgoingFinished)) return;
        Volatile.Read(ref _outgoingSubscriptionOnce)?.Dispose();
        SideFinished();
    }

    private void SideFinished()
    {
        if (Interlocked.Decrement(ref _sidesOpen) != 0) return;
        Volatile.Read(ref _completionWaiter)?.TrySetResult(true);
        OnBothSidesFinished();
    }

    /// <summary>Completes once both sides have finished; its continuations run asynchronously.</summary>
    private Task Completion
    {
        get
        {
            if (Volatile.Read(ref _completionWaiter) is { } made) return made.Task;
            var fresh = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var waiter = Interlocked.CompareExchange(ref _completionWaiter, fresh, null) ?? fresh;
            if (Volatile.Read(ref _sidesOpen) == 0) waiter.TrySetResult(true);
            return waiter.Task;
        }
    }

    /// <summary>Ends the incoming side with an error for the consumer (at most one terminal signal reaches it).</summary>
    internal void FailIncoming(Exception error)
    {
        try { EndingReceiver.OnError(error); } catch (Exception) { }
        FinishIncoming();
    }

    public virtual Task Run()
    {
        // The plain pipeline ignores disconnect notices: no callback is made for it.
        if (Context.Pipeline is not Pipelines.Pipeline) Context.Pipeline.RegisterDisconnect(Dispose);
        if (_initialOutgoingRequest > 0) HandleRequestN(_initialOutgoingRequest);
        // Run by the session itself: its end is handed over without a task (see OnBothSidesFinished).
        return _runBySession ? Task.CompletedTask : Completion;
    }

    protected virtual void Dispose(bool disposing) { }

    public void Dispose()
    {
        if (!SetFlag(FlagDisposed)) return;
        try { EndingReceiver.OnError(ChannelHasTerminatedException); } catch (Exception) { }
        FinishIncoming();
        FinishOutgoing();
        Sender.Dispose();
        try { Dispose(true); } catch (Exception) { }
        try { OnDisposed?.Invoke(); } catch (Exception) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Where received items are pushed: a plain publisher of byte sequences.</summary>
    public sealed class IncomingReceiver : Publisher<ReadOnlySequence<byte>>
    {
        /// <summary>An ended receiver: every signal and subscription finds it disposed, so one serves all channels.</summary>
        internal static readonly IncomingReceiver Ended = MakeEnded();

        private static IncomingReceiver MakeEnded()
        {
            var ended = new IncomingReceiver();
            ended.OnCompleted();
            return ended;
        }
    }

    private IncomingReceiver Receiver => Volatile.Read(ref _incomingReceiver) ?? InstallReceiver(new IncomingReceiver());

    // For a signal that ends the incoming side: with no receiver yet there is no subscriber to tell, and a receiver
    // asked for later must already have ended, as the one signalled would have.
    private IncomingReceiver EndingReceiver => Volatile.Read(ref _incomingReceiver) ?? InstallReceiver(IncomingReceiver.Ended);

    /// <summary>The incoming stream's one subscription: the observer of <paramref name="source"/>, forwarding to
    /// <paramref name="observer"/>.</summary>
    internal ISubscription SubscribeIncoming(IPublisher<ReadOnlySequence<byte>> source, IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!SetFlag(FlagIncomingSubscribed)) throw new InvalidOperationException(LumoTexts.IncomingOneSubscriber);
        // One object is both the source's observer and the consumer's subscription.
        var subscription = new IncomingStreamSubscription(observer, this);
        subscription.Attach(source.Subscribe(subscription));
        return subscription;
    }

    /// <summary>Subscribes to the plain incoming stream without making its publisher object; only for channels that
    /// keep the plain incoming stream.</summary>
    internal ISubscription SubscribeIncoming(IObserver<ReadOnlySequence<byte>> observer) => SubscribeIncoming(Receiver, observer);

    private IncomingReceiver InstallReceiver(IncomingReceiver fresh) => Interlocked.CompareExchange(ref _incomingReceiver, fresh, null) ?? fresh;

    /// <summary>Stands where the outgoing subscription would be when making it failed: every ask fails the same way.</summary>
    private sealed class FailedSubscription(System.Runtime.ExceptionServices.ExceptionDispatchInfo failure) : ISubscription
    {
        public FailedSubscription Throw()
        {
            failure.Throw();
            return this;
        }

        public void Request(int n) { }

        public void Dispose() { }
    }

    /// <summary>Feeds the outgoing stream's signals to the channel.</summary>
    private sealed class DefaultOutgoingSubscriber(Channel channel) : Subscriber<ReadOnlySequence<byte>>
    {
        protected override void DoOnNext(ReadOnlySequence<byte> value) => channel.OnOutgoingNext(value);
        protected override void DoOnCompleted() => channel.OnOutgoingCompleted();
        protected override void DoOnError(Exception error) => channel.OnOutgoingError(error);
    }
}
