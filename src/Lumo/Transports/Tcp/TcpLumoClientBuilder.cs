using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>Fluent construction of a TCP client; the address must be a literal IP address.</summary>
public sealed class TcpLumoClientBuilder : ILumoClientBuilder
{
    public TcpLumoClientOptions Options { get; } = new();
    public Func<ILumoTransport, ILumoClient> ClientBuilder { get; private set; } = CreateClient;

    public static TcpLumoClientBuilder Create() => new();

    public static ILumoClient CreateClient(ILumoTransport transport) => new LumoClient(transport);

    public TcpLumoClientBuilder UseServerAddress(string ip, int port)
    {
        Options.IP = ip;
        Options.Port = port;
        return this;
    }

    public TcpLumoClientBuilder UseClientBuilder(Func<ILumoTransport, ILumoClient> clientBuilder)
    {
        ArgumentNullException.ThrowIfNull(clientBuilder);
        ClientBuilder = clientBuilder;
        return this;
    }

    public TcpLumoClientBuilder HasInterceptor(IInterceptor interceptor)
    {
        Options.WithInterceptor(interceptor);
        return this;
    }

    public TcpLumoClientBuilder UseSsl(ClientSslOptions sslOptions)
    {
        Options.SslOptions = sslOptions;
        return this;
    }

    public ILumoClient Build()
    {
        var transport = new TcpLumoClientTransport(Options.IP, Options.Port, Options.SslOptions) { Interceptor = Options.Interceptor };
        var client = ClientBuilder(transport);
        client.Interceptor = Options.Interceptor;
        return client;
    }
}
