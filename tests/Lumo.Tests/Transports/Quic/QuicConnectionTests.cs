/*
 * Checks the wrappers around a platform QUIC connection and its streams, using connection pairs
 * made in memory. QConnection sits directly on the platform connection: it numbers streams, tracks
 * those it opened and turns close notifications into events. QuicLumoConnection wraps a
 * QConnection and relays its close event under its own identity, while QuicLumoStream puts
 * pipe-style input and output over one stream. The tests act on the far end of the pair and then
 * look at the events, counters and stream table on the near end.
 */
using System.Net.Quic;
using Lumo.Quic;
using Lumo.Quic.Platform;
using System.Buffers;
using QuicDouble;

namespace Lumo.Tests.Transports.Quic;

public class QuicConnectionTests
{
    /// <summary>
    /// Drops Target, so the code, native code and message compare as one tuple; Target is asserted
    /// separately with Assert.Same.
    /// </summary>
    private static (ConnectionErrorCode, int, string?) Of(ConnectionClosedEventArgs e) => (e.ErrorCode, e.NativeErrorCode, e.Message);

    /// <summary>
    /// Each case ends the connection one way and gives the event expected at both layers. A
    /// transport shutdown with code 5 shows the difference: the wrapper reports native code 5, the
    /// relayed event reports 0, and the 5 survives only in the message text.
    /// </summary>
    [Fact]
    public void ClosedEvents_MapTheNotification_AtTheWrapper_AndRelayWithoutTheNativeCode()
    {
        var cases = new (Action<MemoryQuicConnection, MemoryQuicConnection> End, (ConnectionErrorCode, int, string) AtQ, (ConnectionErrorCode, int, string) Relayed)[]
        {
            ((_, server) => server.CloseAsync(7),
                (ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer: 7."),
                (ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer: 7.")),
            ((client, _) => client.ShutdownByTransport(5, "idle"),
                (ConnectionErrorCode.ClosedUnexpected, 5, "Connection has been closed unexpectedly: 5 idle"),
                (ConnectionErrorCode.ClosedUnexpected, 0, "Connection has been closed unexpectedly: 5 idle")),
        };
        foreach (var (end, atQ, relayed) in cases)
        {
            // A new pair per case is needed because a closed connection cannot be used for the
            // next ending.
            var (client, server) = MemoryQuicPlatform.CreatePair();
            var q = new QConnection(client);
            var lumo = new QuicLumoConnection(q);
            var seenQ = new List<ConnectionClosedEventArgs>();
            var seenLumo = new List<ConnectionClosedEventArgs>();
            q.OnClosed += seenQ.Add;
            lumo.OnClosed += seenLumo.Add;
            end(client, server);
            // Assert.Single also guards against a repeated event. Target must be the object the
            // handler was attached to, so the outer layer has to build its own event rather than
            // pass the inner one on.
            Assert.Equal(atQ, Of(Assert.Single(seenQ)));
            Assert.Same(q, seenQ[0].Target);
            Assert.Equal(relayed, Of(Assert.Single(seenLumo)));
            Assert.Same(lumo, seenLumo[0].Target);
        }

        // A notification of no more specific kind and a null one both fall back to the plain
        // message, without a code or reason.
        Assert.Equal((ConnectionErrorCode.ClosedUnexpected, 0, "Connection has been closed unexpectedly."),
            Of(Lumo.Quic.Helpers.MakeConnectionClosedEventArgs(this, new QuicClosedNotification())));
        Assert.Equal((ConnectionErrorCode.ClosedUnexpected, 0, "Connection has been closed unexpectedly."),
            Of(Lumo.Quic.Helpers.MakeConnectionClosedEventArgs(this, null)));
    }

    /// <summary>
    /// OnClosed is for endings the owner did not ask for. Repeated CloseAsync and Dispose calls
    /// must be harmless, and the platform connection sees one close and one dispose.
    /// </summary>
    [Fact]
    public async Task OwnClose_RaisesNothing_AndReachesThePlatformOnce()
    {
        var (client, server) = MemoryQuicPlatform.CreatePair();
        var q = new QConnection(client);
        var lumo = new QuicLumoConnection(q);
        var seen = 0;
        lumo.OnClosed += _ => seen++;
        var peerSeen = new List<QuicClosedNotification>();
        server.Closed += peerSeen.Add;

        await lumo.CloseAsync();
        await lumo.CloseAsync();
        lumo.Dispose();
        lumo.Dispose();

        Assert.Equal(0, seen);
        Assert.Equal(1, client.CloseCount);
        Assert.Equal(1, client.DisposeCount);
        // The peer does get told, once, and with close code 0.
        Assert.Equal(new QuicShutdownByPeer(0), Assert.Single(peerSeen));
    }

    /// <summary>
    /// Opened and accepted streams draw their ids from one counter, in the order they are obtained:
    /// the opened stream gets 1, the accepted one 2.
    /// </summary>
    [Fact]
    public async Task StreamIds_ComeFromOneSequence_AndDisposeShutsDownOnce()
    {
        var (client, server) = MemoryQuicPlatform.CreatePair();
        var q = new QConnection(client);
        var opened = (QStream)q.OpenStream();
        await server.OpenBidirectionalStreamAsync(CancellationToken.None);
        var accepted = (QStream)await q.AcceptStreamAsync(CancellationToken.None);

        Assert.Equal((1, 2), (opened.Id, accepted.Id));
        // Only the opened stream is entered in the table; the accepted one has an id but no entry.
        Assert.Equal([1L], q.Streams.Keys);
        var platform = (MemoryQuicStream)opened.QuicStream;
        // The second Dispose must not shut the platform stream down again, and the first must also
        // remove the table entry.
        opened.Dispose();
        opened.Dispose();
        Assert.Equal(1, platform.ShutdownCount);
        Assert.True(platform.IsDisposed);
        Assert.Empty(q.Streams);
    }

    /// <summary>
    /// Disposing the connection also disposes the streams it opened, so their holders need not do
    /// it first.
    /// </summary>
    [Fact]
    public void OpenStream_AfterDispose_Fails_AndDisposeReleasesOpenedStreams()
    {
        var (client, _) = MemoryQuicPlatform.CreatePair();
        var q = new QConnection(client);
        var stream = (QStream)q.OpenStream();
        q.Dispose();

        Assert.True(stream.IsDiposed);
        Assert.Equal("Can not open stream in the current state.", Assert.Throws<InvalidOperationException>(() => q.OpenStream()).Message);
    }

    /// <summary>
    /// The server admits one inbound stream at a time. The second open blocks until the credit
    /// timeout runs out, then throws.
    /// </summary>
    [Fact]
    public async Task OpenStream_WaitsForThePeersStreamCredit_ThenFailsClearly()
    {
        var (client, server) = MemoryQuicPlatform.CreatePair(serverMaxInbound: 1);
        // Kept short because the refused open really waits this long; 100 ms shows up as "0.1
        // seconds" in the message.
        var q = new QConnection(client) { StreamCreditTimeout = TimeSpan.FromMilliseconds(100) };
        q.OpenStream();
        var refused = Assert.Throws<InvalidOperationException>(() => q.OpenStream());
        Assert.Equal("No QUIC stream could be opened within 0.1 seconds: the peer allows no further stream.", refused.Message);

        // Once the peer is done with its stream the credit comes back.
        var first = await server.AcceptInboundStreamAsync(CancellationToken.None);
        first.Dispose();
        // Id 2, not 3, shows that the refused attempt used up no number.
        Assert.Equal(2, q.OpenStream().Id);
    }

    /// <summary>
    /// The accept is started before the dispose and awaited after it, so it must be woken by the
    /// dispose itself, with the platform's own exception type.
    /// </summary>
    [Fact]
    public async Task PendingAccept_FailsWhenTheConnectionIsDisposed()
    {
        var (client, _) = MemoryQuicPlatform.CreatePair();
        var q = new QConnection(client);
        var accept = q.AcceptStreamAsync(CancellationToken.None);
        q.Dispose();
        var error = await Assert.ThrowsAsync<QuicException>(() => accept);
        Assert.Equal(QuicError.OperationAborted, error.QuicError);
    }
}

public class QuicLumoStreamTests
{
    /// <summary>
    /// Bytes written to Output must reach the peer, and bytes from the peer must appear on Input.
    /// </summary>
    [Fact]
    public async Task StandAloneStream_MovesBytesBothWays_AndEndsQuietlyOnAnAbort()
    {
        var (client, server) = MemoryQuicPlatform.CreatePair();
        var q = new QConnection(client);
        var stream = new QuicLumoStream(q.OpenStream(), null);
        var peer = (MemoryQuicStream)await server.AcceptInboundStreamAsync(CancellationToken.None);

        await stream.Output.WriteAsync(new byte[] { 1, 2, 3 });
        var buffer = new byte[8];
        Assert.Equal(3, await peer.ReadAsync(buffer, CancellationToken.None));
        await peer.WriteAsync(new byte[] { 9 }, false, CancellationToken.None);
        var read = await stream.Input.ReadAsync();
        Assert.Equal([9], read.Buffer.ToArray());
        stream.Input.AdvanceTo(read.Buffer.End);

        // The peer aborts the direction it writes in, which is this side's read direction. The
        // reader must see a normal completed read, not an exception.
        peer.Abort(QuicAbortDirection.Write, 4);
        var end = await stream.Input.ReadAsync().AsTask().WaitAsync(TestSupport.ScriptedPeer.Wait);
        Assert.True(end.IsCompleted);
        stream.Dispose();
        // Completion finishes only when the stream's background work is done, so Running can be
        // compared with 0 without a race after this.
        await stream.Output.CompleteAsync();
        await stream.Completion.WaitAsync(TestSupport.ScriptedPeer.Wait);
        Assert.Equal(0, stream.Running);
    }
}
