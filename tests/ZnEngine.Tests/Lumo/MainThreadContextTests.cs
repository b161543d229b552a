using System.Buffers;
using Lumo.Bridge;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Lumo;

/// <summary>The main-thread queue: order, failures, additions during a drain, disposal and its host object.</summary>
[Collection("Logger")]
public sealed class MainThreadContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _ran = [];

    public MainThreadContextTests()
    {
        LumoRuntime.ResetForTests();
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        LumoRuntime.ResetForTests();
        _log.Dispose();
    }

    private static MainThreadLumoContext NewContext() => new(null, new FrameRoutineManager());

    [Fact]
    public void OneDrain_RunsEverythingQueued_InOrder_PastFailures_AndAdditionsDuringIt()
    {
        MainThreadLumoContext context = NewContext();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            // Each producer thread has finished adding before the next starts, so the queue's order is known.
            var producer = new Thread(() =>
            {
                context.AddOperation(() => { _ran.Add("t" + n); threads.Add(Environment.CurrentManagedThreadId); }, null);
                if (n == 1)
                {
                    context.AddOperation(() => throw new InvalidOperationException("fails"), null);
                }
            });
            producer.Start();
            producer.Join();
        }

        context.AddOperation(() =>
        {
            _ran.Add("outer");
            context.AddOperation(() => _ran.Add("inner"), null);
        }, null);
        Assert.Empty(_ran);

        _host.RunFrame();
        Assert.Equal(["t0", "t1", "t2", "outer", "inner"], _ran);
        Assert.All(threads, t => Assert.Equal(main, t));
        _host.RunFrame();
        Assert.Equal(5, _ran.Count);
    }

    [Fact]
    public void Dispose_CancelsWhatIsQueued_ThenRefusesAdditions()
    {
        MainThreadLumoContext context = NewContext();
        var canceled = new List<string>();
        context.AddOperation(() => _ran.Add("action"), e => canceled.Add(e.Message));
        var request = new HandleRequestResponseOperation(() => new ReadOnlySequence<byte>([1]));
        context.AddOperation(request);
        context.AddOperation(new HandleFireAndForgetOperation(() => _ran.Add("push")));

        context.Dispose();
        context.Dispose();
        Assert.False(context.AddOperation(() => _ran.Add("late"), null));
        _host.RunFrames(3);

        Assert.Empty(_ran);
        Assert.Equal(["任务已取消"], canceled);
        Assert.True(request.Task.IsFaulted);
        Assert.Equal("任务已取消", request.Task.Exception!.InnerException!.Message);
    }

    [Fact]
    public async Task HandleRequestResponseOperation_CompletesWithTheFunctionsBytesOrItsFailure()
    {
        var ok = new HandleRequestResponseOperation(() => new ReadOnlySequence<byte>([7, 8]));
        var failing = new HandleRequestResponseOperation(() => throw new InvalidOperationException("handler failed"));
        ok.Execute();
        ok.Cancel();
        failing.Execute();
        Assert.Equal([7, 8], (await ok.Task).ToArray());
        Assert.Equal("handler failed", failing.Task.Exception!.InnerException!.Message);
    }

    [Fact]
    public void LumoRuntime_IsOneObject_ThatSurvivesASceneChange_AndKeepsDraining()
    {
        LumoRuntime runtime = LumoRuntime.Instance;
        Assert.Same(runtime, LumoRuntime.Instance);
        Assert.Equal("LumoRuntime", runtime.SceneObject.Name);
        MainThreadLumoContext context = NewContext();

        World.ReplaceAllScenes(World.CreateScene("next"));
        context.AddOperation(() => _ran.Add("after"), null);
        _host.RunFrame();

        Assert.False(runtime.IsDestroyed);
        Assert.Same(runtime, LumoRuntime.Instance);
        Assert.Equal(["after"], _ran);
    }

    [Fact]
    public void AddAction_RunsOnALaterFrame_AndReportsAFailingAction()
    {
        LumoManager.ResetForTests();
        LumoManager.AddAction(() => throw new InvalidOperationException("bad action"));
        LumoManager.AddAction(() => _ran.Add("action"));
        Assert.Empty(_ran);
        _host.RunFrame();
        Assert.Equal(["action"], _ran);
        Assert.Contains(_log.Console, c => c.Text.StartsWith("[LumoManager](CreateEnumerator) System.InvalidOperationException: bad action", StringComparison.Ordinal));
        LumoManager.ResetForTests();
    }

    [Fact]
    public void ContextOnADestroyedHost_NeverDrains()
    {
        var host = new SceneObject("Gone").AddComponent<LumoRuntime>();
        SceneObject.DestroyImmediate(host.SceneObject);
        var context = new MainThreadLumoContext(null, new FrameRoutineManager(host));
        Assert.True(context.AddOperation(() => _ran.Add("never"), null));
        _host.RunFrames(2);
        Assert.Empty(_ran);
    }
}
