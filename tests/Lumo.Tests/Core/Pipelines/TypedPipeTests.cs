/*
 * Checks that a completed pipe refuses writes at once but hands out its buffered items before
 * reads fail.
 */
using Lumo.Pipelines;

namespace Lumo.Tests.Core.Pipelines;

public class TypedPipeTests
{
    [Fact]
    public async Task CompletedPipe_DrainsThenFailsClosed()
    {
        var pipe = new Pipe<int>();
        Assert.False(pipe.Reader.TryRead(out _));
        for (var i = 1; i <= 3; i++) await pipe.Writer.WriteAsync(i);
        // Completing the reader end also closes the writer, hence the refused write of 4.
        pipe.Reader.Complete();
        Assert.False(pipe.Writer.TryWrite(4));
        for (var i = 1; i <= 3; i++) Assert.Equal(i, await pipe.Reader.ReadAsync());
        var ex = await Assert.ThrowsAsync<PipelineClosedException>(async () => await pipe.Reader.ReadAsync());
        Assert.Equal("The pipeline has been closed.", ex.Message);
    }
}
