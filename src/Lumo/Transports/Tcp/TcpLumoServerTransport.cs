using System.Net;
using System.Net.Sockets;

namespace Lumo.Transports.Tcp;

/// <summary>The transport of one accepted TCP connection.</summary>
/// <remarks>Its side channel accepts datagrams only from the address of the accepted connection.</remarks>
public sealed class TcpLumoServerTransport : TcpLumoTransport
{
    private readonly ServerSslOptions? _sslOptions;
    private readonly Socket _socket;
    private readonly EndPoint? _localEndPoint;
    private readonly EndPoint? _remoteEndPoint;

    public TcpLumoServerTransport(Socket socket, IUdpTransport udpTransport, ServerSslOptions? sslOptions = null) : base(udpTransport)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _sslOptions = sslOptions;
        _socket = socket;
        _localEndPoint = socket.LocalEndPoint;
        _remoteEndPoint = socket.RemoteEndPoint;
        if (udpTransport is ServerUdpTransport udp && _remoteEndPoint is IPEndPoint remote) udp.AllowedAddress = remote.Address;
    }

    public override EndPoint? LocalEndPoint => _localEndPoint;
    public override EndPoint? RemoteEndPoint => _remoteEndPoint;

    protected override async Task<LumoStream> CreateLumoStream()
    {
        try
        {
            _socket.NoDelay = true;
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (_sslOptions is not null) stream = await WrapServerTls(stream, _sslOptions).ConfigureAwait(false);
            return new TcpLumoStream(new TcpTransportStream(stream), _socket);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
    }
}
