using System.Net;
using System.Net.Sockets;

namespace Lumo.Transports.Tcp;

/// <summary>The transport of one accepted TCP connection.</summary>
public sealed class TcpLumoServerTransport : TcpLumoTransport
{
    private readonly ServerSslOptions? _sslOptions;
    private readonly Socket _socket;

    public TcpLumoServerTransport(Socket socket, IUdpTransport udpTransport, ServerSslOptions? sslOptions = null) : base(udpTransport)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _socket = socket;
        _sslOptions = sslOptions;
        LocalEndPoint = socket.LocalEndPoint;
        RemoteEndPoint = socket.RemoteEndPoint;
        if (udpTransport is ServerUdpTransport udp && RemoteEndPoint is IPEndPoint remote) udp.AllowedAddress = remote.Address;
    }

    public override EndPoint? LocalEndPoint { get; }
    public override EndPoint? RemoteEndPoint { get; }

    protected override async Task<(Socket Socket, Stream Stream)> CreateLumoStream()
    {
        try
        {
            _socket.NoDelay = true;
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (_sslOptions is not null) stream = await WrapServerTls(stream, _sslOptions).ConfigureAwait(false);
            return (_socket, stream);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
    }
}
