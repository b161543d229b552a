using System.Buffers;

namespace Lumo;

/// <summary>The answering end of a request-stream: it has no incoming stream.</summary>
public class RequestStreamResponderChannel : ResponderChannel
{
    public RequestStreamResponderChannel(ChannelContext context, ReadOnlySequence<byte> data, int initialRequest,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IChannel, IObservable<ReadOnlySequence<byte>>>? channeler)
        : base(context, data, initialRequest, channeler) { }

    public override Task Run()
    {
        FinishIncoming();
        return base.Run();
    }
}
