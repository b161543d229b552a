using Lumo.Transports;

namespace Lumo;

/// <summary>The client side of a connection: session ids from 2, a random side-channel pairing id, connect.</summary>
public class LumoClient : LumoAbstract, ILumoClient
{
    private int _sessionId;

    public LumoClient(ILumoTransport transport, LumoOptions? options = null) : base(transport, options)
    {
        From = (ushort)Random.Shared.Next(1, 65535);
    }

    /// <summary>The session-id counter; the constructor's role probe takes the first value.</summary>
    public int SessionId => Volatile.Read(ref _sessionId);

    protected override int NewSessionId() => Interlocked.Increment(ref _sessionId);

    /// <summary>Starts the connection, blocking on the thread pool's work.</summary>
    public virtual void Connect() => LumoTaskExtension.WaitTaskSync(StartAsync);

    public virtual Task ConnectAsync() => StartAsync();

    /// <summary>Sends a Setup frame; its arguments do not travel (the frame has no body).</summary>
    public Task SendSetup(TimeSpan keepAlive, TimeSpan lifetime, string? metadataType, string? dataType, byte[]? resumeToken, byte[]? data, byte[]? metadata) =>
        GetSender().Send(Protocol.Frames.Setup.Create());
}
