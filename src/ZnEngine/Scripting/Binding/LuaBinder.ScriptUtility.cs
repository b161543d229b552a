using System.Numerics;
using Platform.Audio;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Core;

// Registration of the script utility library: ForLuaUtility, NavMeshUtility, LuaEngineHelper and the audio source
// they hand out. Reference and out parameters come back as extra results.
public static partial class LuaBinder
{
    private static void BindScriptUtility(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        DelegateFactory.Register<Action<AudioMixerGroup?, object?>>(f => (g, p) => f.Call(g, p));
        DelegateFactory.Register<Action<object?, object?>>(f => (a, p) => f.Call(a, p));

        env.RegisterClass<ForLuaUtility>(core)
            .StaticMethod("New", () => ForLuaUtility.New())
            .StaticMethod("GetCurrentTime", () => ForLuaUtility.GetCurrentTime())
            .StaticMethod("GetDeltaTime", () => ForLuaUtility.GetDeltaTime())
            .StaticMethod("GetOrAddComponent", (SceneObject? o, string type) =>
                ComponentTypeRegistry.TryResolve(type, out Type t) ? ForLuaUtility.GetOrAddComponent(o, t) : null)
            .StaticMethod("GetParticleComponent", (SceneObject? o) => ForLuaUtility.GetParticleComponent(o))
            .StaticMethod("GetSkeletonGraphicComponentInChildren", (SceneObject? o) => ForLuaUtility.GetSkeletonGraphicComponentInChildren(o))
            .StaticMethod("GetFloatLerp", (float a, float b, float t) => ForLuaUtility.GetFloatLerp(a, b, t))
            .StaticMethod("GetVector3Lerp", (Vector3 a, Vector3 b, float t) => ForLuaUtility.GetVector3Lerp(a, b, t))
            .StaticMethod("GetColorLerp", (Color a, Color b, float t) => ForLuaUtility.GetColorLerp(a, b, t))
            .StaticMethod("DoMove", (SceneObject? o, Vector3 target, float time) => ForLuaUtility.DoMove(o, target, time))
            .RawMethod("DoBezierMove", s => BezierMove(s, local: false))
            .RawMethod("DoBezierLocalMove", s => BezierMove(s, local: true))
            .StaticMethod("BezierVector3", (Vector3 p0, Vector3 p1, Vector3 p2, float t) => ForLuaUtility.BezierVector3(p0, p1, p2, t))
            .StaticMethod("GetColor", (string? text) => ForLuaUtility.GetColor(text))
            .StaticMethod("SetPosition", (SceneObject? o, float x, float y, float z) => ForLuaUtility.SetPosition(o, x, y, z))
            .StaticMethod("SetRotation", (SceneObject? o, float x, float y, float z, float w) => ForLuaUtility.SetRotation(o, x, y, z, w))
            .StaticMethod("SetPositionAndRotation", (SceneObject? o, Vector3 p, Quaternion r) => ForLuaUtility.SetPositionAndRotation(o, p, r))
            .StaticMethod("SetPositionWithOffset", (SceneObject? o, Vector3 p, Vector3 off) => ForLuaUtility.SetPositionWithOffset(o, p, off))
            .StaticMethod("SetRotationWithOffset", (SceneObject? o, Quaternion r, Vector3 off) => ForLuaUtility.SetRotationWithOffset(o, r, off))
            .StaticMethod("SetPositionAndRotationWithOffset", (SceneObject? o, Vector3 p, Vector3 po, Quaternion r, Vector3 ro) =>
                ForLuaUtility.SetPositionAndRotationWithOffset(o, p, po, r, ro))
            .StaticMethod("SetLocalScale", (SceneObject? o, float x, float y, float z) => ForLuaUtility.SetLocalScale(o, x, y, z))
            .StaticMethod("SetComponentLocalScale", (Component? c, float x, float y, float z) => ForLuaUtility.SetComponentLocalScale(c, x, y, z))
            .StaticMethod("SetLocalPosition", (SceneObject? o, float x, float y, float z) => ForLuaUtility.SetLocalPosition(o, x, y, z))
            .StaticMethod("SetLocalRotation", (SceneObject? o, float x, float y, float z) => ForLuaUtility.SetLocalRotation(o, x, y, z))
            .StaticMethod("SetLocalPositionAndRotation", (SceneObject? o, Vector3 p, Vector3 e) => ForLuaUtility.SetLocalPositionAndRotation(o, p, e))
            .StaticMethod("ResetTransform", (SceneObject? o, bool scale) => ForLuaUtility.ResetTransform(o, scale))
            .StaticMethod("RotateSceneObject", (SceneObject? o, float x, float y, float z) => ForLuaUtility.RotateSceneObject(o, x, y, z))
            .StaticMethod("SetMaterialFloat", (Material? m, string name, float v) => ForLuaUtility.SetMaterialFloat(m, name, v))
            .StaticMethod("SetSiblingIndexUnderTheTarget", (Transform? t, Transform? target) => ForLuaUtility.SetSiblingIndexUnderTheTarget(t, target))
            .StaticMethod("SetSiblingIndex", (Transform? t, int i) => ForLuaUtility.SetSiblingIndex(t, i))
            .StaticMethod("SetParent", (Transform? t, Transform? target, bool stays) => ForLuaUtility.SetParent(t, target, stays))
            .StaticMethod("SetParent", (SceneObject? o, SceneObject? target, bool stays) => ForLuaUtility.SetParent(o, target, stays))
            .StaticMethod("SetChildCount", (Transform? t, int count) => ForLuaUtility.SetChildCount(t, count))
            .StaticMethod("SetUIRectSize", (Graphic? g, float x, float y) => ForLuaUtility.SetUIRectSize(g, x, y))
            .StaticMethod("SetRectTransformSize", (RectTransform? r, float x, float y) => ForLuaUtility.SetRectTransformSize(r, x, y))
            .StaticMethod("SetRectTransform2RTAndOffset", (RectTransform? r, float x, float y) => ForLuaUtility.SetRectTransform2RTAndOffset(r, x, y))
            .StaticMethod("SetRectTransformPivot", (RectTransform? r, float x, float y) => ForLuaUtility.SetRectTransformPivot(r, x, y))
            .StaticMethod("SetOutlineColor", (Text? t, string? c) => ForLuaUtility.SetOutlineColor(t, c))
            .StaticMethod("SetOutlineColor", (Outline? o, string? c) => ForLuaUtility.SetOutlineColor(o, c))
            .StaticMethod("SetSplitString", (Text? t, string? text, int length) => ForLuaUtility.SetSplitString(t, text, length))
            .StaticMethod("StringFormat", (string? f, LuaTable? args) => ForLuaUtility.StringFormat(f, ToStrings(args)))
            .StaticMethod("StringFormat2", (string? f, LuaTable? args) => ForLuaUtility.StringFormat(f, ToStrings(args)))
            .StaticMethod("GetStringLength", (string? s) => ForLuaUtility.GetStringLength(s))
            .StaticMethod("RemoveRichText", (string? s) => ForLuaUtility.RemoveRichText(s))
            .StaticMethod("IsClickUI", () => ForLuaUtility.IsClickUI())
            .StaticMethod("GetClickColliderTarget", (bool checkUI) => ForLuaUtility.GetClickColliderTarget(checkUI))
            .StaticMethod("GetBattleViewObjsScreenPos", (float w, float h, LuaTable? positions) => ForLuaUtility.GetBattleViewObjsScreenPos(w, h, ToVectors(positions)))
            .StaticMethod("WorldPoint2UILocalPoint", (Vector3 p, RectTransform? r, UIManager.CameraType type) => ForLuaUtility.WorldPoint2UILocalPoint(p, r, type))
            .StaticMethod("IsDebugBuild", () => ForLuaUtility.IsDebugBuild())
            .StaticMethod("SetUILayer", (SceneObject? o, string name) => ForLuaUtility.SetUILayer(o, name))
            .StaticMethod("CheckIsWifi", () => ForLuaUtility.CheckIsWifi())
            .Build();

        env.RegisterStaticClass(core, "NavMeshUtility")
            .StaticMethod("InNavMesh", (Vector3 p, int mask) => NavMeshUtility.InNavMesh(p, mask))
            .StaticMethod("ClampPoint", (Vector3 p, float d, int mask) => (NavMeshUtility.ClampPoint(p, out Vector3 r, d, mask), r))
            .StaticMethod("ClampPosition", (Vector3 p, float d, int mask) => (NavMeshUtility.ClampPosition(p, out Vector3 r, d, mask), r))
            .StaticMethod("TryGetNearestPosition", (Vector3 p, float d, int mask) => (NavMeshUtility.TryGetNearestPosition(p, out Vector3 r, d, mask), r))
            .StaticMethod("FindPath", (Vector3 start, Vector3 end, Platform.Navigation.NavMeshPath? path, int mask) => (NavMeshUtility.FindPath(start, end, ref path, mask), path))
            .StaticMethod("RandomPointOnNavMesh", (Vector3 p, float range, float d, int mask) => NavMeshUtility.RandomPointOnNavMesh(p, range, d, mask))
            .Build();

        env.RegisterClass<AudioSource>("Platform.Audio")
            .Property("volume", a => a.volume, (a, v) => a.volume = v)
            .Property("pitch", a => a.pitch, (a, v) => a.pitch = v)
            .Property("loop", a => a.loop, (a, v) => a.loop = v)
            .Property("mute", a => a.mute, (a, v) => a.mute = v)
            .Property("panStereo", a => a.panStereo, (a, v) => a.panStereo = v)
            .Property("spatialBlend", a => a.spatialBlend, (a, v) => a.spatialBlend = v)
            .Property("minDistance", a => a.minDistance, (a, v) => a.minDistance = v)
            .Property("maxDistance", a => a.maxDistance, (a, v) => a.maxDistance = v)
            .Property("time", a => a.time, (a, v) => a.time = v)
            .Property("isPlaying", a => a.isPlaying)
            .Property("clip", a => a.clip, (a, v) => a.clip = v)
            .Property("outputAudioMixerGroup", a => a.outputAudioMixerGroup, (a, v) => a.outputAudioMixerGroup = v)
            .Method("Play", (AudioSource a) => a.Play())
            .Method("Pause", (AudioSource a) => a.Pause())
            .Method("UnPause", (AudioSource a) => a.UnPause())
            .Method("Stop", (AudioSource a) => a.Stop())
            .Build();
        env.RegisterClass<AudioMixerGroup>("Platform.Audio")
            .Property("volume", g => g.volume, (g, v) => g.volume = v)
            .Property("pitch", g => g.pitch, (g, v) => g.pitch = v)
            .Method("SetFloat", (AudioMixerGroup g, string? name, float value) => g.SetFloat(name, value))
            .Method("GetFloat", (AudioMixerGroup g, string? name) => (g.GetFloat(name, out float value), value))
            .Build();

        env.RegisterStaticClass(core, "LuaEngineHelper")
            .StaticMethod("CreateSoundObject", (string? name, Transform? parent) =>
            {
                SceneObject go = LuaEngineHelper.CreateSoundObject(name, parent, out AudioSource source);
                return (go, source);
            })
            .StaticMethod("CreateAudioMixerGroup", (Action<AudioMixerGroup?, object?>? cb) => LuaEngineHelper.CreateAudioMixerGroup(cb))
            .Build();
    }

