using Lumo.Pipelines;

namespace Lumo;

public abstract partial class LumoAbstract
{
    private DefaultFrameSender? _channelSender;

    /// <summary>The frame sender for a channel on <paramref name="pipeline"/>.</summary>
    /// <remarks>Over the plain pipeline a sender holds nothing of its own (ending that pipeline does nothing), so
    /// every channel on it shares one; any other pipeline gets a sender per channel, which ends it when disposed.</remarks>
    internal IFrameSender ChannelSender(IPipeline pipeline)
    {
        if (pipeline is not Pipeline) return new DefaultFrameSender(this, pipeline, PacketBuilder);
        var shared = Volatile.Read(ref _channelSender);
        if (shared is not null && ReferenceEquals(shared.Pipeline, pipeline)) return shared;
        shared = new DefaultFrameSender(this, pipeline, PacketBuilder);
        Volatile.Write(ref _channelSender, shared);
        return shared;
    }
}
