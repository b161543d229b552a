using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using ZnEngine.UI;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class TurntableTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly Turntable _wheel;

    public TurntableTests()
    {
        _host.Start();
        _wheel = new SceneObject("Wheel").AddComponent<Turntable>();
        _host.RunFrame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.RunFrame();
        }
    }

    [Theory]
    [InlineData(2, 8, -810f, -90f)]
    [InlineData(0, 8, -720f, 0f)]
    [InlineData(7, 8, -1035f, -315f)]
    [InlineData(-2, 8, -810f, -90f)]
    [InlineData(10, 8, -810f, -90f)]
    public void Play_EndAngle_AndWhereSkipLeavesTheWheel(int index, int total, float endAngle, float clockwise)
    {
        _wheel.Play(index, total, null, null);
        Assert.Equal(endAngle, _wheel.EndAngle, 3);
        _wheel.Skip();
        Assert.Equal(Turntable.State.None, _wheel.CurrentState);
        float cw = _wheel.ClockwiseAngle;
        Assert.True(MathF.Abs(cw - clockwise) < 0.01f || MathF.Abs(cw - clockwise) > 359.99f, $"clockwise {cw}");
    }

    [Fact]
    public void Spin_ReportsEveryItemInOrder_AcceleratesEasesAndFinishesOnTheTarget()
    {
        _wheel.velocity = 480; // 8° a frame at full speed: no item is skipped
        _wheel.duration = 1.5f;
        var passing = new List<int>();
        int finished = 0;
        _wheel.Play(2, 8, () => finished++, passing.Add);
        Frames(30);
        Assert.Equal(0.5f, _wheel.Factor, 2);
        Frames(60);
        Assert.Equal(1f, _wheel.Factor);

        Assert.True(_host.RunUntil(() => _wheel.CurrentState == Turntable.State.None, 2000));
        Assert.Equal(1, finished);
        Assert.Equal(-90f, _wheel.ClockwiseAngle, 2);
        for (int i = 1; i < passing.Count - 1; i++)
        {
            Assert.Equal((passing[i - 1] + 1) % 8, passing[i]);
        }

        Assert.Equal(2, passing[^1]);
        Assert.True(passing.Count > 16, $"only {passing.Count} reports");
    }

    [Fact]
    public void EndPhase_EasesToWithinADegreeAndThenSnaps()
    {
        _wheel.duration = 0; // the code default: the spin phase ends on the next frame
        int finished = 0;
        _wheel.Play(3, 8, () => finished++, null);
        Frames(2);
        Assert.Equal(Turntable.State.End, _wheel.CurrentState);
        Assert.True(_host.RunUntil(() => finished == 1, 600));
        Assert.Equal(-135f, _wheel.ClockwiseAngle, 2);
    }

    [Fact]
    public void Skip_WhileSpinning_CallsPlayingWithTheTargetThenFinish_AndWhileIdleRunsNothingUnstored()
    {
        var calls = new List<string>();
        _wheel.duration = 5;
        _wheel.Play(5, 8, () => calls.Add("finish"), i => calls.Add("playing " + i));
        Frames(3);
        calls.Clear();
        _wheel.Skip();
        Assert.Equal(["playing 5", "finish"], calls);

        calls.Clear();
        _wheel.PlayIdle();
        Frames(10);
        Assert.NotEqual(-225f, _wheel.ClockwiseAngle, 1);
        _wheel.Skip();
        Assert.Empty(calls);
        Assert.Equal(Turntable.State.None, _wheel.CurrentState);
        Assert.Equal(-225f, _wheel.ClockwiseAngle, 2);

        _wheel.Skip(); // idle already over: nothing to finish
        _wheel.StopIdle();
        Assert.Equal(Turntable.State.None, _wheel.CurrentState);
    }

    [Fact]
    public void Disable_StopsTheSpinAndDropsTheCallbacks_AndABadTotalChangesNothing()
    {
        int calls = 0;
        _wheel.duration = 0.1f;
        _wheel.Play(1, 8, () => calls++, _ => calls++);
        Frames(1);
        calls = 0;
        _wheel.Enabled = false;
        _wheel.Enabled = true;
        Assert.Equal(Turntable.State.None, _wheel.CurrentState);
        Frames(30);
        _wheel.Skip();
        Assert.Equal(0, calls);

        float before = _wheel.EndAngle;
        _wheel.PlayIdle();
        _wheel.Play(1, 0, () => calls++, null);
        Assert.Equal(Turntable.State.Idle, _wheel.CurrentState);
        Assert.Equal(before, _wheel.EndAngle);
        Assert.Contains(_log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text == "[Turntable](Play)total invalid:[0]");
    }

    [Fact]
    public void InstantiateItemGo_LaysEightActiveCopiesOnTheCircleUprightWithCallbacks()
    {
        var template = new SceneObject("Item");
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        template.SetActive(false);
        var parent = new SceneObject("Items");
        parent.Transform.Rotation = MathQ.Euler(0, 0, 30);
        var made = new List<(int Index, SceneObject Go)>();
        _wheel.InstantiateItemGo(8, 2f, template, parent.Transform, (i, go) => made.Add((i, go)));

        Assert.Equal(Enumerable.Range(0, 8), made.Select(m => m.Index));
        for (int i = 0; i < 8; i++)
        {
            Transform t = made[i].Go.Transform;
            float a = 45f * i * MathQ.Deg2Rad;
            Assert.True(made[i].Go.ActiveSelf);
            Assert.Same(parent.Transform, t.Parent);
            Assert.Equal(Vector3.One, t.LocalScale);
            Assert.True(Vector3.Distance(new Vector3(2 * MathF.Sin(a), 2 * MathF.Cos(a), 0), t.LocalPosition) < 1e-4f, $"item {i} at {t.LocalPosition}");
            Assert.True(Vector3.Distance(Vector3.UnitY, t.Up) < 1e-4f, $"item {i} up {t.Up}");
        }

        Assert.Null(_wheel.InstantiateItemGo(0, 8, 2f, template, null));
    }
}
