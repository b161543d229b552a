using Platform.Core;
using Platform.Hosting;
using ZnEngine.Core;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Startup;

public sealed class TimerManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });
    private readonly TimerManager _timers = new();
    private readonly LogCapture _log = new();

    public TimerManagerTests()
    {
        _host.Start();
        _timers.Init();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>Runs frames with the manager's update at the end of each, as the game loop does for its first manager.</summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _host.RunFrame();
            _timers.Update();
        }
    }

    [Fact]
    public void Ids_StartAtZeroSharedByBothKinds()
    {
        Assert.Equal(0, _timers.AddTimer(_ => { }, 1f, 1));
        Assert.Equal(1, _timers.AddFrameTimer(_ => { }, 1, 1));
        Assert.Equal(2, _timers.AddTimer(_ => { }, 1f, 1));
        _timers.RemoveAll();
        Assert.Equal(3, _timers.AddFrameTimer(_ => { }, 1, 1));
    }

    [Theory]
    [InlineData(-1, 1f, "[TimerManager](AddTimer)execTimes invalid: -1)")]
    [InlineData(1, 0f, "[TimerManager](AddTimer)interval invalid: 0")]
    [InlineData(1, -0.5f, "[TimerManager](AddTimer)interval invalid: -0.5")]
    public void AddTimer_BadArguments_LogAndGiveMinusOne(int times, float interval, string text)
    {
        Assert.Equal(-1, _timers.AddTimer(_ => { }, interval, times));
        Assert.Equal((ZnEngineLogLevel.Error, text), Assert.Single(_log.Lines));
        Assert.Equal(0, _timers.TimerCount);
    }

    [Theory]
    [InlineData(-2, 1, "[TimerManager](AddFrameTimer)execTimes invalid: -2)")]
    [InlineData(0, 0, "[TimerManager](AddFrameTimer)intervalFrame invalid: 0")]
    public void AddFrameTimer_BadArguments_LogAndGiveMinusOne(int times, int interval, string text)
    {
        Assert.Equal(-1, _timers.AddFrameTimer(_ => { }, interval, times));
        Assert.Equal((ZnEngineLogLevel.Error, text), Assert.Single(_log.Lines));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 10)]
    public void RunCounts_ZeroMeansForever(int executeTimes, int expectedRuns)
    {
        int runs = 0;
        _timers.AddTimer(_ => runs++, 0.1f, executeTimes);
        Frames(10);
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(executeTimes == 0 ? 1 : 0, _timers.TimerCount);
    }

    [Fact]
    public void DueOrder_AndDeltaSincePreviousRunMeasuredFromCreation()
    {
        Frames(2);
        var order = new List<(string Name, float Delta)>();
        _timers.AddTimer(d => order.Add(("slow", d)), 0.45f, 1);
        _timers.AddTimer(d => order.Add(("fast", d)), 0.15f, 2);
        Frames(5);
        Assert.Equal(["fast", "fast", "slow"], order.Select(o => o.Name));
        Assert.Equal(0.2f, order[0].Delta, 4);
        Assert.Equal(0.2f, order[1].Delta, 4);
        Assert.Equal(0.5f, order[2].Delta, 4);
    }

    [Fact]
    public void FrameTimer_RunsEveryNFramesWithSeconds()
    {
        var deltas = new List<float>();
        _timers.AddFrameTimer(deltas.Add, 2, 3);
        Frames(7);
        Assert.Equal(3, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(0.2f, d, 4));
    }

    [Fact]
    public void TimeScaleZero_StopsTimeTimersNotFrameTimers()
    {
        int timeRuns = 0;
        int frameRuns = 0;
        _timers.AddTimer(_ => timeRuns++, 0.05f, 0);
        _timers.AddFrameTimer(_ => frameRuns++, 1, 0);
        Time.TimeScale = 0f;
        Frames(4);
        Assert.Equal((0, 4), (timeRuns, frameRuns));
        Time.TimeScale = 1f;
        Frames(1);
        Assert.Equal(1, timeRuns);
    }

    [Fact]
    public void RemoveTimer_IsLazy_IdStaysAnswerableUntilDue()
    {
        int runs = 0;
        int id = _timers.AddTimer(_ => runs++, 1f, 0);
        _timers.RemoveTimer(id);
        _timers.RemoveTimer(12345);
        Frames(5);
        Assert.Equal(1, _timers.TimerCount);
        _timers.RemoveTimer(id);
        Frames(6);
        Assert.Equal(0, _timers.TimerCount);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void RemoveTimer_InsideOwnCallback_DroppedAtNextExpiryWithoutRunning()
    {
        int runs = 0;
        int id = -1;
        id = _timers.AddTimer(_ =>
        {
            runs++;
            _timers.RemoveTimer(id);
        }, 0.1f, 0);
        Frames(1);
        Assert.Equal(1, runs);
        Assert.Equal(1, _timers.TimerCount);
        Frames(3);
        Assert.Equal(1, runs);
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndTimerGoesOn()
    {
        int runs = 0;
        _timers.AddTimer(_ =>
        {
            runs++;
            throw new InvalidOperationException("bad callback");
        }, 0.1f, 2);
        Frames(3);
        Assert.Equal(2, runs);
        Assert.Equal(2, _log.Lines.Count(l => l.Text == "[TimeBase](Execute)callback execute failed, error bad callback"));
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void TooShortInterval_RunsOncePerFrameInsteadOfLooping()
    {
        Frames(1);
        int runs = 0;
        _timers.AddTimer(_ => runs++, 1e-9f, 0);
        Frames(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void CallbackAddingTimer_NewOneNotDueInSamePass()
    {
        int inner = 0;
        _timers.AddFrameTimer(_ => _timers.AddFrameTimer(_ => inner++, 1, 1), 1, 1);
        Frames(1);
        Assert.Equal(0, inner);
        Frames(1);
        Assert.Equal(1, inner);
    }

    [Fact]
    public void RemoveAll_InsideCallback_EndsEverything()
    {
        int runs = 0;
        _timers.AddTimer(_ =>
        {
            runs++;
            _timers.RemoveAll();
        }, 0.1f, 0);
        _timers.AddTimer(_ => runs += 100, 0.1f, 0);
        Frames(3);
        Assert.True(runs is 1 or 101);
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void Singleton_IsTheGameLoopsFirstManagerKind()
    {
        Assert.Same(TimerManager.Instance, TimerManager.Instance);
        Assert.True(TimerManager.Instance.IsAutoUpdate());
    }
}
