using System.Numerics;
using Platform.Hosting;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenTests
{
    // The tween list is static and a host's start does not empty it: tweens an earlier test's host left running
    // (a window test's, timed on the wall clock, may or may not have finished) would be counted here.
    public TweenTests() => TweenManager.Clear();

    private static void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            TweenManager.Update(step, step);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Ease_AtTime_GivesTheCurvesValue(Ease ease, float t, float expected)
    {
        using var host = new HeadlessHost();
        host.Start();
        float value = -1;
        Tweens.To(() => 0f, v => value = v, 1f, 1f).SetEase(ease);
        TweenManager.Update(t, t);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void NewTween_UsesTheDefaultEase_AndReadsItsStartWhenItStarts()
    {
        using var host = new HeadlessHost();
        host.Start();
        float source = 2f;
        float value = 0;
        Tween t = Tweens.To(() => source, v => value = v, 4f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        source = 0f;
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(3f, value, 4);
    }

    [Fact]
    public void IntTween_StepsThroughWholeNumbers_AndEndsOnTheEnd()
    {
        using var host = new HeadlessHost();
        host.Start();
        var seen = new List<int>();
        int completes = 0;
        Tweens.To(() => 0, seen.Add, 10, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        Run(1.5f);
        Assert.Equal(10, seen[^1]);
        Assert.Equal(1, completes);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Contains(5, seen);
        Assert.Equal(0, TweenManager.Count);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 1.25f, 2f)]
    public void Loops_StartEachCycleByTheirKind(LoopType type, float at, float expectedAt, float expectedEnd)
    {
        using var host = new HeadlessHost();
        host.Start();
        float value = -1;
        int steps = 0;
        Tweens.To(() => 0f, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        TweenManager.Update(at, at);
        Assert.Equal(expectedAt, value, 4);
        TweenManager.Update(1f, 1f);
        Assert.Equal(expectedEnd, value, 4);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void KillFromItsOwnCallback_StopsIt_WithoutCompleting_AndTheOthersRun()
    {
        using var host = new HeadlessHost();
        host.Start();
        Tween? self = null;
        int updates = 0, completes = 0, kills = 0;
        float other = 0;
        self = Tweens.To(() => 0f, _ => { }, 1f, 1f)
            .OnUpdate(() =>
            {
                if (++updates == 2)
                {
                    self!.Kill();
                }
            })
            .OnComplete(() => completes++)
            .OnKill(() => kills++);
        Tweens.To(() => 0f, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        Run(1.2f, 0.1f);
        Assert.Equal(2, updates);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        Assert.Equal(1f, other, 4);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void Delay_Pause_AndUnscaledTime()
    {
        using var host = new HeadlessHost();
        host.Start();
        float a = 0, b = 0;
        Tween ta = Tweens.To(() => 0f, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(1f);
        Tweens.To(() => 0f, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        TweenManager.Update(0, 0.5f);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 4);
        TweenManager.Update(1.5f, 0.1f);
        Assert.Equal(0.5f, a, 4);
        ta.Pause();
        TweenManager.Update(0.25f, 0.25f);
        Assert.Equal(0.5f, a, 4);
        ta.Play();
        TweenManager.Update(0.25f, 0.25f);
        Assert.Equal(0.75f, a, 4);
    }

    [Fact]
    public void Paths_ByLength_AndByPerPointDurations()
    {
        using var host = new HeadlessHost();
        host.Start();
        Vector3 p = Vector3.Zero, q = Vector3.Zero;
        // Lengths 1 then 3: half the time is 2 units along, one unit into the second leg.
        Tweens.Path(() => Vector3.Zero, v => p = v, [new Vector3(1, 0, 0), new Vector3(1, 0, 3)], 2f).SetEase(Ease.Linear);
        // Per point: the first point after 1 s, the second after 1 + 3 s.
        Tweens.ToArray(() => Vector3.Zero, v => q = v, [new Vector3(0, 2, 0), new Vector3(0, 2, 6)], [1f, 3f]).SetEase(Ease.Linear);
        TweenManager.Update(1f, 1f);
        Assert.Equal(new Vector3(1, 0, 1), p);
        Assert.Equal(new Vector3(0, 2, 0), q);
        TweenManager.Update(1.5f, 1.5f);
        Assert.Equal(new Vector3(1, 0, 3), p);
        Assert.Equal(new Vector3(0, 2, 3), q);
    }

    [Fact]
    public void ValueKinds_TextAlphaAxisAndOffsets()
    {
        using var host = new HeadlessHost();
        host.Start();
        string text = string.Empty;
        Platform.Rendering.Color c = default;
        Vector3 axis = Vector3.Zero;
        Platform.UI.Layout.RectOffset? offset = null;
        Tweens.To(() => "abcd", s => text = s, "WXYZ", 1f).SetEase(Ease.Linear);
        Tweens.ToAlpha(() => new Platform.Rendering.Color(1, 0.5f, 0, 1), v => c = v, 0f, 1f).SetEase(Ease.Linear);
        Tweens.ToAxis(() => new Vector3(1, 2, 3), v => axis = v, 10f, 1f, AxisConstraint.Y).SetEase(Ease.Linear);
        Tweens.To(() => new Platform.UI.Layout.RectOffset(0, 0, 0, 0), v => offset = v, new Platform.UI.Layout.RectOffset(10, 3, 0, 0), 1f).SetEase(Ease.Linear);
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal("WXcd", text);
        Assert.Equal(new Platform.Rendering.Color(1, 0.5f, 0, 0.5f), c);
        Assert.Equal(new Vector3(1, 6, 3), axis);
        Assert.Equal((5, 2), (offset!.Left, offset.Right));
    }
}
