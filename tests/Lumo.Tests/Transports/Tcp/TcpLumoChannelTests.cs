using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using Lumo.Pipelines;
using Lumo.Tests.TestSupport;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Lumo.Tests.Transports.Tcp;

public class TcpLumoChannelTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>Owner of a channel driven over an in-process loopback stream.</summary>
    private sealed class StubTransport() : TcpLumoTransport(new ClientUdpTransport("127.0.0.1"))
    {
        public override EndPoint? LocalEndPoint => null;
        public override EndPoint? RemoteEndPoint => null;
        protected override Task<LumoStream> CreateLumoStream() => throw new NotSupportedException();
    }

    private static (TcpLumoChannel Channel, StubTransport Transport, LoopbackTransport.ServerTransport Peer) Open()
    {
        var transport = new StubTransport();
        var loopback = new LoopbackTransport();
        return (new TcpLumoChannel(transport, loopback), transport, loopback.Beyond);
    }

    // The deliveries queue does not take a token: the wait itself is bounded instead.
    private static Task<List<byte[]>> DrainAsync(StubTransport transport) => Task.Run(async () =>
    {
        var frames = new List<byte[]>();
        await foreach (var d in ((ILumoTransport)transport).Deliveries) frames.Add(d.Frame.ToArray());
        return frames;
    }).WaitAsync(Wait);

    private static byte[] Packet(params byte[] frame)
    {
        var packet = new byte[frame.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(packet, frame.Length);
        frame.CopyTo(packet, 4);
        return packet;
    }

    [Fact]
    public async Task Framing_TwoInOneSegment_SplitAnywhere_EmptyFrame_TrailingPartialDropped()
    {
        var (channel, transport, peer) = Open();
        await peer.Output.WriteAsync(new ReadOnlySequence<byte>([.. Packet(1), .. Packet(2, 3)]));
        var split = Packet(4, 5, 6);
        foreach (var b in split) await peer.Output.WriteAsync(new byte[] { b }); // splits inside the prefix too
        await peer.Output.WriteAsync(Packet());
        await peer.Output.WriteAsync(Packet(7, 8).AsMemory(0, 5)); // incomplete at the close
        await peer.Output.CompleteAsync();
        await channel.Completion.WaitAsync(Wait);
        transport.Deliveries.CompleteEnqueueing();
        var frames = await DrainAsync(transport);
        Assert.Equal(["01", "0203", "040506", ""], frames.Select(Convert.ToHexString));
    }

    [Theory]
    [InlineData("FFFFFFFF")]
    [InlineData("80000000")]
    [InlineData("7FFFFFFC")]
    public async Task MalformedLength_EndsTheChannel_WithoutADelivery_AndTellsThePeer(string prefix)
    {
        var (channel, transport, peer) = Open();
        await peer.Output.WriteAsync(new ReadOnlySequence<byte>([.. Packet(1), .. Convert.FromHexString(prefix + "00")]));
        await channel.Completion.WaitAsync(Wait);
        transport.Deliveries.CompleteEnqueueing();
        Assert.Equal(["01"], (await DrainAsync(transport)).Select(Convert.ToHexString));
        // One ConnectionError frame went out before the stream was closed.
        var sent = (await peer.Input.ReadAsync().AsTask().WaitAsync(Wait)).Buffer.ToArray();
        var error = new Lumo.Protocol.Encodings.DefaultFrameDecoder(DefaultSerializer.Instance).ToError(new ReadOnlySequence<byte>(sent[4..]));
        Assert.Equal(Lumo.Exceptions.ErrorCodes.ConnectionError, error.ErrorCode);
    }

    [Fact]
    public async Task StoppedTransport_FrameJustReadIsNotDelivered_AndTheLoopEnds()
    {
        var (channel, transport, peer) = Open();
        transport.Deliveries.CompleteEnqueueing();
        await peer.Output.WriteAsync(Packet(1));
        await channel.Completion.WaitAsync(Wait);
        Assert.Empty(await DrainAsync(transport));
    }

    /// <summary>A context whose posts never run: the pumps of a stream started in it stall at their first wait, as
    /// they do on a main thread that is blocked closing its connection.</summary>
    private sealed class StalledContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CloseOutput_NothingUnsent_DoesNotWaitForTheStalledSendPump_UnsentPacketsGetTheirWhile(bool unsent)
    {
        var fake = new FakeTransportStream();
        var stream = new LumoStream(fake);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new StalledContext());
        try
        {
            stream.Start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        var channel = new TcpLumoChannel(new StubTransport(), stream);
        if (unsent) await channel.OutputPacket(new ReadOnlySequence<byte>(Packet(1, 2)));

        var close = channel.CloseOutputAsync();
        if (unsent)
        {
            // The packet never left: the close waits for it, up to its limit, and no longer.
            await Task.Delay(500);
            Assert.False(close.IsCompleted);
            await close.WaitAsync(Wait);
        }
        else
        {
            await close.WaitAsync(TimeSpan.FromSeconds(1));
        }
        channel.Dispose();
    }

    [Fact]
    public async Task ConcurrentSenders_PacketsArriveWhole_NeverInterleaved()
    {
        var (channel, _, peer) = Open();
        var pipeline = new Pipeline(channel.Outputer, 0);
        var packets = Enumerable.Range(0, 200).Select(i => Packet([.. Enumerable.Repeat((byte)i, 3000)])).ToArray();
        await Task.WhenAll(
            Task.Run(() => { for (var i = 0; i < 100; i++) pipeline.Send(new ReadOnlySequence<byte>(packets[i])); }),
            Task.Run(() => { for (var i = 100; i < 200; i++) pipeline.Send(new ReadOnlySequence<byte>(packets[i])); }));
        var received = new List<byte[]>();
        var pending = Array.Empty<byte>();
        while (received.Count < 200)
        {
            var read = await peer.Input.ReadAsync().AsTask().WaitAsync(Wait);
            pending = [.. pending, .. read.Buffer.ToArray()];
            peer.Input.AdvanceTo(read.Buffer.End);
            while (pending.Length >= 4 && pending.Length >= 4 + BinaryPrimitives.ReadInt32BigEndian(pending))
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(pending);
                received.Add(pending[4..(4 + length)]);
                pending = pending[(4 + length)..];
            }
        }
        Assert.All(received, frame => Assert.All(frame, b => Assert.Equal(frame[0], b)));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i).Order(), received.Select(f => f[0]).Order());
        channel.Dispose();
        pipeline.Send(new ReadOnlySequence<byte>(Packet(1))); // dropped silently once disposed
    }
}
