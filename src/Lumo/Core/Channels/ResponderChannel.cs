using System.Buffers;

namespace Lumo;

/// <summary>The answering end of a request-channel: its outgoing stream is what the channeler (the handler) returns.</summary>
public class ResponderChannel : Channel
{
    private readonly Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IChannel, IObservable<ReadOnlySequence<byte>>>? _channeler;

    public ResponderChannel(ChannelContext context, ReadOnlySequence<byte> data, int initialRequest,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IChannel, IObservable<ReadOnlySequence<byte>>>? channeler)
        : base(context, initialRequest)
    {
        Data = data;
        _channeler = channeler;
    }

    public ReadOnlySequence<byte> Data { get; }

    protected override IPublisher<ReadOnlySequence<byte>> CreateOutgoing() =>
        _channeler is null ? new Publisher<ReadOnlySequence<byte>>() : _channeler(Data, Incoming, this).AsPublisher();

    protected override void HandleCancelCore()
    {
        FinishOutgoing();
        PushIncomingError(new OperationCanceledException(LumoTexts.InboundCanceled));
    }
}
