using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public sealed class FrameUpdaterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FrameUpdaterTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : IFrameUpdateReceiver
    {
        public int Updates;
        public int Destroys;
        public float LastDelta = -1;
        public Action? OnUpdate;

        public void Update(float deltaTime, float unscaledDeltaTime)
        {
            Updates++;
            LastDelta = unscaledDeltaTime;
            OnUpdate?.Invoke();
        }

        public void OnDestroy() => Destroys++;
    }

    [Fact]
    public void Instance_IsHiddenPersistentObject()
    {
        FrameUpdater updater = FrameUpdater.Instance;
        Assert.Same(updater, FrameUpdater.Instance);
        Assert.Equal("FrameUpdater", updater.Name);
        Assert.Same(World.PersistentScene, updater.SceneObject.Scene);
    }

    [Fact]
    public void AddedTwice_CalledOncePerFrameWithTimeSteps()
    {
        var r = new Receiver();
        FrameUpdater.AddReceiver(r);
        FrameUpdater.AddReceiver(r);
        _host.RunFrames(3);
        Assert.Equal(3, r.Updates);
        Assert.Equal(_host.Options.FixedStep, r.LastDelta, 5);
    }

    [Fact]
    public void RemovedInsideItsUpdate_NotCalledNextFrame_AddedDuringPass_WaitsAFrame()
    {
        var late = new Receiver();
        var self = new Receiver();
        self.OnUpdate = () =>
        {
            FrameUpdater.RemoveReceiver(self);
            FrameUpdater.AddReceiver(late);
        };
        FrameUpdater.AddReceiver(self);
        _host.RunFrame();
        Assert.Equal((1, 0), (self.Updates, late.Updates));
        _host.RunFrame();
        Assert.Equal((1, 1), (self.Updates, late.Updates));
    }

    [Fact]
    public void FailingReceiver_DoesNotDoubleCallOthersNextFrame()
    {
        var a = new Receiver();
        var b = new Receiver();
        var bad = new Receiver { OnUpdate = () => throw new InvalidOperationException("receiver failed") };
        FrameUpdater.AddReceiver(a);
        FrameUpdater.AddReceiver(bad);
        FrameUpdater.AddReceiver(b);
        using (new LogCapture())
        {
            _host.RunFrame();
            (int a1, int b1) = (a.Updates, b.Updates);
            _host.RunFrame();
            Assert.InRange(a.Updates - a1, 0, 1);
            Assert.InRange(b.Updates - b1, 0, 1);
        }

        Assert.Equal(2, bad.Updates);
        Assert.Equal(3, FrameUpdater.Instance.ReceiverCount);
    }

    [Fact]
    public void Destroyed_TellsEachReceiverOnceAndForgetsThem_NextUseCreatesNewUpdater()
    {
        var a = new Receiver();
        var b = new Receiver();
        FrameUpdater.AddReceiver(a);
        FrameUpdater.AddReceiver(b);
        FrameUpdater first = FrameUpdater.Instance;
        SceneObject.Destroy(first.SceneObject);
        _host.RunFrame();
        Assert.Equal((1, 1), (a.Destroys, b.Destroys));
        int updatesBefore = a.Updates;

        FrameUpdater.RemoveReceiver(a);
        Assert.NotSame(first, FrameUpdater.Instance);
        Assert.Equal(0, FrameUpdater.Instance.ReceiverCount);
        _host.RunFrame();
        Assert.Equal(updatesBefore, a.Updates);
    }

    [Fact]
    public void Quit_TellsReceivers()
    {
        var a = new Receiver();
        FrameUpdater.AddReceiver(a);
        _host.Stop();
        Assert.Equal(1, a.Destroys);
    }
}
