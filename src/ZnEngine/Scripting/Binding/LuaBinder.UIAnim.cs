using System.Numerics;
using Marlo;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.UI;

namespace ZnEngine.Core;

// Registration of the UI clip players and the UI effect player.
public static partial class LuaBinder
{
    private static void BindUIAnim(LuaEnv env)
    {
        const string marlo = "Marlo";
        env.RegisterClass<UIAnimPlayer>(marlo)
            .Property("AnimDatas", p => p.AnimDatas, (p, v) => p.AnimDatas = v)
            .Method("Play", (UIAnimPlayer p, string name, Action? cb, int delay, bool pause, float speed, Action? playing) => p.Play(name, cb, delay, pause, speed, playing))
            .Method("Play", (UIAnimPlayer p, SceneObject? obj, string name, Action? cb, int delay, bool pause, float speed, Action? playing) => p.Play(obj, name, cb, delay, pause, speed, playing))
            .Method("PlayGroup", (UIAnimPlayer p, string group, Action? cb, int delay, bool pause, float speed) => p.PlayGroup(group, cb, delay, pause, speed))
            .Method("StopGroup", (UIAnimPlayer p, string group) => p.StopGroup(group))
            .Method("Reset", (UIAnimPlayer p) => p.Reset())
            .Method("Stop", (UIAnimPlayer p, string name) => p.Stop(name))
            .Method("Stop", (UIAnimPlayer p, SceneObject? go, string name) => p.Stop(go, name))
            .Method("Skip", (UIAnimPlayer p, string name) => p.Skip(name))
            .Method("Skip", (UIAnimPlayer p, SceneObject? go, string name) => p.Skip(go, name))
            .Method("SkipAll", (UIAnimPlayer p) => p.SkipAll())
            .Build();
        env.RegisterClass<UIAnimPlayerList>(marlo)
            .Property("V_PlayerList", l => l.V_PlayerList, (l, v) => l.V_PlayerList = v)
            .Method("Play", (UIAnimPlayerList l, string name, Action? cb, int delay, bool pause, float speed) => l.Play(name, cb, delay, pause, speed))
            .Method("Play", (UIAnimPlayerList l, SceneObject? obj, string name, Action? cb, int delay, bool pause, float speed, Action? playing) => l.Play(obj, name, cb, delay, pause, speed, playing))
            .Method("PlayByName", (UIAnimPlayerList l, string name, Action? cb, int delay, bool pause, float speed) => l.PlayByName(name, cb, delay, pause, speed))
            .Method("PlayGroup", (UIAnimPlayerList l, string group, Action? cb, int delay, bool pause, float speed) => l.PlayGroup(group, cb, delay, pause, speed))
            .Method("StopGroup", (UIAnimPlayerList l, string group) => l.StopGroup(group))
            .Method("Reset", (UIAnimPlayerList l) => l.Reset())
            .Method("Stop", (UIAnimPlayerList l, string name) => l.Stop(name))
            .Method("Stop", (UIAnimPlayerList l, SceneObject? go, string name) => l.Stop(go, name))
            .Method("Skip", (UIAnimPlayerList l, string name) => l.Skip(name))
            .Method("Skip", (UIAnimPlayerList l, SceneObject? go, string name) => l.Skip(go, name))
            .Method("SkipAll", (UIAnimPlayerList l) => l.SkipAll())
            .Method("HasAnimByName", (UIAnimPlayerList l, string name) => l.HasAnimByName(name))
            .Method("HasAnimByGroup", (UIAnimPlayerList l, string group) => l.HasAnimByGroup(group))
            .StaticMethod("GetUIAnimPlayerListByName", (SceneObject? go, string name) => UIAnimPlayerList.GetUIAnimPlayerListByName(go, name))
            .StaticMethod("GetUIAnimPlayerListByGroup", (SceneObject? go, string group) => UIAnimPlayerList.GetUIAnimPlayerListByGroup(go, group))
            .Build();
        env.RegisterClass<UIEffectPlayer>(marlo)
            .Property("EffectDatas", p => p.EffectDatas, (p, v) => p.EffectDatas = v)
            .StaticProperty("FastModeEffNames", () => UIEffectPlayer.FastModeEffNames, v => UIEffectPlayer.FastModeEffNames = v ?? Array.Empty<string>())
            .Property("canvas", p => p.canvas)
            .Method("GetEffectId", (UIEffectPlayer p, string name, Transform? tran) => p.GetEffectId(name, tran))
            .Method("IsPlaying", (UIEffectPlayer p, int id) => p.IsPlaying(id))
            .Method("PlayGroup", (UIEffectPlayer p, string group, Action? cb, bool replayNow) => p.PlayGroup(group, cb, replayNow))
            .Method("Play", (UIEffectPlayer p, string name, Action? cb, bool replayNow, Transform? tran, Action<SceneObject?>? loaded) => p.Play(name, cb, replayNow, tran, loaded))
            .Method("PlayEffect", (UIEffectPlayer p, string name, Action? cb, bool replayNow, Transform? tran) => p.PlayEffect(name, cb, replayNow, tran))
            .Method("StopByName", (UIEffectPlayer p, string name, bool force) => p.StopByName(name, force))
            .Method("StopAllEffect", (UIEffectPlayer p) => p.StopAllEffect())
            .Method("GetEffectObj", (UIEffectPlayer p, string name) => p.GetEffectObj(name))
            .Method("LoadEffect", (UIEffectPlayer p, string name, Transform? tran) => p.LoadEffect(name, tran))
            .Method("Stop", (UIEffectPlayer p, int id) => p.Stop(id))
            .Method("StopGroup", (UIEffectPlayer p, string group) => p.StopGroup(group))
            .Method("Destroy", (UIEffectPlayer p, int id) => p.Destroy(id))
            .Method("ReleaseAll", (UIEffectPlayer p) => p.ReleaseAll())
            .Method("SetAnchor", (UIEffectPlayer p, int id, Vector2 min, Vector2 max) => p.SetAnchor(id, min, max))
            .Method("SetPosition", (UIEffectPlayer p, int id, Vector3 v) => p.SetPosition(id, v))
            .Method("SetAnchoredPosition", (UIEffectPlayer p, int id, Vector3 v) => p.SetAnchoredPosition(id, v))
            .Method("SetRotation", (UIEffectPlayer p, int id, Quaternion q) => p.SetRotation(id, q))
            .Method("SetScale", (UIEffectPlayer p, int id, Vector3 v) => p.SetScale(id, v))
            .Method("SetWidth", (UIEffectPlayer p, int id, float w) => p.SetWidth(id, w))
            .Method("SetParent", (UIEffectPlayer p, int id, Transform? t) => p.SetParent(id, t))
            .Method("SetSortingOrder", (UIEffectPlayer p, int id, int order) => p.SetSortingOrder(id, order))
            .Method("FlyFromTo", (UIEffectPlayer p, int id, Transform? from, Transform? to, float duration, float delay, int ease) => p.FlyFromTo(id, from, to, duration, delay, ease))
            .Method("SetPlayProgress", (UIEffectPlayer p, int id, float v) => p.SetPlayProgress(id, v))
            .Method("PlayProgressFromTo", (UIEffectPlayer p, int id, float from, float to, Action? cb) => p.PlayProgressFromTo(id, from, to, cb))
            .Method("SetPlaySpeed", (UIEffectPlayer p, int id, float speed) => p.SetPlaySpeed(id, speed))
            .Method("UpdateAllSortringOrder", (UIEffectPlayer p, bool reset) => p.UpdateAllSortringOrder(reset))
            .Method("CheckCanShowUIEffect", (UIEffectPlayer p, string name) => p.CheckCanShowUIEffect(name))
            .StaticMethod("ChangeLayer", (Transform? t, int layer) => UIEffectPlayer.ChangeLayer(t, layer))
            .Build();
        env.RegisterClass<AnimProgress>(marlo)
            .Method("SetProgress", (AnimProgress a, float v) => a.SetProgress(v))
            .Method("PlayProgressFromTo", (AnimProgress a, float from, float to, Action? cb) => a.PlayProgressFromTo(from, to, cb))
            .Build();

        const string ui = "ZnEngine.UI";
        env.RegisterClass<UIAnimPlayerPro>(ui)
            .Property("m_ClipDatasList", p => p.m_ClipDatasList, (p, v) => p.m_ClipDatasList = v)
            .Method("Play", (UIAnimPlayerPro p, string name, Action? cb, int delay, bool pause, float speed, Action? playing) => p.Play(name, cb, delay, pause, speed, playing))
            .Method("Reset", (UIAnimPlayerPro p, string name) => p.Reset(name))
            .Method("Skip", (UIAnimPlayerPro p, string name) => p.Skip(name))
            .Method("SetSpeed", (UIAnimPlayerPro p, string name, float speed) => p.SetSpeed(name, speed))
            .Method("SetAnimTime", (UIAnimPlayerPro p, float ratio) => p.SetAnimTime(ratio))
            .Method("GetAnimTime", (UIAnimPlayerPro p) => p.GetAnimTime())
            .Method("GetAnimTime", (UIAnimPlayerPro p, string name) => p.GetAnimTime(name))
            .Method("Destroy", (UIAnimPlayerPro p) => p.Destroy())
            .Build();
        env.RegisterClass<UIAnimPlayerListPro>(ui)
            .Property("m_PlayerList", l => l.m_PlayerList, (l, v) => l.m_PlayerList = v)
            .Method("Play", (UIAnimPlayerListPro l, string name, Action? cb, int delay, bool pause, float speed, Action? playing) => l.Play(name, cb, delay, pause, speed, playing))
            .Method("PlayGroup", (UIAnimPlayerListPro l, string group, Action? cb, int delay, bool pause, float speed, Action? playing) => l.PlayGroup(group, cb, delay, pause, speed, playing))
            .Method("Reset", (UIAnimPlayerListPro l, string name) => l.Reset(name))
            .Method("ResetGroup", (UIAnimPlayerListPro l, string group) => l.ResetGroup(group))
            .Method("ResetAll", (UIAnimPlayerListPro l) => l.ResetAll())
            .Method("Skip", (UIAnimPlayerListPro l, string name) => l.Skip(name))
            .Method("SkipGroup", (UIAnimPlayerListPro l, string group) => l.SkipGroup(group))
            .Method("SkipAll", (UIAnimPlayerListPro l) => l.SkipAll())
            .Method("SetSpeed", (UIAnimPlayerListPro l, string name, float speed) => l.SetSpeed(name, speed))
            .Method("SetGroupSpeed", (UIAnimPlayerListPro l, string group, float speed) => l.SetGroupSpeed(group, speed))
            .Method("SetSpeedAll", (UIAnimPlayerListPro l, float speed) => l.SetSpeedAll(speed))
            .Method("Destroy", (UIAnimPlayerListPro l) => l.Destroy())
            .Build();
    }
}
