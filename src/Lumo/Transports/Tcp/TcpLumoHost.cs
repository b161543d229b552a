using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>The server host over TCP: a listener on <see cref="TcpLumoHostOptions.IP"/> and port, and a
/// <see cref="TcpLumoStream"/> per accepted connection.</summary>
public sealed class TcpLumoHost : AbstractLumoHost
{
    public TcpLumoHost(TcpLumoHostOptions options, Func<ILumoTransport, ILumoServer> serverBuilder) : base(options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(serverBuilder);
        if (options.SslOptions is { Certificate: null }) throw new ArgumentNullException("options.SslOptions.Certificate");
        Options = options;
        ServerBuilder = serverBuilder;
    }

    public new TcpLumoHostOptions Options { get; }

    /// <summary>The bound TCP endpoint once started (the actual port when 0 was asked for).</summary>
    public IPEndPoint? EndPoint => (Listener as TcpLumoListener)?.BoundEndPoint;

    protected override IListener CreateListener() => new TcpLumoListener(this, Options.IP, Options.Port);
}
