using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The state of one stream of one session: incoming and outgoing directions and the frames between.</summary>
public interface IChannel : IDisposable
{
    ISession Session { get; set; }
    int ChannelId { get; set; }
    bool IsOrdinal { get; }
    ChannelContext Context { get; }
    event Action? OnDisposed;
    void HandlePayload(Payload frame);
    void HandleRequestN(RequestN frame);
    void HandleCancel(Cancel frame);
    void HandleError(Error frame);
    Task Run();
}