    // (object, start, end, control, callback, duration, count): the started tween, or nil without an object.
    private static int BezierMove(LuaStack s, bool local)
    {
        SceneObject? o = s.Get<SceneObject?>(1);
        Vector3 start = s.Get<Vector3>(2), end = s.Get<Vector3>(3), control = s.Get<Vector3>(4);
        Action? done = WhileAlive(s.Get<LuaFunction?>(5));
        float duration = s.Get<float>(6);
        int count = s.Get<int>(7);
        s.Push(local ? ForLuaUtility.DoBezierLocalMove(o, start, end, control, done, duration, count) : ForLuaUtility.DoBezierMove(o, start, end, control, done, duration, count));
        return 1;
    }

    /// <summary>A completion that calls the script function only while its state is alive.</summary>
    private static Action? WhileAlive(LuaFunction? f) => f is null ? null : () =>
    {
        if (f.IsAlive)
        {
            f.Call();
        }
    };

    private static string?[] ToStrings(LuaTable? table)
    {
        if (table is null)
        {
            return [];
        }

        var items = new string?[table.Length];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = table.Get<object?>(i + 1)?.ToString();
        }

        return items;
    }

    private static Vector3[] ToVectors(LuaTable? table)
    {
        if (table is null)
        {
            return [];
        }

        var items = new Vector3[table.Length];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = table.Get<Vector3>(i + 1);
        }

        return items;
    }
}
