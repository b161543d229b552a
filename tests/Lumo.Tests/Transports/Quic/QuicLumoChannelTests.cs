/*
 * Checks how a channel, the framing layer on one QUIC stream, cuts incoming bytes into frames,
 * writes outgoing packets whole and is lent out and given back. A QuicRig supplies a started
 * transport with a peer end, and GetPipeline lends a pipeline whose Channel may be shared with
 * other pipelines. A loan ends with EndSending, which the pool's use count shows, while the
 * channel itself ends with its stream.
 */
using System.Buffers;
using Lumo.Quic;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Transports.Quic;

public class QuicLumoChannelTests
{
    /// <summary>
    /// A frame is a 4-byte big-endian length and then that many bytes: 00000002 0A0B gives the
    /// frame 0A0B. The length may be zero, which still delivers an empty frame. FFFFFFFF reads as
    /// -1, and 00000041 is 65, one above the cap of 64 set in the test.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Framing => new()
    {
        // name, chunks written by the peer (hex) before its end of data, frames delivered (hex), ended by an error
        { "two packets in one read", ["000000020A0B000000010C"], ["0A0B", "0C"], false },
        { "one packet over three reads", ["0000", "0003AA", "BBCC"], ["AABBCC"], false },
        { "an empty frame", ["00000000"], [""], false },
        { "3 bytes then end", ["000000"], [], false },
        { "negative length", ["FFFFFFFF0102"], [], true },
        { "over the cap", ["00000041"], [], true },
    };

    /// <summary>
    /// In the rows that end by an error the peer sends no end of data, so Completion can finish
    /// only if the channel gives up by itself on reading the bad length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Framing))]
    public async Task FrameLoop_CutsPackets_AndEndsTheChannel(string name, string[] chunks, string[] frames, bool failed)
    {
        await using var rig = await QuicRig.StartAsync();
        rig.Transport.MaxFrameSize = 64;
        var pipeline = rig.Transport.GetPipeline();
        var channel = ((QuicPipeline)pipeline).Channel;
        var peer = await rig.AcceptAsync();
        foreach (var chunk in chunks)
        {
            await peer.Write(Bytes.Hex(chunk));
            // The pause gives the frame loop time to read each chunk alone; sent back to back,
            // they could merge into one read.
            await Task.Delay(5);
        }
        if (!failed) await peer.Write([], end: true);
        await channel.Completion.WaitAsync(ScriptedPeer.Wait);
        Assert.True(channel.IsDisposed, name);
        // The stop puts an end to the deliveries, so the drain below can collect what came before
        // it.
        await rig.Transport.StopAsync();

        var delivered = await rig.DrainAsync();
        Assert.Equal(frames, delivered.Select(d => Bytes.ToHex(d.Frame)));
        Assert.All(delivered, d => Assert.Equal(1, d.Pipeline!.PipeId));
    }

    /// <summary>
    /// The exception names the channel rather than the pipeline the caller used, since the channel
    /// is what was disposed.
    /// </summary>
    [Fact]
    public async Task Send_AfterDispose_FailsWithTheChannelsName()
    {
        await using var rig = await QuicRig.StartAsync();
        var pipeline = rig.Transport.GetPipeline();
        ((QuicPipeline)pipeline).Channel.Dispose();
        var error = Assert.Throws<ObjectDisposedException>(() => pipeline.Send(QuicKit.Seq(QuicKit.Packet("01"))));
        Assert.Equal("Lumo.Quic.QuicLumoChannel", error.ObjectName);
        Assert.StartsWith("Current stream channel has been disposed.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Eight threads share one pipeline and send 40 packets each. Every body repeats its thread's
    /// number, so a mixed packet would show two different byte values.
    /// </summary>
    [Fact]
    public async Task ConcurrentSends_ArriveAsWholePackets()
    {
        await using var rig = await QuicRig.StartAsync();
        var pipeline = rig.Transport.GetPipeline();
        var peer = await rig.AcceptAsync();
        const int Threads = 8, PerThread = 40;
        var senders = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // Two segments per packet, so an interleaving writer would split it.
                var body = Enumerable.Repeat((byte)t, 3000).ToArray();
                var packet = QuicKit.Packet(Convert.ToHexString(body));
                var first = new Segment(packet.AsMemory(0, 1500));
                var last = first.Append(packet.AsMemory(1500));
                // The end index counts within the last segment, not from the start of the
                // sequence.
                pipeline.Send(new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length));
            }
        })).ToArray();
        await Task.WhenAll(senders);

        var packets = await peer.ReadPacketsAsync(Threads * PerThread);
        Assert.Equal(Threads * PerThread, packets.Count);
        Assert.All(packets, p => Assert.True(p.Length == 3000 && p.All(b => b == p[0])));
        // Order between threads is left open; what counts is that each thread's 40 packets all
        // arrived, 320 in total.
        Assert.All(Enumerable.Range(0, Threads), t => Assert.Equal(PerThread, packets.Count(p => p[0] == t)));
    }

    /// <summary>
    /// The first pipeline stays on loan on purpose: if the second EndSending released again, the
    /// count would drop to 0 instead of staying at 1.
    /// </summary>
    [Fact]
    public async Task EndSending_Twice_GivesTheLeaseBackOnce()
    {
        await using var rig = await QuicRig.StartAsync();
        var held = rig.Transport.GetPipeline();
        var pipeline = rig.Transport.GetPipeline();
        Assert.Equal(2, rig.Pool.Useds);
        pipeline.EndSending();
        pipeline.EndSending();
        Assert.Equal(1, rig.Pool.Useds);
        held.EndSending();
        Assert.Equal(0, rig.Pool.Useds);
    }

    /// <summary>
    /// A disconnect callback belongs to a loan, not to the channel: it runs when the stream goes
    /// during the loan and is dropped once EndSending has ended it.
    /// </summary>
    [Fact]
    public async Task RegisterDisconnect_RunsWhenTheStreamGoesWhileLent_NotAfterTheLoanEnded()
    {
        // With one channel allowed both loans must share it, so the same abort concerns both and
        // only the ended loan explains the difference.
        await using var rig = await QuicRig.StartAsync(maxChannels: 1);
        var lent = rig.Transport.GetPipeline();
        var ended = rig.Transport.GetPipeline();
        Assert.Same(((QuicPipeline)lent).Channel, ((QuicPipeline)ended).Channel);
        var (calledLent, calledEnded) = (0, 0);
        lent.RegisterDisconnect(() => calledLent++);
        ended.RegisterDisconnect(() => calledEnded++);
        ended.EndSending();

        var peer = await rig.AcceptAsync();
        peer.Abort(System.Net.Quic.QuicAbortDirection.Write, 9);
        await ((QuicPipeline)lent).Channel.Completion.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal((1, 0), (calledLent, calledEnded));

        var late = 0;
        // A pipeline taken after the stream went must not be told of that earlier end, so
        // registering on it runs nothing.
        rig.Transport.GetPipeline().RegisterDisconnect(() => late++);
        Assert.Equal(0, late);
    }

    /// <summary>
    /// Minimal linked segment, needed because a ReadOnlySequence over several blocks can be built
    /// only from ReadOnlySequenceSegment nodes.
    /// </summary>
    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex must be the total length of the segments before, here 0 + 1500, because
            // the sequence derives its length and positions from it.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
