using System.Net;
using System.Net.Security;
using System.Text;
using Lumo.Quic.Platform;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Lumo.Quic;

/// <summary>Makes the QUIC connection of a client from its options: not yet connected.</summary>
public sealed class QuicLumoConnectionBuilder
{
    public QuicLumoClientOptions? Options { get; set; }

    public static QuicLumoConnectionBuilder Create() => new();

    private QuicLumoClientOptions Required => Options ?? throw new InvalidOperationException("The options have not been set.");

    public QuicLumoConnectionBuilder UseRemoteAddress(string ip, int port)
    {
        Required.IP = ip;
        Required.Port = port;
        return this;
    }

    public QuicLumoConnectionBuilder HasAlpns(params string[] alpns)
    {
        Required.Alpns.AddRange(alpns);
        return this;
    }

    public QuicLumoConnectionBuilder UseIdleTimeout(TimeSpan idleTimeout)
    {
        Required.IdleTimeout = idleTimeout;
        return this;
    }

    public QuicLumoConnectionBuilder MaxQuicStreams(int maxQuicStreams)
    {
        Required.MaxQuicStreams = maxQuicStreams;
        return this;
    }

    /// <summary>The options' application protocols, or the defaults when there are none.</summary>
    public static List<SslApplicationProtocol> GetAlpns(QuicLumoClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var names = options.Alpns.Count > 0 ? options.Alpns : QuicLumoClientOptions.DefaultAlpns;
        return [.. names.Select(name => new SslApplicationProtocol(Encoding.UTF8.GetBytes(name)))];
    }

    public QuicLumoConnection Build() => Build(Required);

    /// <exception cref="FormatException">The address is not a literal IP address.</exception>
    public QuicLumoConnection Build(QuicLumoClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = IPAddress.Parse(options.IP);
        var settings = new QuicClientSettings
        {
            RemoteEndPoint = new IPEndPoint(address, options.Port),
            ApplicationProtocols = GetAlpns(options),
            MaxInboundBidirectionalStreams = options.MaxQuicStreams,
            IdleTimeout = options.IdleTimeout,
            TargetHost = string.IsNullOrEmpty(options.SslOptions?.TargetHost) ? address.ToString() : options.SslOptions.TargetHost,
            ServerCertificateValidationCallback = options.SslOptions?.ServerCertificateValidationCallback,
        };
        var connection = new QConnection(options.Platform.CreateConnection(settings));
        return new QuicLumoConnection(connection) { Interceptor = options.Interceptor };
    }
}

/// <summary>Makes a client's QUIC transport: its connection and a side channel to the same address.</summary>
public sealed class QuicLumoTransportBuilder
{
    public QuicLumoClientOptions Options { get; } = new();

    public static QuicLumoTransportBuilder Create() => new();

    public QuicLumoTransportBuilder UseServerAddress(string ip, int port)
    {
        Options.IP = ip;
        Options.Port = port;
        return this;
    }

    public QuicLumoTransportBuilder HasAlpns(params string[] alpns)
    {
        Options.Alpns.AddRange(alpns);
        return this;
    }

    public QuicLumoTransportBuilder IdleTimeout(long milliseconds)
    {
        Options.IdleTimeout = TimeSpan.FromMilliseconds(milliseconds);
        return this;
    }

    public QuicLumoTransportBuilder HasInterceptor(IInterceptor interceptor)
    {
        Options.WithInterceptor(interceptor);
        return this;
    }

    public QuicLumoTransport Build() => Build(Options);

    internal static QuicLumoTransport Build(QuicLumoClientOptions options)
    {
        var connection = QuicLumoConnectionBuilder.Create().Build(options);
        return new QuicLumoTransport(connection, new ClientUdpTransport(options.IP), options.MaxQuicStreams);
    }
}

/// <summary>Fluent construction of a QUIC client; <see cref="Build"/> returns it unconnected.</summary>
public sealed class QuicLumoClientBuilder : ILumoClientBuilder
{
    public QuicLumoTransportBuilder TransportBuilder { get; } = new();
    public Func<ILumoTransport, ILumoClient> ClientBuilder { get; private set; } = TcpLumoClientBuilder.CreateClient;

    public QuicLumoClientOptions Options => TransportBuilder.Options;

    public static QuicLumoClientBuilder Create() => new();

    public QuicLumoClientBuilder UseServerAddress(string ip, int port)
    {
        TransportBuilder.UseServerAddress(ip, port);
        return this;
    }

    public QuicLumoClientBuilder HasAlpns(params string[] alpns)
    {
        TransportBuilder.HasAlpns(alpns);
        return this;
    }

    public QuicLumoClientBuilder IdleTimeout(long milliseconds)
    {
        TransportBuilder.IdleTimeout(milliseconds);
        return this;
    }

    public QuicLumoClientBuilder UseClientBuilder(Func<ILumoTransport, ILumoClient> clientBuilder)
    {
        ArgumentNullException.ThrowIfNull(clientBuilder);
        ClientBuilder = clientBuilder;
        return this;
    }

    public QuicLumoClientBuilder HasInterceptor(IInterceptor interceptor)
    {
        TransportBuilder.HasInterceptor(interceptor);
        return this;
    }

    public QuicLumoClientBuilder UseSsl(ClientSslOptions sslOptions)
    {
        Options.SslOptions = sslOptions;
        return this;
    }

    /// <summary>Replaces the QUIC implementation (the runtime's by default).</summary>
    public QuicLumoClientBuilder UsePlatform(IQuicPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Options.Platform = platform;
        return this;
    }

    /// <exception cref="FormatException">The address is not a literal IP address.</exception>
    public ILumoClient Build()
    {
        var transport = TransportBuilder.Build();
        var client = ClientBuilder(transport);
        client.Interceptor = Options.Interceptor;
        return client;
    }
}

/// <summary>A client that builds its own QUIC transport from its options, which then govern it.</summary>
public class QuicLumoClient : LumoClient
{
    public QuicLumoClient(string ip, int port) : this(new QuicLumoClientOptions { IP = ip, Port = port }) { }

    public QuicLumoClient(QuicLumoClientOptions options) : this(QuicLumoTransportBuilder.Build(options ?? throw new ArgumentNullException(nameof(options))), options) { }

    public QuicLumoClient(ILumoTransport transport, QuicLumoClientOptions options) : base(transport, options) { }
}
