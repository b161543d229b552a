using System.Net;
using System.Net.Sockets;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Lumo.Tests.Transports.Tcp;

public class TcpLumoClientTransportTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private static async Task<(TcpLumoClientTransport Transport, Socket Accepted, Socket Listener)> ConnectAsync()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var transport = new TcpLumoClientTransport("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port) { Logger = new TestSupport.RecordingLogger() };
        var accepting = listener.AcceptAsync();
        await transport.StartAsync(CancellationToken.None).WaitAsync(Wait);
        return (transport, await accepting.WaitAsync(Wait), listener);
    }

    // The deliveries queue does not take a token: the wait itself is bounded instead.
    private static Task<int> DrainAsync(ILumoTransport transport) => Task.Run(async () =>
    {
        var count = 0;
        await foreach (var _ in transport.Deliveries) count++;
        return count;
    }).WaitAsync(Wait);

    [Fact]
    public async Task PeerClosesAtOnce_OneClosedByPeerEvent_ThenDeliveriesEnd()
    {
        var (transport, accepted, listener) = await ConnectAsync();
        using var _ = listener;
        var events = new List<ConnectionClosedEventArgs>();
        transport.OnClosed += e => { lock (events) events.Add(e); };
        accepted.Shutdown(SocketShutdown.Both);
        accepted.Dispose();
        Assert.Equal(0, await DrainAsync(transport));
        await transport.StopAsync();
        var e = Assert.Single(events);
        Assert.Same(transport, e.Target);
        Assert.Equal((ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer."), (e.ErrorCode, e.NativeErrorCode, e.Message));
    }

    [Fact]
    public async Task ResetByPeer_OneClosedUnexpectedEvent_WithTheNativeNumber()
    {
        var (transport, accepted, listener) = await ConnectAsync();
        using var _ = listener;
        var closed = new TaskCompletionSource<ConnectionClosedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        var count = 0;
        transport.OnClosed += e => { Interlocked.Increment(ref count); closed.TrySetResult(e); };
        accepted.LingerState = new LingerOption(true, 0);
        accepted.Close();
        var e = await closed.Task.WaitAsync(Wait);
        Assert.Equal(ConnectionErrorCode.ClosedUnexpected, e.ErrorCode);
        Assert.NotEqual(0, e.NativeErrorCode);
        Assert.StartsWith($"Connection has been closed unexpectedly: {e.NativeErrorCode} ", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, await DrainAsync(transport));
        Assert.Equal(1, count);
    }

    [Fact]
    public async Task LocalStop_RaisesNoEvent_IsOnceOnly_AndThePeerSeesTheLastPacket()
    {
        var (transport, accepted, listener) = await ConnectAsync();
        using var _ = listener;
        using var peer = accepted;
        var closed = 0;
        transport.OnClosed += _ => Interlocked.Increment(ref closed);
        transport.GetPipeline().Send(new System.Buffers.ReadOnlySequence<byte>([0, 0, 0, 1, 42]));
        await Task.WhenAll(transport.StopAsync(), transport.StopAsync());
        await transport.StopAsync();
        var received = new List<byte>();
        var buffer = new byte[16];
        int n;
        while ((n = await peer.ReceiveAsync(buffer.AsMemory()).AsTask().WaitAsync(Wait)) > 0) received.AddRange(buffer[..n]);
        Assert.Equal([0, 0, 0, 1, 42], received);
        Assert.Equal(0, await DrainAsync(transport));
        Assert.Equal(0, closed);
    }

    [Fact]
    public async Task Create_ChecksSchemeAndPort()
    {
        Assert.Equal("Only TCP connections are supported. (Parameter 'url')",
            (await Assert.ThrowsAsync<ArgumentException>(() => TcpLumoClientTransport.Create("udp://127.0.0.1:1"))).Message);
        Assert.Equal("TCP Port must be specified. (Parameter 'url')",
            (await Assert.ThrowsAsync<ArgumentException>(() => TcpLumoClientTransport.Create("tcp://127.0.0.1"))).Message);
        Assert.Equal(IPAddress.Loopback.ToString(), (await TcpLumoClientTransport.Create("TCP://127.0.0.1:4567")).UdpTransport is ClientUdpTransport udp ? udp.IP : null);
        Assert.Throws<NotImplementedException>(() => new TcpLumoStream(new TcpTransportStream(new MemoryStream()), new Socket(SocketType.Stream, ProtocolType.Tcp)).Id);
    }
}
