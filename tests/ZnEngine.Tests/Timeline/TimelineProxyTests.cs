using System.Text;
using Platform.Animation;
using Platform.Core;
using Platform.Lua;
using Platform.Scene;
using Platform.Skeletal;
using Platform.Timeline;
using ZnEngine.Core;
using ZnEngine.Tests.Look;

namespace ZnEngine.Tests.Timeline;

[Collection("Logger")]
public class TimelineProxyTests : LookFixture
{
    static TimelineProxyTests() => ZnEngineModule.Register();

    // Two tracks named "Dup" (the first an animation track), clips with a repeated display name, and a skeletal track.
    private const string Doc = """
        { "duration": 4, "tracks": [
          { "type": "AnimationTrack", "name": "Dup", "clips": [ { "start": 0, "duration": 1, "displayName": "A", "asset": { "type": "AnimationPlayableAsset" } },
                                                                 { "start": 1, "duration": 1, "displayName": "A", "asset": { "type": "ActivationPlayableAsset" } } ] },
          { "type": "ActivationTrack", "name": "Dup", "clips": [ { "start": 0, "duration": 1, "displayName": "B", "asset": { "type": "ActivationPlayableAsset" } } ] },
          { "type": "SkeletalTrack", "name": "Hero", "clips": [ { "start": 0, "duration": 4, "displayName": "Swing", "asset": { "type": "SkeletalAsset", "AnimName": "attack" } } ] },
          { "type": "SkeletalTrack", "name": "Nobody", "clips": [ { "start": 0, "duration": 4, "displayName": "None", "asset": { "type": "SkeletalAsset", "AnimName": "" } } ] } ] }
        """;

    private static TimelineAsset Asset() => TimelineJson.Parse("Timelines/Test", Encoding.UTF8.GetBytes(Doc));

    private static (TimelineProxy Proxy, SceneObject Owner) Proxy()
    {
        var owner = new SceneObject("Owner");
        PlayableDirector director = owner.AddComponent<PlayableDirector>();
        var proxy = new TimelineProxy();
        proxy.Init("Test", director, Asset(), true);
        return (proxy, owner);
    }

    [Fact]
    public void AddTimeline_AddsAPlayer_WithoutANameWrapsThePlayersOwnAsset()
    {
        var bare = new SceneObject("Bare");
        TimelineProxy? got = null;
        TimelineHelper.AddTimeline(bare, p => got = p, null, false);
        Assert.NotNull(bare.GetComponent<PlayableDirector>());
        Assert.NotNull(got);

        var owned = new SceneObject("Owned");
        TimelineAsset asset = Asset();
        owned.AddComponent<PlayableDirector>().PlayableAsset = asset;
        TimelineHelper.AddTimeline(owned, p => got = p, null, true);
        Assert.Same(asset, got!.Asset);
        Assert.Equal("Timelines/Test", got.Name);
        Assert.True(got.SyncAnimator);
        Assert.Equal(TimelineProxyPlayState.Paused, got.PlayState);
        Assert.Single(owned.GetComponents<PlayableDirector>());
    }

    [Fact]
    public void DuplicateNames_FirstTrackReachable_ClipsOfBothIndexed_FirstClipWins_UnknownTracksInert()
    {
        (TimelineProxy proxy, _) = Proxy();
        PlayableBinding dup = proxy.GetTrack("Dup");
        Assert.IsType<AnimationTrack>(dup.SourceObject);
        Assert.IsType<AnimationPlayableAsset>(proxy.GetClip<PlayableAsset>("Dup", "A"));
        Assert.IsType<ActivationPlayableAsset>(proxy.GetClip<PlayableAsset>("Dup", "B"));
        Assert.Null(proxy.GetClip<ActivationPlayableAsset>("Dup", "A"));

        var logs = new List<string>();
        void Capture(string m, string s, LogType t) => logs.Add(m);
        EngineConsole.LogMessageReceived += Capture;
        EngineConsole.Quiet = false;
        try
        {
            Assert.Null(proxy.GetClip<PlayableAsset>("Nope", "A"));
            Assert.Null(proxy.GetClip<PlayableAsset>("Dup", "Z"));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= Capture;
            EngineConsole.Quiet = true;
        }

        Assert.Contains("GetClip not found trackName: Nope", logs);
        Assert.Contains("GetClip trackName: Dup not found clipName: Z", logs);

        proxy.SetBinding("Nope", new SceneObject("X"));
        Assert.Null(proxy.GetBinding("Nope"));
        Assert.Null(proxy.GetTrack("Nope").SourceObject);
        Assert.Equal(0, proxy.AnimatorCount);
    }

    [Fact]
    public void Animators_OffWhilePaused_OnAtPlay_ListedOnce_DestroyedOnesDropped()
    {
        (TimelineProxy proxy, _) = Proxy();
        var a = new SceneObject("A");
        Animator animA = a.AddComponent<Animator>();
        var b = new SceneObject("B");
        Animator animB = b.AddComponent<Animator>();
        proxy.SetBinding("Dup", a);
        proxy.SetBinding("Dup", a);
        Assert.False(animA.Enabled);
        Assert.Equal(1, proxy.AnimatorCount);
        Assert.Same(a, proxy.GetBinding("Dup"));

        proxy.SetBinding("Dup", b);
        Assert.Equal(2, proxy.AnimatorCount);
        proxy.Play();
        Assert.True(animA.Enabled && animB.Enabled);
        Assert.Equal(PlayState.Playing, proxy.Director!.State);

        SceneObject.DestroyImmediate(a);
        proxy.Pause();
        Assert.Equal(1, proxy.AnimatorCount);
        Assert.False(animB.Enabled);
        proxy.Resume();
        Assert.True(animB.Enabled);
        proxy.Stop();
        Assert.Equal(TimelineProxyPlayState.Stopped, proxy.PlayState);
        Assert.False(animB.Enabled);

        proxy.Dispose();
        Assert.Null(proxy.Director);
        Assert.Null(proxy.GetBinding("Dup"));
    }

