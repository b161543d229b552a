using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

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
            socket.Listen(Host.Options.ListenBacklog);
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
        var transport = new TcpLumoServerTransport(socket, new ServerUdpTransport(Host), Host.Options.SslOptions)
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
