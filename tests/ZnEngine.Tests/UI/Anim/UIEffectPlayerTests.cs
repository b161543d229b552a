using System.Numerics;
using System.Reflection;
using Marlo;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Tests.Resources;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI.Anim;

/// <summary>The UI effect player with the real resource layer and a fresh timer manager (so its first id is 0).</summary>
[Collection("Logger")]
public sealed class UIEffectPlayerTests : IDisposable
{
    private readonly ResourceTestEnvironment _env = new();
    private readonly TimerManager _timers = new();
    private readonly SceneObject _window;
    private readonly UIEffectPlayer _player;
    private readonly List<string> _log = new();

    public UIEffectPlayerTests()
    {
        typeof(Singleton<TimerManager>).GetField("m_Instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, _timers);
        _window = new SceneObject("Window") { Layer = 5 };
        _window.AddComponent<RectTransform>();
        _player = _window.AddComponent<UIEffectPlayer>();
    }

    public void Dispose()
    {
        typeof(Singleton<TimerManager>).GetField("m_Instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        _env.Dispose();
    }

    private string Log => string.Join(",", _log);

    private Action Note(string s) => () => _log.Add(s);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _env.Host.RunFrame();
            _timers.Update();
        }
    }

    private void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    private SceneObject Child(string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(_window.Transform, false);
        return go;
    }

    private UIEffectData Effect(string name, int delay = 0, int duration = 0, string group = "", string template = "") =>
        new() { effectName = name, templateName = template, tran = _window.Transform, delay = delay, duration = duration, groupId = group };

    [Fact]
    public void InstanceArrivingLate_IsShownOnArrival_AndCallsBackAfterItsDuration()
    {
        _player.EffectDatas = new() { Effect("fx", 0, 1500, template: "Ball") };
        SceneObject? loaded = null;
        Assert.Equal(0, _player.Play("fx", Note("done"), false, null, o => loaded ??= o));
        Assert.Null(_player.GetEffectObj("fx"));
        Assert.True(_env.RunUntil(() => _player.GetEffectObj("fx") is not null));
        SceneObject fx = _player.GetEffectObj("fx")!;
        Assert.Same(fx, loaded);
        Assert.True(fx.ActiveSelf);
        Assert.Same(_window.Transform, fx.Transform.Parent);
        Assert.Equal(5, fx.Layer);
        Seconds(1.4f);
        Assert.Equal(string.Empty, Log);
        Seconds(0.2f);
        Assert.Equal("done", Log);
        Assert.False(fx.ActiveSelf);
        Assert.True(_player.IsPlaying(0));
    }

    [Fact]
    public void TimerIdZero_IsCancelledByStop_SoNoCallback()
    {
        Child("fx");
        _player.EffectDatas = new() { Effect("fx", 0, 500) };
        _player.Play("fx", Note("done"));
        _player.Stop(0);
        Seconds(1);
        Assert.Equal(string.Empty, Log);

        // The completion timer was the manager's first, id 0.
        Assert.Equal(1, _timers.AddTimer(null, 1, 1));
    }

    [Fact]
    public void ReplayNow_OnlyTheNewCallbackRuns_WithoutItTheRequestIsIgnored()
    {
        Child("fx");
        _player.EffectDatas = new() { Effect("fx", 0, 500) };
        _player.Play("fx", Note("first"));
        Assert.Equal(-1, _player.PlayEffect("fx", Note("ignored")));
        Seconds(0.25f);
        _player.Play("fx", Note("second"), true);
        Seconds(0.4f);
        Assert.Equal(string.Empty, Log);
        Seconds(0.2f);
        Assert.Equal("second", Log);
        Assert.Equal(0, _player.PlayEffect("fx", Note("third")));
    }

    [Fact]
    public void Groups_CountTheirMembers_EndlessMemberOnlyByForcedStop_EmptyAtOnce()
    {
        foreach (string n in new[] { "a", "b", "c" })
        {
            Child(n);
        }

        _player.EffectDatas = new() { Effect("a", 0, 500, "g"), Effect("b", 0, 800, "g"), Effect("c", 0, 0, "g") };
        _player.PlayGroup("g", Note("group"));
        Seconds(2);
        Assert.Equal(string.Empty, Log);
        _player.StopByName("c", true);
        Assert.Equal("group", Log);
        _player.PlayGroup("none", Note("empty"));
        Assert.Equal("group,empty", Log);
    }

    [Fact]
    public void AnchorsBeforeArrival_DestroyWhilePending_EqualRotation_UnknownName()
    {
        _player.EffectDatas = new() { Effect("fx", 0, 0, template: "Ball"), Effect("gone", 0, 0, template: "Cone") };
        _player.Play("fx");
        _player.SetAnchor(0, new Vector2(0, 1), new Vector2(0, 1));
        _player.SetAnchoredPosition(0, new Vector3(12, -7, 0));
        _player.Play("gone");
        _player.Destroy(1);
        Assert.False(_player.IsPlaying(1));
        Assert.True(_env.RunUntil(() => _player.GetEffectObj("fx") is not null));
        Frames(3);
        var rect = _player.GetEffectObj("fx")!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0, 1), new Vector2(12, -7)), (rect.AnchorMin, rect.AnchoredPosition));
        Assert.DoesNotContain(_window.Transform.Children, c => c.Name.StartsWith("Cone", StringComparison.Ordinal));

        rect.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 1);
        _player.SetRotation(0, Quaternion.Identity);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0, 0, 1), rect.Transform.LocalRotation);

        Assert.Equal(-1, _player.Play("nothing"));
        Assert.Contains(_env.Log.Lines, l => l.Text.EndsWith(" 播放UI特效时找不到对应特效配置信息: nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void AReusedRecord_NeverCallsTheEarlierCallback()
    {
        Child("fx");
        Child("other");
        _player.EffectDatas = new() { Effect("fx", 0, 500), Effect("other", 0, 500) };
        _player.Play("fx", Note("old"));
        _player.ReleaseAll();
        _player.Play("other", Note("new"));
        Seconds(1);
        Assert.Equal("new", Log);
    }

    [Fact]
    public void AnimProgressOnAnInactiveObject_SetsTheEndAndCallsBackAtOnce()
    {
        var go = new SceneObject("anim");
        go.AddComponent<Animator>();
        AnimProgress p = go.AddComponent<AnimProgress>();
        go.SetActive(false);
        p.PlayProgressFromTo(0.2f, 0.8f, Note("finished"));
        Assert.Equal((0.8f, false), (p.targetProgress, p.isTweening));
        Assert.Equal("finished", Log);
    }
}
