using Lumo.Transports.Tcp;

namespace Lumo.Tests.Transports.Tcp;

public class TcpTransportStreamTests
{
    /// <summary>An inner stream that counts its reads.</summary>
    private sealed class CountingStream(byte[] data) : MemoryStream(data)
    {
        public int Reads;
        public override int Read(byte[] buffer, int offset, int count) { Reads++; return base.Read(buffer, offset, count); }
    }

    [Fact]
    public async Task Reads_CopyOutOfTheBuffer_InPieces_AndReturn0ForeverAfterTheEnd()
    {
        var inner = new CountingStream([.. Enumerable.Range(0, 5000).Select(i => (byte)i)]);
        using var stream = new TcpTransportStream(inner);
        var ten = new byte[10];
        Assert.Equal(10, await stream.ReadAsync(ten.AsMemory(), CancellationToken.None));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), ten);
        var rest = new byte[8192];
        Assert.Equal(TcpTransportStream.ReadBufferSize - 10, stream.Read(rest.AsMemory()));
        Assert.Equal(1, inner.Reads);
        Assert.Equal(5000 - TcpTransportStream.ReadBufferSize, await stream.ReadAsync(rest, 0, rest.Length));
        Assert.Equal(0, await stream.ReadAsync(rest));
        var reads = inner.Reads;
        Assert.Equal(0, stream.Read(rest, 0, 1));
        Assert.Equal(reads, inner.Reads);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 11)]
    [InlineData(5, 6)]
    [InlineData(11, 0)]
    public void ArrayReads_OutsideTheArray_AreRefused(int offset, int count)
    {
        using var stream = new TcpTransportStream(new MemoryStream([1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[10], offset, count));
    }

    [Fact]
    public async Task Writes_OfASequence_GoOutSegmentBySegmentInOrder()
    {
        var inner = new MemoryStream();
        using var stream = new TcpTransportStream(inner);
        await stream.WriteAsync(TestSupport.Bytes.Split([1, 2, 3, 4, 5, 6], 2, 3), CancellationToken.None);
        await stream.WriteAsync(new byte[] { 7 });
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], inner.ToArray());
    }
}
