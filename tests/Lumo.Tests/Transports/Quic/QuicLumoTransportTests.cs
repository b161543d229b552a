/*
 * Checks the life of a QUIC transport as a whole: stopping it, serving streams the peer opens and
 * reacting to a close by the peer. A QuicRig joins the transport to an in-memory connection pair
 * and a UDP double that counts stops and can push datagrams. Frames from either source come out of
 * Deliveries, each stream frame with the pipeline to answer on, and that sequence ends when the
 * transport stops.
 */
using Lumo.Quic;
using Lumo.Tests.TestSupport;
using QuicDouble;

namespace Lumo.Tests.Transports.Quic;

public class QuicLumoTransportTests
{
    /// <summary>
    /// The second stop must do nothing: the connection is closed once, the UDP side stopped once,
    /// and the peer is told once with code 0.
    /// </summary>
    [Fact]
    public async Task StopAsync_Twice_ClosesWithCodeZeroOnce()
    {
        var rig = await QuicRig.StartAsync();
        var peerSeen = new List<Lumo.Quic.Platform.QuicClosedNotification>();
        rig.Server.Closed += peerSeen.Add;
        await rig.Transport.StopAsync();
        await rig.Transport.StopAsync();
        Assert.Equal((1, 1), (rig.Client.CloseCount, rig.Udp.Stops));
        Assert.Equal(new Lumo.Quic.Platform.QuicShutdownByPeer(0), Assert.Single(peerSeen));
        await rig.Transport.Completion.WaitAsync(ScriptedPeer.Wait);
        rig.Transport.Dispose();
    }

    /// <summary>
    /// Replies go out through the delivery's own pipeline, which writes to the stream the frame
    /// came in on.
    /// </summary>
    [Fact]
    public async Task APeerOpenedStream_IsAnsweredOnItself_AndLeavesChannelsWhenItEnds()
    {
        await using var rig = await QuicRig.StartAsync();
        var peer = (MemoryQuicStream)await rig.Server.OpenBidirectionalStreamAsync(CancellationToken.None);
        await peer.Write(QuicKit.Packet("0102"));

        await using var deliveries = rig.Transport.Deliveries.GetAsyncEnumerator();
        Assert.True(await deliveries.MoveNextAsync().AsTask().WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("0102", Bytes.ToHex(deliveries.Current.Frame));
        Assert.Equal(1, deliveries.Current.Pipeline!.PipeId);
        Assert.Single(rig.Transport.Channels);
        deliveries.Current.Pipeline.Send(QuicKit.Seq(QuicKit.Packet("0304")));
        Assert.Equal("0304", Convert.ToHexString(Assert.Single(await peer.ReadPacketsAsync(1))));
        // In QUIC the two low bits of a stream id are 0 for bidirectional streams the client
        // started, so a multiple of 4 would be a stream opened from this side.
        Assert.DoesNotContain(rig.Client.Streams, s => s.Id % 4 == 0); // answered without opening a stream

        await peer.Write([], end: true);
        // The channel is removed by its own loop after it has seen the end of data, so the test
        // polls for it.
        await QuicKit.WaitUntil(() => rig.Transport.Channels.IsEmpty);
    }

    /// <summary>
    /// One frame is taken first to prove that deliveries work, so the later silence is due to the
    /// stop.
    /// </summary>
    [Fact]
    public async Task AfterTheStop_NothingIsDelivered()
    {
        await using var rig = await QuicRig.StartAsync();
        var pipeline = rig.Transport.GetPipeline();
        var peer = await rig.AcceptAsync();
        await peer.Write(QuicKit.Packet("01"));
        await using var deliveries = rig.Transport.Deliveries.GetAsyncEnumerator();
        Assert.True(await deliveries.MoveNextAsync().AsTask().WaitAsync(ScriptedPeer.Wait));

        await rig.Transport.StopAsync();
        rig.Udp.Push([0x02]);
        // The stop has closed the connection, so the peer's write fails; the datagram pushed
        // before it must be dropped without an error.
        await Assert.ThrowsAnyAsync<Exception>(() => peer.Write(QuicKit.Packet("03")));
        // MoveNextAsync returns false, which means that the sequence has ended and neither the 02
        // nor the 03 came through.
        Assert.False(await deliveries.MoveNextAsync().AsTask().WaitAsync(ScriptedPeer.Wait));
        rig.Transport.Dispose();
        await ((QuicPipeline)pipeline).Channel.Completion.WaitAsync(ScriptedPeer.Wait);
    }

    /// <summary>
    /// A close by the peer has to stop the transport without a StopAsync call, UDP side included.
    /// </summary>
    [Fact]
    public async Task APeerClose_GivesOneClosedEvent_AndStopsTheTransport()
    {
        await using var rig = await QuicRig.StartAsync();
        var seen = new List<ConnectionClosedEventArgs>();
        rig.Transport.OnClosed += seen.Add;
        await rig.Server.CloseAsync(3);
        await rig.Transport.Completion.WaitAsync(ScriptedPeer.Wait);

        var closed = Assert.Single(seen);
        // Target is the transport, not the connection beneath it, while the peer's code 3 appears
        // only in the message and the native code stays 0.
        Assert.Equal((ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer: 3.", (object?)rig.Transport),
            (closed.ErrorCode, closed.NativeErrorCode, closed.Message, closed.Target));
        Assert.True(rig.Transport.Deliveries.IsCompleted);
        Assert.Equal(1, rig.Udp.Stops);
    }
}
