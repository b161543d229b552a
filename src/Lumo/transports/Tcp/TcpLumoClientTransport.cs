using System.Net;
using System.Net.Sockets;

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

    protected override async Task<(Socket Socket, Stream Stream)> CreateLumoStream()
    {
        var socket = new Socket(_ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(_ip, _port)).ConfigureAwait(false);
            Stream stream = new NetworkStream(socket, ownsSocket: false);
            if (_sslOptions is not null) stream = await WrapClientTls(stream, _sslOptions).ConfigureAwait(false);
            _localEndPoint = socket.LocalEndPoint;
            _remoteEndPoint = socket.RemoteEndPoint;
            return (socket, stream);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
