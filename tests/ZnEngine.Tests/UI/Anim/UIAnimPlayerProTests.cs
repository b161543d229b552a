using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;

namespace ZnEngine.Tests.UI.Anim;

/// <summary>The animation-clip player on the real playback graph and animator, 1/8 s a frame.</summary>
public sealed class UIAnimPlayerProTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.125 });
    private readonly SceneObject _go;
    private readonly RectTransform _rect;
    private readonly UIAnimPlayerPro _player;
    private readonly List<string> _log = new();

    public UIAnimPlayerProTests()
    {
        _host.Start();
        _go = new SceneObject("Window");
        _rect = _go.AddComponent<RectTransform>();
        _go.AddComponent<Animator>();
        _player = _go.AddComponent<UIAnimPlayerPro>();
    }

    public void Dispose() => _host.Dispose();

    private string Log => string.Join(",", _log);

    private Action Note(string s) => () => _log.Add(s);

    // Anchored x = 100 × clip seconds over one second.
    private static AnimationClip Slide(string name, bool loop = false)
    {
        var clip = new AnimationClip { Name = name, length = 1, loop = loop };
        clip.SetCurve("", "anchoredPosition.x", new AnimationCurve(new Keyframe(0, 0, 100, 100), new Keyframe(1, 100, 100, 100)));
        return clip;
    }

    private void Configure(params (string Name, int Delay, int Duration, bool Loop)[] clips)
    {
        foreach ((string name, int delay, int duration, bool loop) in clips)
        {
            _player.m_ClipDatasList.Add(new UIAnimClipDataPro { m_AnimName = name, m_AnimationClip = Slide(name, loop), m_Delay = delay, m_Duration = duration });
        }
    }

    [Fact]
    public void SecondPlayIgnoredWhileActive_AcceptedAfterRemoval()
    {
        Configure(("a", 0, 250, false));
        _player.Play("a", Note("a1"));
        _player.Play("a", Note("ignored"));
        // The first frame shows the clip at 0, where the start put it.
        _host.RunFrames(2);
        Assert.Equal(12.5f, _rect.AnchoredPosition.X, 3);
        _host.RunFrame();
        Assert.Equal("a1", Log);
        _player.Play("a", Note("a2"));
        _host.RunFrames(3);
        Assert.Equal("a1,a2", Log);
    }

    [Fact]
    public void DelayInWholeSecondsAddsToTheClipDelay()
    {
        Configure(("a", 300, 100, false));
        _player.Play("a", Note("a"), 2);
        _host.RunFrames(18);
        Assert.Equal(0f, _rect.AnchoredPosition.X, 3);
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(12.5f, _rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void StartingBEndsAAtOnce_AndNameRemovedAfterTheStep()
    {
        Configure(("a", 0, 10000, false), ("b", 0, 10000, false));
        _player.Play("a", Note("a"));
        _host.RunFrame();
        _player.Play("b", Note("b"));
        Assert.Equal("a", Log);
        _player.Play("a", Note("again"));
        _host.RunFrame();
        _player.Play("a", Note("a2"));
        Assert.Equal("a,b", Log);
    }

    [Theory]
    [InlineData(2f, 4, 5)]
    [InlineData(1f, 8, 9)]
    [InlineData(0f, 200, -1)]
    public void EndsAtDurationOverSpeed(float speed, int quiet, int endFrame)
    {
        Configure(("a", 0, 1000, false));
        _player.Play("a", Note("end"), 0, false, speed);
        _host.RunFrames(quiet);
        Assert.Equal(string.Empty, Log);
        if (endFrame > 0)
        {
            _host.RunFrames(endFrame - quiet);
            Assert.Equal("end", Log);
        }
    }

    [Theory]
    [InlineData(false, 100f, 1.0)]
    [InlineData(true, 0f, -1.0)]
    public void SkipHoldsAtOneSecondOrMinusOneForLoopingClips(bool loop, float x, double time)
    {
        Configure(("a", 0, 5000, loop));
        _player.Play("a", Note("a"));
        _host.RunFrames(2);
        _player.Skip("a");
        Assert.Equal("a", Log);
        _host.RunFrames(2);
        Assert.Equal(time, _player.GetAnimTime(), 4);
        Assert.Equal(x, _rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void SetAnimTime_SetSpeed_Reset_AndGetAnimTimeByName()
    {
        Configure(("a", 200, 800, false));
        Assert.Equal((1000, 0), (_player.GetAnimTime("a"), _player.GetAnimTime("none")));
        _player.Play("a");
        _host.RunFrames(2);
        _player.SetAnimTime(0.5f);
        _host.RunFrame();
        Assert.Equal(50f, _rect.AnchoredPosition.X, 3);
        _player.SetSpeed("a", 2);
        _host.RunFrame();
        Assert.Equal(75f, _rect.AnchoredPosition.X, 3);
        _player.Reset("a");
        _host.RunFrame();
        Assert.Equal(0f, _rect.AnchoredPosition.X, 3);
        Assert.Equal(string.Empty, Log);
    }

    [Fact]
    public void DisableEndsUnpausedPlays_PausedOnesResumeOnEnable_DestroyDropsTheGraph()
    {
        Configure(("a", 0, 5000, false), ("p", 0, 5000, false));
        _player.Play("a", Note("a"));
        _player.Enabled = false;
        Assert.Equal("a", Log);
        _player.Enabled = true;
        _player.Play("p", Note("p"), 0, pauseWhenDisable: true);
        _host.RunFrames(2);
        _player.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(12.5f, _rect.AnchoredPosition.X, 3);
        _player.Enabled = true;
        _host.RunFrames(2);
        Assert.Equal(37.5f, _rect.AnchoredPosition.X, 3);
        Assert.Equal("a", Log);
        PlayableGraphProbe(valid: true);
        _player.Destroy();
        PlayableGraphProbe(valid: false);
    }

    private void PlayableGraphProbe(bool valid) => Assert.Equal(valid, _player.Graph is not null);

    [Fact]
    public void ListPlayGroup_GivesTheCallbacksToTheFirstLongest()
    {
        var players = new List<UIAnimPlayerPro>();
        var list = new SceneObject("List").AddComponent<UIAnimPlayerListPro>();
        foreach ((string name, int duration) in new[] { ("x", 300), ("y", 800), ("z", 800) })
        {
            var go = new SceneObject(name);
            go.AddComponent<RectTransform>();
            go.AddComponent<Animator>();
            UIAnimPlayerPro p = go.AddComponent<UIAnimPlayerPro>();
            p.m_ClipDatasList.Add(new UIAnimClipDataPro { m_AnimName = name, m_AnimationClip = Slide(name), m_Duration = duration });
            list.m_PlayerList!.Add(new UIAnimPlayerDataPro { m_AnimName = name, m_GroupID = "g", m_AniPlayer = p });
            players.Add(p);
        }

        list.PlayGroup("g", Note("group"), 0, false, 1f, null);
        _host.RunFrames(3);
        Assert.Equal(string.Empty, Log);
        _host.RunFrames(5);
        Assert.Equal("group", Log);
    }
}

[Collection("Logger")]
public sealed class UIManagerOpenCloseAnimTests
{
    [Fact]
    public void WindowClips_DurationTruncated_SameNameAppendedTwice()
    {
        using var env = new UITestEnvironment();
        var log = new List<string>();
        var window = new SceneObject("Win");
        window.AddComponent<RectTransform>();
        var clip = new AnimationClip { Name = "open", length = 0.3337f };
        clip.SetCurve("", "localScale.x", new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.3337f, 1)));
        env.UI.AddUIOpenAndCloseAnim(window, "ui_window_open", clip);
        env.UI.AddUIOpenAndCloseAnim(window, "ui_window_open", clip);
        UIAnimPlayerPro player = window.GetComponent<UIAnimPlayerPro>()!;
        Assert.NotNull(window.GetComponent<Animator>());
        Assert.Equal(1f, window.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(2, player.m_ClipDatasList.Count);
        Assert.Equal((333, 0, false), (player.m_ClipDatasList[0].m_Duration, player.m_ClipDatasList[0].m_Delay, player.m_ClipDatasList[0].m_Loop));
        env.UI.PlayAnimation(window, "ui_window_open", () => log.Add("opened"), 0.5f);
        Assert.Equal(0.5f, window.GetComponent<CanvasGroup>()!.Alpha);
        for (int i = 0; i < 30 && log.Count == 0; i++)
        {
            env.Host.RunFrame();
        }

        Assert.Equal("opened", string.Join(",", log));
        Assert.Equal(1f, window.Transform.LocalScale.X, 3);
    }
}
