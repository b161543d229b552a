using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>Request-stream: the requester sends nothing after the opening frame.</summary>
public class RequestStreamRequesterIncomingStream : RequesterIncomingStream
{
    public RequestStreamRequesterIncomingStream(LumoSessionBase session, Func<int, IFrameSender, Task> openingStep, int command, bool isOrdinalChannel)
        : base(session, NothingToSend.Instance, openingStep, command, isOrdinalChannel) { }

    protected override void OnSubscribe(Channel channel) => channel.FinishOutgoing();
}
