namespace Lumo.Protocol.Frames;

/// <summary>The server accepts a session and names its UDP endpoint and the pairing ids.</summary>
public readonly struct AcceptSession
{
    public AcceptSession(int session, string udpIP, int udpPort, ushort from, ushort to)
    {
        Session = session; UdpIP = udpIP; UdpPort = udpPort; From = from; To = to;
    }

    public int Session { get; }
    public string UdpIP { get; }
    public int UdpPort { get; }
    public ushort From { get; }
    public ushort To { get; }

    public static AcceptSession Create(int session, string udpIP, int udpPort, ushort from, ushort to) => new(session, udpIP, udpPort, from, to);

    public Header MakeHeader() => new(FrameTypes.AcceptSession, 0, Session, 0);
}
