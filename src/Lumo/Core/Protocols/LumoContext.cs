namespace Lumo;

/// <summary>What a command handler gets: the channel of its request and, through it, the session.</summary>
public class LumoContext
{
    public LumoContext(IChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Channel = channel;
    }

    public IChannel Channel { get; set; }

    public ISession Session => Channel.Session;
}
