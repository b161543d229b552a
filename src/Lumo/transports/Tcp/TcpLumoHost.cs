using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>Options of a TCP host. The listen address defaults to 0.0.0.0 port 4567; set a loopback address for a
/// host that must not be reachable from outside.</summary>
public class TcpLumoHostOptions : LumoHostOptions
{
    public string IP { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 4567;
    public ServerSslOptions? SslOptions { get; set; }
}

public sealed class TcpLumoHost : AbstractLumoHost
{
    public TcpLumoHost(TcpLumoHostOptions options, Func<ILumoTransport, ILumoServer> serverBuilder) : base(options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(serverBuilder);
        if (options.SslOptions is { Certificate: null }) throw new ArgumentNullException("options.SslOptions.Certificate");
        TcpOptions = options;
        ServerBuilder = serverBuilder;
    }

    public TcpLumoHostOptions TcpOptions { get; }

    /// <summary>The bound TCP endpoint once started (the actual port when 0 was asked for).</summary>
    public IPEndPoint? EndPoint => (Listener as TcpLumoListener)?.BoundEndPoint;

    protected override IListener CreateListener() => new TcpLumoListener(this, TcpOptions.IP, TcpOptions.Port);
}

/// <summary>Accepts TCP connections: each becomes a server transport with its own side channel.</summary>
public sealed class TcpLumoListener : IListener
{
    private Socket? _listenSocket;

    public TcpLumoListener(TcpLumoHost host, string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        EndPoint = new IPEndPoint(IPAddress.Parse(ip), port);
        Bind();
    }

    public TcpLumoHost Host { get; }
    public EndPoint EndPoint { get; }
    public IPEndPoint? BoundEndPoint => _listenSocket?.LocalEndPoint as IPEndPoint;

    public void Bind()
    {
        if (_listenSocket is not null) throw new InvalidOperationException("The listener is already bound.");
        var endPoint = (IPEndPoint)EndPoint;
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endPoint);
            socket.Listen(100);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _listenSocket = socket;
    }

    public async Task<ILumoTransport> AcceptAsync()
    {
        var socket = await (_listenSocket ?? throw new ObjectDisposedException(nameof(TcpLumoListener))).AcceptAsync().ConfigureAwait(false);
        var transport = new TcpLumoServerTransport(socket, new ServerUdpTransport(Host), Host.TcpOptions.SslOptions)
        {
            Interceptor = Host.Options.Interceptor,
        };
        return transport;
    }

    public void Dispose()
    {
        _listenSocket?.Dispose();
        _listenSocket = null;
    }
}

/// <summary>Fluent construction of a TCP host.</summary>
public sealed class TcpLumoHostBuilder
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

    public TcpLumoHost Build() => new(Options, ServerBuilder!);
}

public class TcpLumoClientOptions : LumoOptions
{
    public string IP { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 4567;
    public ClientSslOptions? SslOptions { get; set; }
    public IInterceptor? Interceptor { get; set; } = new DefaultInterceptor();

    public void WithInterceptor(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        Interceptor = Interceptor switch
        {
            null => interceptor,
            DefaultInterceptor fan => fan.With(interceptor),
            var single => new DefaultInterceptor().With(single).With(interceptor),
        };
    }
}

/// <summary>Fluent construction of a TCP client; the address must be a literal IP address.</summary>
public sealed class TcpLumoClientBuilder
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
