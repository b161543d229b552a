using System.Net;
using System.Net.Sockets;

namespace Lumo;

/// <summary>Owns one UDP socket and runs its receive loop.</summary>
/// <remarks>A datagram the handler cannot use is counted and skipped: one bad or empty datagram never ends the
/// side channel. Only closing the socket does.</remarks>
public sealed class UdpWireTransfer : IDisposable
{
    private volatile bool _disposed;
    private long _dropped;

    public UdpWireTransfer(Socket client)
    {
        ArgumentNullException.ThrowIfNull(client);
        Client = client;
    }

    public Socket Client { get; }

    /// <summary>Datagrams that were refused or could not be parsed.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void CountDropped() => Interlocked.Increment(ref _dropped);

    /// <param name="handler">Gets each datagram and its sender; answers true to stop. Throwing counts as a bad datagram.</param>
    public async Task StartReceivingAsync(Func<ReadOnlyMemory<byte>, EndPoint, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var buffer = new byte[65536];
        EndPoint any = Client.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
        while (!_disposed)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await Client.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (SocketException ex) when (!_disposed && ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
            {
                // An earlier send to a closed port; the socket itself is fine.
                continue;
            }
            catch (Exception)
            {
                return;
            }
            if (result.ReceivedBytes == 0)
            {
                CountDropped();
                continue;
            }
            var datagram = buffer.AsSpan(0, result.ReceivedBytes).ToArray();
            try
            {
                if (handler(datagram, result.RemoteEndPoint)) return;
            }
            catch (Exception)
            {
                CountDropped();
            }
        }
    }

    public async Task<int> SendAsync(ReadOnlyMemory<byte> datagram, EndPoint? peer)
    {
        return peer is null
            ? await Client.SendAsync(datagram, SocketFlags.None).ConfigureAwait(false)
            : await Client.SendToAsync(datagram, SocketFlags.None, peer).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Client.Close(); } catch (Exception) { }
        Client.Dispose();
    }
}
