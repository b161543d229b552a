using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lumo.Quic.Platform;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Lumo.Quic;

/// <summary>Options of a QUIC host. The listen address defaults to 0.0.0.0 port 4567; a server certificate is needed
/// to accept connections.</summary>
public class QuicLumoHostOptions : LumoHostOptions
{
    public string IP { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 4567;

    /// <summary>Accepted application protocols; empty means <see cref="QuicLumoClientOptions.DefaultAlpns"/>.</summary>
    public List<string> Alpns { get; } = [];

    /// <summary>Streams a client may open, and the channel pool size of every server transport.</summary>
    public int MaxQuicStreams { get; set; } = 100;

    /// <summary>Kept with the options; the listener does not apply it.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public X509Certificate? Certificate { get; set; }

    /// <summary>The QUIC implementation; the runtime's unless replaced.</summary>
    public IQuicPlatform Platform { get; set; } = SystemQuicPlatform.Instance;
}

/// <summary>Fluent construction of a QUIC host.</summary>
public sealed class QuicLumoHostBuilder : ILumoHostBuilder
{
    public QuicLumoHostOptions Options { get; } = new();
    public Func<ILumoTransport, ILumoServer>? ServerBuilder { get; private set; }

    public static QuicLumoHostBuilder Create() => new();

    public QuicLumoHostBuilder UseAddress(string ip, int port, int udpPort) => UseAddress(ip, port, ip, udpPort);

    public QuicLumoHostBuilder UseAddress(string ip, int port, string udpIp, int udpPort)
    {
        Options.IP = ip;
        Options.Port = port;
        Options.UdpIP = udpIp;
        Options.UdpPort = udpPort;
        return this;
    }

    public QuicLumoHostBuilder IdleTimeout(long milliseconds)
    {
        Options.IdleTimeout = TimeSpan.FromMilliseconds(milliseconds);
        return this;
    }

    public QuicLumoHostBuilder HasAlpns(params string[] alpns)
    {
        Options.Alpns.AddRange(alpns);
        return this;
    }

    public QuicLumoHostBuilder UseCertificate(X509Certificate certificate)
    {
        Options.Certificate = certificate;
        return this;
    }

    public QuicLumoHostBuilder UseServerBuilder(Func<ILumoTransport, ILumoServer> serverBuilder)
    {
        ServerBuilder = serverBuilder;
        return this;
    }

    public QuicLumoHostBuilder HasInterceptor(IInterceptor interceptor)
    {
        Options.WithInterceptor(interceptor);
        return this;
    }

    /// <summary>Replaces the QUIC implementation (the runtime's by default).</summary>
    public QuicLumoHostBuilder UsePlatform(IQuicPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Options.Platform = platform;
        return this;
    }

    /// <exception cref="ArgumentNullException">No server builder was given.</exception>
    public ILumoHost Build() => new QuicLumoHost(Options, ServerBuilder!);
}

/// <summary>The server host over QUIC: one listener, and a <see cref="QuicLumoTransport"/> per accepted connection.</summary>
public sealed class QuicLumoHost : AbstractLumoHost
{
    public QuicLumoHost(QuicLumoHostOptions options, Func<ILumoTransport, ILumoServer> serverBuilder) : base(options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(serverBuilder);
        Options = options;
        ServerBuilder = serverBuilder;
    }

    public new QuicLumoHostOptions Options { get; }

    /// <summary>The bound QUIC endpoint once started (the actual port when 0 was asked for).</summary>
    public IPEndPoint? EndPoint => (Listener as QuicLumoListener)?.BoundEndPoint;

    protected override IListener CreateListener() => new QuicLumoListener(this, Options);
}

/// <summary>Accepts QUIC connections: each becomes a server transport with its own side channel, which takes
/// datagrams only from the connection's address.</summary>
public sealed class QuicLumoListener : IListener
{
    private readonly IQuicPlatformListener _quicListener;
    private bool _disposed;

    /// <exception cref="FormatException">The listen address is not a literal IP address.</exception>
    /// <exception cref="PlatformNotSupportedException">QUIC is not supported on this machine.</exception>
    public QuicLumoListener(QuicLumoHost host, QuicLumoHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        Host = host;
        Options = options;
        var names = options.Alpns.Count > 0 ? options.Alpns : QuicLumoClientOptions.DefaultAlpns;
        EndPoint = new IPEndPoint(IPAddress.Parse(options.IP), options.Port);
        _quicListener = options.Platform.Listen(new QuicListenerSettings
        {
            ListenEndPoint = (IPEndPoint)EndPoint,
            ApplicationProtocols = [.. names.Select(name => new SslApplicationProtocol(Encoding.UTF8.GetBytes(name)))],
            MaxInboundBidirectionalStreams = options.MaxQuicStreams,
            ServerCertificate = options.Certificate,
        });
    }

    public QuicLumoHostOptions Options { get; }
    public QuicLumoHost Host { get; }
    public EndPoint EndPoint { get; }
    public IPEndPoint BoundEndPoint => _quicListener.LocalEndPoint;

    public async Task<ILumoTransport> AcceptAsync()
    {
        var accepted = await _quicListener.AcceptConnectionAsync(CancellationToken.None).ConfigureAwait(false);
        var udp = new ServerUdpTransport(Host);
        if (accepted.RemoteEndPoint is IPEndPoint remote) udp.AllowedAddress = remote.Address;
        var connection = new QuicLumoConnection(new QConnection(accepted)) { Interceptor = Options.Interceptor };
        return new QuicLumoTransport(new LumoServerConnection(connection), udp, Options.MaxQuicStreams);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _quicListener.Dispose();
    }
}
