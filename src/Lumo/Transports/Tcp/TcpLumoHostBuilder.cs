using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>Fluent construction of a TCP host.</summary>
public sealed class TcpLumoHostBuilder : ILumoHostBuilder
{
    public TcpLumoHostOptions Options { get; } = new();
    public Func<ILumoTransport, ILumoServer>? ServerBuilder { get; private set; }

    public static TcpLumoHostBuilder Create() => new();

    public TcpLumoHostBuilder UseAddress(string ip, int port, int udpPort) => UseAddress(ip, port, ip, udpPort);

    public TcpLumoHostBuilder UseAddress(string ip, int port, string udpIp, int udpPort)
    {
        Options.IP = ip;
        Options.Port = port;
        Options.UdpIP = udpIp;
        Options.UdpPort = udpPort;
        return this;
    }

    public TcpLumoHostBuilder UseServerBuilder(Func<ILumoTransport, ILumoServer> serverBuilder)
    {
        ServerBuilder = serverBuilder;
        return this;
    }

    /// <summary>Sets the interceptor when none is set, else adds it to the collected list.</summary>
    public TcpLumoHostBuilder HasInterceptor(IInterceptor interceptor)
    {
        Options.WithInterceptor(interceptor);
        return this;
    }

    public TcpLumoHostBuilder UseSsl(ServerSslOptions sslOptions)
    {
        Options.SslOptions = sslOptions;
        return this;
    }

    public TcpLumoHostBuilder UseCertificate(X509Certificate certificate) =>
        UseSsl(new ServerSslOptions { Certificate = certificate });

    public ILumoHost Build() => new TcpLumoHost(Options, ServerBuilder!);
}
