using Lumo.Pipelines;

namespace Lumo;

/// <summary>What a channel is created with.</summary>
public sealed class ChannelContext
{
    public ChannelContext(LumoSessionBase session, IPipeline pipeline, int channelId, int command, bool isOrdinalChannel)
    {
        Session = session;
        Pipeline = pipeline;
        ChannelId = channelId;
        Command = command;
        IsOrdinalChannel = isOrdinalChannel;
    }

    public LumoSessionBase Session { get; }
    public IPipeline Pipeline { get; }
    public int ChannelId { get; }
    public int Command { get; }
    public bool IsOrdinalChannel { get; }
}