    [Fact]
    public void SkeletalClip_SpansTheClipOnce_FrozenAfterEachFrame_NoNameOrBindingDrivesNothing()
    {
        (TimelineProxy proxy, SceneObject owner) = Proxy();
        SceneObject model = SkeletalModel("Fig", new Platform.Rendering.Material(RoleShader));
        SkeletonAnimation sa = model.GetComponentInChildren<SkeletonAnimation>()!;
        proxy.SetBinding("Hero", sa);
        proxy.Play();
        PlayableDirector d = proxy.Director!;
        d.Time = 3;
        d.Evaluate();

        // A 2 s animation on a 4 s clip: at 3 s the pose is the animation at 1.5 s (torso 0 → 90 over 2 s).
        Assert.Equal(67.5f, sa.Skeleton!.FindBone("torso")!.Rotation, 2);
        Assert.Equal(0f, sa.TimeScale);
        // A frame moves the pose only by the timeline's own advance; the skeleton's update adds nothing.
        Host.RunFrame();
        Assert.Equal((float)(d.Time * 0.5 * 45), sa.Skeleton.FindBone("torso")!.Rotation, 2);
        Assert.Equal(0f, sa.TimeScale);

        // The clip ending gives the skeleton its own time scale back.
        proxy.Stop();
        Assert.Equal(1f, sa.TimeScale);
        _ = owner;
    }

    [Fact]
    public void SkeletalBehaviour_ShortAnimationsCountAsATenth_UnboundOrUnnamedCountAsOne()
    {
        (TimelineProxy proxy, _) = Proxy();
        SceneObject model = SkeletalModel("Fig", new Platform.Rendering.Material(RoleShader));
        SkeletonAnimation sa = model.GetComponentInChildren<SkeletonAnimation>()!;
        proxy.SetBinding("Hero", sa);
        var asset = proxy.GetClip<SkeletalAsset>("Hero", "Swing")!;
        PlayableGraph graph = PlayableGraph.Create();
        asset.AnimName = "tiny";
        ScriptPlayable<SkeletalBehaviour> p = SkeletalBehaviour.Create(graph, proxy.Director!.SceneObject, asset);
        Assert.Equal(0.1f, p.GetBehaviour().GetAniClipDuration(), 4);
        Assert.Equal(0.1f / 4f, p.GetBehaviour().TimeScale, 4);
        asset.AnimName = "missing";
        Assert.Equal(1f, p.GetBehaviour().GetAniClipDuration());

        SkeletalAsset unbound = proxy.GetClip<SkeletalAsset>("Nobody", "None")!;
        ScriptPlayable<SkeletalBehaviour> q = SkeletalBehaviour.Create(graph, proxy.Director.SceneObject, unbound);
        q.Time = 1;
        q.GetBehaviour().ProcessFrame(q, default, null);
        Assert.Null(unbound.m_Animator);
        graph.Destroy();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void UiClip_StartsOnce_OnTrackZeroOrTwo(bool crossFade, int track)
    {
        var ui = new SceneObject("Look");
        SkeletonGraphic g = ui.AddComponent<SkeletonGraphic>();
        g.SkeletonDataAsset = Skeleton();
        var asset = new SkeletalAssetUI { AnimName = "idle", bCrossFade = crossFade };
        PlayableGraph graph = PlayableGraph.Create();
        ScriptPlayable<SkeletalBehaviourUI> p = SkeletalBehaviourUI.Create(graph, ui.Transform, asset);
        p.GetBehaviour().ProcessFrame(p, default, null);
        Assert.Null(g.AnimationState!.GetCurrent(track));
        p.GetBehaviour().ProcessFrame(p, default, g);
        p.GetBehaviour().ProcessFrame(p, default, g);
        TrackEntry e = g.AnimationState.GetCurrent(track)!;
        Assert.Equal(("idle", true, 0.1f), (e.Animation.Name, e.Loop, e.Delay));
        Assert.Null(e.Next);
        Assert.Same(g, asset.SkeletonGraphic);
        graph.Destroy();
    }

    [Fact]
    public void FromLua_AProxyOverAPlayer_PlaysPausesAndReadsItsState()
    {
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        var owner = new SceneObject("LuaOwner");
        owner.AddComponent<PlayableDirector>().PlayableAsset = Asset();
        lua.SetGlobal("owner", owner);
        string result = lua.DoString<string>("""
            local Core = ZnEngine.Core
            local got = nil
            Core.TimelineHelper.AddTimeline(owner, function(p) got = p end, nil, false)
            local before = got.PlayState
            got:Play()
            local playing = got.PlayState
            got:Pause()
            return tostring(before) .. "," .. tostring(playing) .. "," .. tostring(got.PlayState) .. "," .. got.Name .. "," .. tostring(got:GetBinding("Nope"))
            """);
        Assert.Equal("Paused,Playing,Paused,Timelines/Test,nil", result);
    }
}
