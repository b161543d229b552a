using Platform.Lua;
using Platform.Scene;
using Platform.Timeline;

namespace ZnEngine.Core;

// Registration of the timeline helper and proxy the scripts play timelines through.
public static partial class LuaBinder
{
    private static void BindTimeline(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        DelegateFactory.Register<Action<TimelineProxy>>(f => p => f.Call(p));
        env.RegisterEnum<TimelineProxyPlayState>(core);
        env.RegisterStaticClass(core, "TimelineHelper")
            .StaticMethod("AddTimeline", (SceneObject? go, Action<TimelineProxy>? cb, string? name, bool stopAnima) => TimelineHelper.AddTimeline(go, cb, name, stopAnima))
            .Build();
        env.RegisterClass<TimelineProxy>(core)
            .Constructor(() => new TimelineProxy())
            .Property("SyncAnimator", p => p.SyncAnimator)
            .Property("Name", p => p.Name)
            .Property("Director", p => p.Director)
            .Property("Asset", p => p.Asset)
            .Property("PlayState", p => p.PlayState)
            .Method("Init", (TimelineProxy p, string? name, PlayableDirector? director, PlayableAsset? asset, bool sync) => p.Init(name, director, asset, sync))
            .Method("SetBinding", (TimelineProxy p, string? track, Platform.Core.EngineObject? o) => p.SetBinding(track, o))
            .Method("GetBinding", (TimelineProxy p, string? track) => p.GetBinding(track))
            .Method("GetTrack", (TimelineProxy p, string? track) => p.GetTrack(track))
            .Method("Play", (TimelineProxy p) => p.Play())
            .Method("Pause", (TimelineProxy p) => p.Pause())
            .Method("Resume", (TimelineProxy p) => p.Resume())
            .Method("Stop", (TimelineProxy p) => p.Stop())
            .Method("Dispose", (TimelineProxy p) => p.Dispose())
            .Build();
        env.RegisterClass<PlayableDirector>("Platform.Timeline")
            .Property("Time", d => d.Time, (d, v) => d.Time = v)
            .Property("Duration", d => d.Duration)
            .Property("State", d => (int)d.State)
            .Build();
    }
}
