using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo;

/// <summary>The accepting side of a connection: the role probe gets 0, sessions take the ids their clients chose.</summary>
public class LumoServer : LumoAbstract, ILumoServer
{
    private int _sessionId = -1;
    private bool _hasSetup;

    public LumoServer(ILumoTransport transport, LumoOptions? options = null) : base(transport, options)
    {
        To = (ushort)Random.Shared.Next(1, 65535);
    }

    public Setup Setup { get; private set; }
    public bool HasSetup => _hasSetup;

    protected override int NewSessionId() => Interlocked.Increment(ref _sessionId);

    /// <summary>The side-channel address every AcceptSession of this connection announces.</summary>
    public void SetUdp(string? ip, int port)
    {
        UdpIP = ip;
        UdpPort = port;
    }

    /// <summary>Hook of a server application for a received Setup frame.</summary>
    protected virtual void HandleSetup(Setup frame) { }

    protected override void ProcessSetupCore(Setup frame)
    {
        Setup = frame;
        try
        {
            HandleSetup(frame);
            GetSender().Send(KeepAlive.Create(false, Clock)).GetResult();
        }
        catch (LumoErrorException)
        {
            throw;
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
            throw new RejectedSetupException("An exception occurred while handling setup: " + ex.Message);
        }
        _hasSetup = true;
    }
}
