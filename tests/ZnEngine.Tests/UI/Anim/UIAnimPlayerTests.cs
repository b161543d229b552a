using Marlo;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;

namespace ZnEngine.Tests.UI.Anim;

/// <summary>The track clip player on the real frame driver, 1/8 s a frame.</summary>
public sealed class UIAnimPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.125 });
    private readonly SceneObject _root;
    private readonly SceneObject _child;
    private readonly UIAnimPlayer _player;
    private readonly List<string> _log = new();

    public UIAnimPlayerTests()
    {
        _host.Start();
        _root = new SceneObject("Window");
        _child = new SceneObject("Title");
        _root.AddComponent<RectTransform>();
        _child.Transform.SetParent(_root.Transform);
        _player = _root.AddComponent<UIAnimPlayer>();
    }

    public void Dispose()
    {
        ZnEngine.Effect.EffectManager.Instance.V_Speed = 1f;
        _host.Dispose();
    }

    // x follows clip time (seconds) one to one, so the pose tells the time applied.
    private UIAnimClipData Clip(string name, int delay, int duration, bool loop = false, string group = "", bool bySpeed = false) => new()
    {
        V_RootObj = _root,
        V_AnimName = name,
        V_GroupID = group,
        V_Delay = delay,
        V_Duration = duration,
        V_Loop = loop,
        V_IsChangeBySpeed = bySpeed,
        V_AnimCurveList = new[]
        {
            new UIAnimCurve
            {
                V_AniObjPath = "Title",
                V_ScriptType = EM_ScriptType.Transform,
                V_AnimType = EM_AnimType.PositionX,
                V_AnimCurve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(10, 10, 1, 1)),
            },
        },
    };

    private string Log => string.Join(",", _log);

    private float X => _child.Transform.LocalPosition.X;

    private Action Note(string s) => () => _log.Add(s);

    [Fact]
    public void Scripts_ReachTheByNameAndTheByObjectForms()
    {
        _player.AnimDatas = new() { Clip("a", 0, 1000) };
        using var lua = new Platform.Lua.LuaEnv();
        ZnEngine.Core.LuaBinder.Bind(lua);
        lua.SetGlobal("player", _player);
        lua.SetGlobal("root", _root);
        lua.SetGlobal("other", new SceneObject("Other"));
        lua.DoString("""
            log = ""
            player:Play("a", function() log = log .. "name;" end, 0, false, 1, nil)
            player:Skip(other, "a")
            player:Skip("a")
            player:Play(root, "a", function() log = log .. "object;" end, 0, false, 1, nil)
            player:Stop(other, "a")
            player:Skip(root, "a")
            player:Play(root, "a", function() log = log .. "stopped;" end, 0, false, 1, nil)
            player:Stop(root, "a")
            player:Stop("a")
            """);
        Assert.Equal("name;object;", lua.GetGlobal<string>("log"));
    }

    [Fact]
    public void CallbackGoesToTheLongestClip_FirstOnTies()
    {
        _player.AnimDatas = new() { Clip("a", 0, 500), Clip("a", 200, 300), Clip("b", 0, 100) };
        _player.Play("a", Note("done"));
        _host.RunFrames(5);
        Assert.Empty(_log);
        _host.RunFrame();
        Assert.Equal("done", Log);
        _player.Play("missing", Note("never"));
        _host.RunFrames(3);
        Assert.Equal("done", Log);
    }

    [Fact]
    public void ExtraDelay_ClipDelay_AndTheFirstFrameApplied()
    {
        _player.AnimDatas = new() { Clip("a", 0, 0), Clip("d", 250, 0) };
        _child.Transform.LocalPosition = new(5, 0, 0);
        _player.Play("a", null, 100);
        Assert.Equal(0f, X);
        _host.RunFrame();
        Assert.Equal(0f, X);
        _host.RunFrame();
        Assert.Equal(0f, X);
        _host.RunFrame();
        Assert.Equal(0.125f, X, 4);

        _player.Stop("a");
        _child.Transform.LocalPosition = new(5, 0, 0);
        _player.Play("d");
        Assert.Equal(5f, X);
        _host.RunFrames(3);
        Assert.Equal(5f, X);
        _host.RunFrame();
        Assert.Equal(0.125f, X, 4);
    }

    [Fact]
    public void Replace_TwoPlaysInOneFrame_AndLoopOvershoot()
    {
        _player.AnimDatas = new() { Clip("a", 0, 0), Clip("l", 0, 1000, loop: true) };
        _player.Play("a", Note("first"));
        _host.RunFrames(2);
        _player.Play("a", Note("second"));
        Assert.Equal("first", Log);
        Assert.Equal(0f, X);

        _player.Stop("a");

        // Two requests before the frame step: the second does not see the first, both run.
        _player.Play("l", Note("l1"));
        _player.Play("l", Note("l2"));
        Assert.DoesNotContain("l1", _log);
        _host.RunFrames(10);
        Assert.Equal(1.125f - 1f, X, 4);
    }

    [Theory]
    [InlineData(2f, true, 0.5f, 0.125f)]
    [InlineData(2f, false, 0.5f, 0.25f)]
    [InlineData(1f, true, 0.5f, 0.0625f)]
    public void Speeds_IncludingTheEffectSpeeds(float speed, bool bySpeed, float effect, float expected)
    {
        ZnEngine.Effect.EffectManager.Instance.V_Speed = effect;
        _player.AnimDatas = new() { Clip("a", 0, 0, bySpeed: bySpeed) };
        _player.Play("a", null, 0, false, speed);
        _host.RunFrames(2);
        Assert.Equal(expected, X, 4);
    }

    [Fact]
    public void StopShowsTheFirstFrameSilently_SkipShowsTheEndAndCallsBack()
    {
        _player.AnimDatas = new() { Clip("a", 0, 1000) };
        _player.Play("a", Note("a"));
        _host.RunFrames(3);
        _player.Stop("a");
        Assert.Equal(0f, X);
        _host.RunFrames(20);
        Assert.Empty(_log);

        _player.Play("a", Note("a"));
        _host.RunFrames(3);
        _player.Skip("a");
        Assert.Equal(2f, X, 4);
        Assert.Equal("a", Log);
        _host.RunFrames(20);
        Assert.Equal("a", Log);
    }

    [Fact]
    public void DisableEndsPlaysWithoutThePauseFlag_KeepsTheOthers_DestroyEndsAll()
    {
        _player.AnimDatas = new() { Clip("a", 0, 0), Clip("p", 0, 0), Clip("q", 0, 0) };
        _player.Play("a", Note("a"));
        _player.Play("p", Note("p"), 0, pauseWhenDisable: true);
        _host.RunFrame();
        _player.Play("q", Note("q"), 0, pauseWhenDisable: true);
        _player.Enabled = false;
        Assert.Equal("a", Log);
        _player.Enabled = true;
        _host.RunFrame();
        SceneObject.Destroy(_root);
        _host.RunFrame();
        Assert.Equal("a,p", Log);
    }

    [Fact]
    public void List_SharedCallbackPerPlayer_AndTheLookupOverAncestorsThenDescendants()
    {
        _player.AnimDatas = new() { Clip("a", 0, 100) };
        var other = new SceneObject("Other");
        other.Transform.SetParent(_root.Transform);
        UIAnimPlayer second = other.AddComponent<UIAnimPlayer>();
        second.AnimDatas = new() { Clip("a", 0, 100) };
        var top = new SceneObject("Top");
        _root.Transform.SetParent(top.Transform);
        UIAnimPlayerList list = top.AddComponent<UIAnimPlayerList>();
        list.V_PlayerList = new()
        {
            new UIAnimPlayerData { V_AnimName = "a", V_AniPlayer = _player },
            new UIAnimPlayerData { V_AnimName = "a", V_AniPlayer = second },
            new UIAnimPlayerData { V_AnimName = "a", V_AniPlayer = null },
        };
        list.Play("a", Note("shared"));
        _host.RunFrames(3);
        Assert.Equal("shared,shared", Log);

        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(other.Transform);
        inner.SetActive(false);
        UIAnimPlayerList below = inner.AddComponent<UIAnimPlayerList>();
        below.V_PlayerList = new() { new UIAnimPlayerData { V_GroupID = "g", V_AniPlayer = second } };
        top.SetActive(false);
        Assert.Same(list, UIAnimPlayerList.GetUIAnimPlayerListByName(other, "a"));
        Assert.Same(below, UIAnimPlayerList.GetUIAnimPlayerListByGroup(_root, "g"));
        Assert.Null(UIAnimPlayerList.GetUIAnimPlayerListByName(other, "none"));
    }
}
