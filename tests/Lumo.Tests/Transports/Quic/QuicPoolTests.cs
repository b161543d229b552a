using Lumo.Pipelines;
using Lumo.Quic;
using Lumo.Quic.ObjectPool;

namespace Lumo.Tests.Transports.Quic;

public class QuicPoolTests
{
    private static int ChannelOf(IPipeline pipeline) => ((QuicPipeline)pipeline).Channel.Id;

    [Fact]
    public async Task Leases_OpenStreamsUpToTheMaximum_ThenShareThemRoundRobin()
    {
        await using var rig = await QuicRig.StartAsync(maxChannels: 3);
        var lent = Enumerable.Range(0, 5).Select(_ => rig.Transport.GetPipeline()).ToList();
        Assert.Equal([1, 2, 3, 1, 2], lent.Select(ChannelOf));
        Assert.Equal([1, 2, 3, 1, 2], lent.Select(p => p.PipeId));
        Assert.Equal(3, rig.Client.Streams.Count);
    }

    [Fact]
    public async Task ALeasePerSend_KeepsOneStream()
    {
        await using var rig = await QuicRig.StartAsync(maxChannels: 3);
        for (var i = 0; i < 5; i++)
        {
            var pipeline = rig.Transport.GetPipeline();
            Assert.Equal(1, ChannelOf(pipeline));
            pipeline.Send(QuicKit.Seq(QuicKit.Packet("01")));
            pipeline.EndSending();
        }
        Assert.Single(rig.Client.Streams);
        Assert.Equal(5, (await (await rig.AcceptAsync()).ReadPacketsAsync(5)).Count);
    }

    [Fact]
    public async Task AHeldLease_MakesTheNextOpenAStream_ThenRoundRobinComesBack()
    {
        await using var rig = await QuicRig.StartAsync(maxChannels: 3);
        var held = rig.Transport.GetPipeline();
        var request = rig.Transport.GetPipeline();
        Assert.Equal((1, 2), (ChannelOf(held), ChannelOf(request)));
        request.EndSending();
        Assert.Equal(1, ChannelOf(rig.Transport.GetPipeline()));
    }

    [Fact]
    public async Task ADisposedChannel_IsReplacedInItsSlot_LiveOnesKeepTheirOrder()
    {
        await using var rig = await QuicRig.StartAsync(maxChannels: 3);
        var first = Enumerable.Range(0, 3).Select(_ => rig.Transport.GetPipeline()).ToList();
        ((QuicPipeline)first[1]).Channel.Dispose();
        var next = Enumerable.Range(0, 4).Select(_ => rig.Transport.GetPipeline()).ToList();
        Assert.Equal([1, 4, 3, 1], next.Select(ChannelOf));
        Assert.Equal([1, 4, 3], rig.Pool.Objects.Select(c => c.Id));
    }

    [Fact]
    public async Task AFailedReplacement_ReachesTheCaller_AndLeavesThePoolUnchanged()
    {
        await using var rig = await QuicRig.StartAsync(maxChannels: 1);
        var pipeline = rig.Transport.GetPipeline();
        pipeline.EndSending();
        ((QuicPipeline)pipeline).Channel.Dispose();
        rig.QConnection.StopOpenStream();

        var error = Assert.Throws<InvalidOperationException>(() => rig.Transport.GetPipeline());
        Assert.Equal("Can not open stream in the current state.", error.Message);
        Assert.Equal(0, rig.Pool.Useds);
        Assert.Same(((QuicPipeline)pipeline).Channel, Assert.Single(rig.Pool.Objects));
    }

    [Fact]
    public void UnavailableNewObject_FailsWithCreationFailed_AndChangesNothing()
    {
        var available = false;
        var polling = new PollingSharingObjectPool<Item>(() => new Item { Available = available }, 0);
        Assert.Equal("创建失败", Assert.Throws<InvalidOperationException>(() => polling.Get()).Message);
        Assert.Equal((0, 0), (polling.Useds, polling.Objects.Count));
        available = true;
        var lease = polling.Get();
        Assert.Single(polling.Objects);
        lease.Dispose();
        lease.Dispose();
        Assert.Equal(0, polling.Useds);

        var sharing = new SharingObjectPool<Item>(() => new Item { Available = false }, 2);
        Assert.Equal("创建失败", Assert.Throws<InvalidOperationException>(() => sharing.Get()).Message);
        Assert.Equal(0, sharing.Count);
    }

    [Fact]
    public void LeastUsedPool_KeepsItsRingOrderedByLoans()
    {
        var made = 0;
        var pool = new SharingObjectPool<Item>(() => new Item { Name = ((char)('A' + made++)).ToString() }, 3);
        string Ring() => string.Join(" ", pool.Ring().Select(n => $"{n.Data.Name}{n.Used}"));

        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        Assert.Equal("C1 B1 A1", Ring());
        var c2 = pool.Get();
        Assert.Equal("C", c2.Data.Name);
        Assert.Equal("B1 A1 C2", Ring());
        b.Dispose();
        Assert.Equal("B0 A1 C2", Ring());
        c2.Dispose();
        Assert.Equal("B0 A1 C1", Ring());
        var b2 = pool.Get();
        Assert.Equal(("B", "B1 A1 C1"), (b2.Data.Name, Ring()));
        a.Dispose();
        Assert.Equal("A0 B1 C1", Ring());

        // An object found unavailable leaves the ring, disposed; the rest are in use, so a new one is made.
        a.Data.Available = false;
        var next = pool.Get();
        Assert.Equal(("D", true, "D1 B1 C1"), (next.Data.Name, a.Data.Disposed, Ring()));
        a.Dispose();
        Assert.Equal(3, pool.Count);
        c.Dispose();
        b2.Dispose();
        next.Dispose();
    }

    private sealed class Item : ISharingObject, IDisposable
    {
        public string Name { get; init; } = "";
        public bool Available { get; set; } = true;
        public bool Disposed { get; private set; }
        public bool IsAvailable => Available;
        public void Dispose() => Disposed = true;
    }
}
