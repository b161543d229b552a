using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>Client TCP transport to a literal address; its side channel defaults to the same server address.</summary>
public sealed class TcpLumoClientTransport : TcpLumoTransport
{
    private readonly ClientSslOptions? _sslOptions;
    private readonly IPAddress _ip;
    private readonly int _port;
    private EndPoint? _localEndPoint;
    private EndPoint? _remoteEndPoint;

    /// <exception cref="FormatException"><paramref name="ip"/> is not a literal address (names are not looked up).</exception>
    public TcpLumoClientTransport(string ip, int port, ClientSslOptions? sslOptions = null) : this(IPAddress.Parse(ip), port, sslOptions) { }

    public TcpLumoClientTransport(IPAddress ip, int port, ClientSslOptions? sslOptions = null) : base(new ClientUdpTransport(ip.ToString()))
    {
        _ip = ip;
        _port = port;
        _sslOptions = sslOptions;
    }

    public override EndPoint? LocalEndPoint => _localEndPoint;
    public override EndPoint? RemoteEndPoint => _remoteEndPoint;

    /// <summary>A plain transport to "tcp://host:port"; the host name is looked up and its first address used.</summary>
    public static async Task<TcpLumoClientTransport> Create(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (!string.Equals(uri.Scheme, "TCP", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Only TCP connections are supported.", nameof(url));
        if (uri.Port < 0) throw new ArgumentException("TCP Port must be specified.", nameof(url));
        var addresses = await Dns.GetHostAddressesAsync(uri.DnsSafeHost).ConfigureAwait(false);
        if (addresses.Length == 0) throw new InvalidOperationException("Unable to resolve address.");
        return new TcpLumoClientTransport(addresses[0], uri.Port);
    }

    /// <summary>The caller's callback decides when it is set; otherwise only a certificate without policy errors
    /// (valid chain, matching name, within its validity) is accepted.</summary>
    public bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        _sslOptions?.ServerCertificateValidationCallback is { } callback
            ? callback(sender, certificate, chain, sslPolicyErrors)
            : sslPolicyErrors == SslPolicyErrors.None;

    protected override async Task<LumoStream> CreateLumoStream()
    {
        var socket = new Socket(_ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(_ip, _port));
            Stream stream = new NetworkStream(socket, ownsSocket: false);
            if (_sslOptions is not null) stream = await WrapClientTls(stream, _sslOptions, ValidateServerCertificate);
            var transportStream = new TcpTransportStream(stream);
            _localEndPoint = socket.LocalEndPoint;
            _remoteEndPoint = socket.RemoteEndPoint;
            return new TcpLumoStream(transportStream, socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
