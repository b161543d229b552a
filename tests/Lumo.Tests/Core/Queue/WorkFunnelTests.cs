namespace Lumo.Tests.Core.Queue;

/// <summary>The funnel that runs a connection's short channel steps: nothing is lost or run twice when many threads
/// queue at once, and a holding loop's steps wait for its release or its limit.</summary>
public class WorkFunnelTests
{
    private sealed class Step(Action run) : IThreadPoolWorkItem
    {
        public void Execute() => run();
    }

    [Fact]
    public async Task ItemsQueuedFromManyThreads_EachRunOnce_InTheOrderOfEachThread()
    {
        const int Threads = 8, PerThread = 2000;
        var funnel = new WorkFunnel();
        var seen = new int[Threads];
        var outOfOrder = 0;
        var done = new CountdownEvent(Threads * PerThread);
        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                var expected = i;
                funnel.Enqueue(new Step(() =>
                {
                    // One run at a time: the count of each thread is only touched by the funnel.
                    if (seen[t] != expected) Interlocked.Increment(ref outOfOrder);
                    seen[t]++;
                    done.Signal();
                }), asYield: i % 2 == 0);
            }
        })));
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), $"{done.CurrentCount} steps never ran");
        Assert.Equal(0, outOfOrder);
        Assert.All(seen, n => Assert.Equal(PerThread, n));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(WorkFunnel.HoldLimit, true)]
    public async Task AHoldingThread_ItsStepsWaitForTheReleaseOrTheLimit(int queued, bool runBeforeRelease)
    {
        var funnel = new WorkFunnel();
        var ran = new CountdownEvent(queued);
        var other = new ManualResetEventSlim();
        funnel.Hold();
        try
        {
            for (var i = 0; i < queued; i++) funnel.Enqueue(new Step(() => ran.Signal()), asYield: true);
            Assert.Equal(runBeforeRelease, ran.Wait(TimeSpan.FromMilliseconds(300)));
        }
        finally
        {
            funnel.Release();
        }
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
        // The hold belonged to the thread that took it: other threads' steps run at once.
        await Task.Run(() => funnel.Enqueue(new Step(other.Set), asYield: false));
        Assert.True(other.Wait(TimeSpan.FromSeconds(10)));
    }
}
