using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>Fire-and-forget: one frame, then both directions are done; optionally over the side channel.</summary>
public sealed class FireAndForgetRequesterIncomingStream : RequesterIncomingStream
{
    private readonly bool _useUdp;

    public FireAndForgetRequesterIncomingStream(LumoSessionBase session, Func<int, IFrameSender, Task> openingStep, int command, bool useUdp)
        : base(session, new Publisher<ReadOnlySequence<byte>>(), openingStep, command, false) => _useUdp = useUdp;

    protected override IPipeline GetPipeline() => _useUdp ? Session.GetUdpPipeline() : Session.GetPipeline();

    protected override void OnSubscribe(Channel channel)
    {
        channel.FinishOutgoing();
        channel.FinishIncoming();
    }
}
