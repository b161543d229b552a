/*
 * Checks that LumoServerConnection wraps a connection that is already open. The test drives the
 * wrapper and then compares the call counters and end points of a fake inner connection, and
 * finally raises the inner closed event to see what the wrapper passes on.
 */
using System.Net;
using Lumo.Transports;

namespace Lumo.Tests.Core.Host;

public class LumoServerConnectionTests
{
    /// <summary>
    /// Counts calls instead of doing network work. Close raises the closed event by hand, as a real
    /// connection would on loss.
    /// </summary>
    private sealed class FakeConnection : ILumoConnection
    {
        public event ConnectionClosedEventHandler? OnClosed;
        public int Connects, Closes, Disposes;
        public IPEndPoint? LocalEndPoint { get; } = new(IPAddress.Loopback, 1);
        public EndPoint? RemoteEndPoint { get; } = new IPEndPoint(IPAddress.Loopback, 2);
        public Task ConnectAsync() { Connects++; return Task.CompletedTask; }
        public Task CloseAsync() { Closes++; return Task.CompletedTask; }
        public ILumoStream OpenStream() => new LoopbackTransport();
        public Task<ILumoStream> AcceptStreamAsync(CancellationToken cancel) => Task.FromResult<ILumoStream>(new LoopbackTransport());
        public void Dispose() => Disposes++;
        public void Close(ConnectionClosedEventArgs e) => OnClosed?.Invoke(e);
    }

    [Fact]
    public async Task Wrapper_IsConnectedAlready_ForwardsTheRest_AndNamesItselfInTheClosedEvent()
    {
        var inner = new FakeConnection();
        using var wrapper = new LumoServerConnection(inner);
        await wrapper.ConnectAsync();
        await wrapper.CloseAsync();
        // ConnectAsync must not reach the inner connection, since it is connected already, while
        // CloseAsync must.
        Assert.Equal((0, 1), (inner.Connects, inner.Closes));
        Assert.Same(inner.LocalEndPoint, wrapper.LocalEndPoint);
        Assert.Same(inner.RemoteEndPoint, wrapper.RemoteEndPoint);
        Assert.IsType<LoopbackTransport>(await wrapper.AcceptStreamAsync(CancellationToken.None));

        ConnectionClosedEventArgs? seen = null;
        wrapper.OnClosed += e => seen = e;
        // The event names the inner connection as its target. Subscribers of the wrapper must see
        // the wrapper there, with error code and message unchanged.
        inner.Close(new ConnectionClosedEventArgs(inner, ConnectionErrorCode.ClosedUnexpected, 10054, "gone"));
        Assert.Same(wrapper, seen!.Target);
        Assert.Equal((ConnectionErrorCode.ClosedUnexpected, "gone"), (seen.ErrorCode, seen.Message));
    }
}
