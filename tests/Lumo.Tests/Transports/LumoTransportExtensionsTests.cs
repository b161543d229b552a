/*
 * Checks the socket send extension over a real loopback TCP pair: a segmented buffer that ends in
 * a partial packet must put only its complete packets on the wire and report their byte count.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Lumo.Tests.TestSupport;
using Lumo.Transports;

namespace Lumo.Tests.Transports;

public class LumoTransportExtensionsTests
{
    [Fact]
    public async Task SendAsync_SendsWholePacketsOnly()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(listener.LocalEndPoint!);
        using var server = await listener.AcceptAsync();

        // Each length prefix of 7 covers the 2 + 1 + 4 bytes after it, so a packet takes 11 bytes.
        // Two packets give 22, and the last 6 bytes, a header without its rest, must stay unsent.
        var bytes = Bytes.Hex("00000007 1C00 02 00000000 00000007 2000 02 00000000 00000007 1C00");
        var sent = await client.SendAsync(Bytes.Split(bytes, 5, 20), Bytes.Split(bytes, 5, 20).Start, SocketFlags.None, CancellationToken.None);
        Assert.Equal(22, sent);
        var buffer = new byte[64];
        var received = 0;
        while (received < 22) received += await server.ReceiveAsync(buffer.AsMemory(received), SocketFlags.None);
        Assert.Equal(Convert.ToHexString(bytes, 0, 22), Convert.ToHexString(buffer, 0, received));
    }
}
