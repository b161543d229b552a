using System.Buffers;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The requesting end of an interaction; its outgoing stream is the caller's source.</summary>
public sealed class RequesterChannel : Channel
{
    private readonly IObservable<ReadOnlySequence<byte>> _outgoing;

    public RequesterChannel(ChannelContext context, IObservable<ReadOnlySequence<byte>> outgoing) : base(context)
    {
        ArgumentNullException.ThrowIfNull(outgoing);
        _outgoing = outgoing;
    }

    protected override IPublisher<ReadOnlySequence<byte>> CreateOutgoing() => _outgoing.AsPublisher();

    private protected override bool SendsNothing => _outgoing is NothingToSend;

    /// <summary>Cancelling a request ends both sides and tells the peer, unless the stream has already finished.</summary>
    internal override void OnIncomingSubscriptionCanceled()
    {
        if (IncomingFinished && OutgoingFinished) return;
        FinishIncoming();
        FinishOutgoing();
        _ = Sender.Send(Cancel.Create(SessionId, ChannelId));
    }
}
