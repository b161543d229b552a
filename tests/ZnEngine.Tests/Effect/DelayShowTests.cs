using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Effect;

public sealed class DelayShowTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.125 });
    private readonly float _maxDelta = Time.MaximumDeltaTime;

    public DelayShowTests() => _host.Start();

    public void Dispose()
    {
        Time.MaximumDeltaTime = _maxDelta;
        _host.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    [Fact]
    public void Windows_ShowAndHideInTurn_AWindowBeforeTheFirstFrameNeverShows_AndHideMeTwoFramesAfterTheEnd()
    {
        var root = new SceneObject("Delayed");
        root.SetActive(false);
        SceneObject a = Child(root, "Ring"), b = Child(root, "Smoke"), c = Child(root, "Flash");
        DelayShowEffect fx = root.AddComponent<DelayShowEffect>();
        fx.hideMe = true;
        fx.delayShowList.Add(new DelayShowNode { showMode = DelayShowMode.Show, startTime = 0.5f, endTime = 1f, objList = { a } });
        fx.delayShowList.Add(new DelayShowNode { showMode = DelayShowMode.Hide, startTime = 0.5f, endTime = 1f, objList = { b, null } });
        fx.delayShowList.Add(new DelayShowNode { showMode = DelayShowMode.Show, startTime = 0f, endTime = 0.05f, objList = { c } });
        root.SetActive(true);

        var seen = new List<string>();
        for (int frame = 1; frame <= 12; frame++)
        {
            _host.RunFrame();
            seen.Add($"{(a.ActiveSelf ? 'A' : '-')}{(b.ActiveSelf ? 'B' : '-')}{(c.ActiveSelf ? 'C' : '-')}{(root.ActiveSelf ? 'R' : '-')}");
        }

        // Frames at 0.125 s steps: the window 0.5..1.0 covers frames 4 to 8; every window is over at frame 9,
        // frame 10 ends the run and frame 11 hides the effect.
        Assert.Equal(["-B-R", "-B-R", "-B-R", "A--R", "A--R", "A--R", "A--R", "A--R", "-B-R", "-B-R", "-B--", "-B--"], seen);
    }

    [Fact]
    public void SteppedOverWindow_ShowsForOneFrame_AndWithoutEnableRunStaysIdle()
    {
        Time.MaximumDeltaTime = 1f;
        var root = new SceneObject("Burst");
        root.SetActive(false);
        SceneObject burst = Child(root, "BurstPart");
        ZnEngine.Effect.DelayShow fx = root.AddComponent<ZnEngine.Effect.DelayShow>();
        fx.m_DelayShowList.Add(new ZnEngine.Effect.DelayShowNode { m_StartTime = 0.5f, m_EndTime = 1f, m_ObjList = { burst } });
        root.SetActive(true);

        _host.ManualClock.Step = 0.4;
        _host.RunFrame();
        Assert.False(burst.ActiveSelf);
        _host.ManualClock.Step = 0.8;
        _host.RunFrame();
        Assert.True(burst.ActiveSelf);
        Assert.False(fx.m_DelayShowList[0].V_bShowFinish);
        _host.ManualClock.Step = 0.1;
        _host.RunFrame();
        Assert.False(burst.ActiveSelf);
        Assert.True(fx.m_DelayShowList[0].V_bShowFinish);

        var idle = new SceneObject("Idle");
        idle.SetActive(false);
        SceneObject part = Child(idle, "Part");
        DelayShowEffect waiting = idle.AddComponent<DelayShowEffect>();
        waiting.enableRun = false;
        waiting.hideMe = true;
        waiting.delayShowList.Add(new DelayShowNode { startTime = 0, endTime = 5, objList = { part } });
        idle.SetActive(true);
        _host.RunFrame();
        Assert.False(idle.ActiveSelf);
        Assert.True(part.ActiveSelf);

        idle.SetActive(true);
        waiting.Show(true);
        Assert.False(part.ActiveSelf);
        _host.RunFrame();
        Assert.True(part.ActiveSelf);
        Assert.True(idle.ActiveSelf);
    }
}
