using Lumo.Protocol.Frames;

namespace Lumo.Tests.TestSupport;

/// <summary>A channel that is only an id: for tables and contexts that never drive it.</summary>
internal sealed class StubChannel(int id) : IChannel
{
    public ISession Session { get; set; } = null!;
    public int ChannelId { get; set; } = id;
    public bool IsOrdinal => false;
    public ChannelContext Context => null!;
    public int Disposed { get; private set; }
    public event Action? OnDisposed { add { } remove { } }
    public void HandlePayload(Payload frame) { }
    public void HandleRequestN(RequestN frame) { }
    public void HandleCancel(Cancel frame) { }
    public void HandleError(Error frame) { }
    public Task Run() => Task.CompletedTask;
    public void Dispose() => Disposed++;
}
