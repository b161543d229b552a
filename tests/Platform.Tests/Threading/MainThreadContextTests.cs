using Platform.Hosting;
using Platform.Threading;

namespace Platform.Tests.Threading;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MainThreadContextTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Post_NeverRunsInline_AndRunsOnALaterFrame()
    {
        int ran = 0;
        SynchronizationContext.Current!.Post(_ => ran++, null);
        Assert.Equal(0, ran);
        _host.RunFrame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WorkPostedDuringADrain_WaitsForTheNextFrame()
    {
        var order = new List<int>();
        _host.Context.Post(() =>
        {
            order.Add(1);
            _host.Context.Post(() => order.Add(2));
        });
        _host.RunFrame();
        Assert.Equal([1], order);
        _host.RunFrame();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void Await_OnTheMainThread_ResumesOnIt_OnALaterFrame()
    {
        SynchronizationContext.SetSynchronizationContext(_host.Context);
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        int frameAfterYield = -1;
        bool done = false;

        async Task Work()
        {
            await Task.Delay(10);
            resumedOn = Environment.CurrentManagedThreadId;
            int before = Platform.Core.Time.FrameCount;
            await Frame.NextFrame();
            frameAfterYield = Platform.Core.Time.FrameCount - before;
            done = true;
        }

        Task work = Work();
        for (int i = 0; i < 500 && !done; i++)
        {
            Thread.Sleep(2);
            _host.RunFrame();
        }

        Assert.True(done);
        Assert.True(work.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(1, frameAfterYield);
    }

    [Fact]
    public void PostFromAnotherThread_RunsOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
#pragma warning disable xUnit1031 // the test thread is the host's main thread, so it blocks here instead of awaiting onto another
        Task.Run(() => _host.Context.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
#pragma warning restore xUnit1031
        _host.RunFrame();
        Assert.Equal(mainThread, ranOn);
    }
}
