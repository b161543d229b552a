using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.Core;

// Registration of the camera drag, the reward wheel, the small display widgets, the repeat-while-held and
// press-scale buttons and the grey-out helpers.
public static partial class LuaBinder
{
    private static bool s_DisplayDelegatesRegistered;

    private static void BindDisplayWidgets(LuaEnv env)
    {
        const string ui = "ZnEngine.UI";
        if (!s_DisplayDelegatesRegistered)
        {
            s_DisplayDelegatesRegistered = true;
            DelegateFactory.Register<Action<int, SceneObject>>(f => (index, go) => f.Call((double)index, go));
        }

        env.RegisterClass<MoveScene>(ui)
            .Method("SetStartCameraPosition", (MoveScene m, float x, float y, float z) => m.SetStartCameraPosition(x, y, z))
            .Method("SetEndCameraPosition", (MoveScene m, float x, float y, float z) => m.SetEndCameraPosition(x, y, z))
            .Method("SetStartCameraRotation", (MoveScene m, float x, float y, float z) => m.SetStartCameraRotation(x, y, z))
            .Method("SetEndCameraRotation", (MoveScene m, float x, float y, float z) => m.SetEndCameraRotation(x, y, z))
            .Method("SetCameraPosition", (MoveScene m, float x, float y, float z) => m.SetCameraPosition(x, y, z))
            .Method("SetCameraRotation", (MoveScene m, float x, float y, float z) => m.SetCameraRotation(x, y, z))
            .Property("IsDragging", m => m.IsDragging)
            .Field("m_StartCameraPosition", m => m.m_StartCameraPosition, (m, v) => m.m_StartCameraPosition = v)
            .Field("m_EndCameraPosition", m => m.m_EndCameraPosition, (m, v) => m.m_EndCameraPosition = v)
            .Field("m_StartCameraRotation", m => m.m_StartCameraRotation, (m, v) => m.m_StartCameraRotation = v)
            .Field("m_EndCameraRotation", m => m.m_EndCameraRotation, (m, v) => m.m_EndCameraRotation = v)
            .Build();
        env.RegisterClass<Turntable>(ui)
            .Method("InstantiateItemGo", (Turntable t, int index, int total, float distance, SceneObject? template, Transform? parent, Action<int, SceneObject>? onFinish) => t.InstantiateItemGo(index, total, distance, template, parent, onFinish))
            .Method("InstantiateItemGo", (Turntable t, int total, float distance, SceneObject? template, Transform? parent, Action<int, SceneObject>? onFinish) => t.InstantiateItemGo(total, distance, template, parent, onFinish))
            .Method("InstantiateItemTransfrom", (Turntable t, int index, int total, float distance, Transform? template, Transform? parent, Action<int, SceneObject>? onFinish) => t.InstantiateItemTransfrom(index, total, distance, template, parent, onFinish))
            .Method("InstantiateItemTransfrom", (Turntable t, int total, float distance, Transform? template, Transform? parent, Action<int, SceneObject>? onFinish) => t.InstantiateItemTransfrom(total, distance, template, parent, onFinish))
            .Method("Play", (Turntable t, int index, int total, Action? onFinish, Action<int>? onPlaying) => t.Play(index, total, onFinish, onPlaying))
            .Method("PlayIdle", (Turntable t) => t.PlayIdle())
            .Method("StopIdle", (Turntable t) => t.StopIdle())
            .Method("Skip", (Turntable t) => t.Skip())
            .Field("velocity", t => t.velocity, (t, v) => t.velocity = v)
            .Field("idleVelocity", t => t.idleVelocity, (t, v) => t.idleVelocity = v)
            .Field("slow", t => t.slow, (t, v) => t.slow = v)
            .Field("duration", t => t.duration, (t, v) => t.duration = v)
            .Build();

        env.RegisterClass<UISetting>(ui)
            .StaticMethod("SetBloom", (bool open) => UISetting.SetBloom(open))
            .Field("rendererData", s => s.rendererData, (s, v) => s.rendererData = v)
            .Build();
        env.RegisterClass<UIWebTextureDownload>(ui)
            .Method("SetUrl", (UIWebTextureDownload w, string? url) => w.SetUrl(url))
            .Field("target", w => w.target, (w, v) => w.target = v)
            .Build();
        env.RegisterClass<SimpleFrameAnim>(ui)
            .Property("FrameCount", a => a.FrameCount)
            .Method("Play", (SimpleFrameAnim a) => a.Play())
            .Method("PlayReverse", (SimpleFrameAnim a) => a.PlayReverse())
            .Method("Pause", (SimpleFrameAnim a) => a.Pause())
            .Method("Resume", (SimpleFrameAnim a) => a.Resume())
            .Method("Stop", (SimpleFrameAnim a) => a.Stop())
            .Method("Rewind", (SimpleFrameAnim a) => a.Rewind())
            .Method("AddAnimPlayEndListener", (SimpleFrameAnim a, Action<object?>? action, object? caller) => a.AddAnimPlayEndListener(action, LuaRef.Keep(caller)))
            .Field("FPS", a => a.FPS, (a, v) => a.FPS = v)
            .Field("Loop", a => a.Loop, (a, v) => a.Loop = v)
            .Field("IsPlaying", a => a.IsPlaying, (a, v) => a.IsPlaying = v)
            .Build();
        env.RegisterClass<ConsecutiveReactButton>(ui)
            .Method("AddPointerDownEvent", (ConsecutiveReactButton b, Action l) => b.AddPointerDownEvent(l))
            .Method("AddPointerUpEvent", (ConsecutiveReactButton b, Action l) => b.AddPointerUpEvent(l))
            .Method("AddPointerExitEvent", (ConsecutiveReactButton b, Action l) => b.AddPointerExitEvent(l))
            .Method("AddPointerConsecutiveEvent", (ConsecutiveReactButton b, Action l) => b.AddPointerConsecutiveEvent(l))
            .Method("RemovePointerDownEvent", (ConsecutiveReactButton b, Action l) => b.RemovePointerDownEvent(l))
            .Method("RemovePointerUpEvent", (ConsecutiveReactButton b, Action l) => b.RemovePointerUpEvent(l))
            .Method("RemovePointerExitEvent", (ConsecutiveReactButton b, Action l) => b.RemovePointerExitEvent(l))
            .Method("RemovePointerConsecutiveEvent", (ConsecutiveReactButton b, Action l) => b.RemovePointerConsecutiveEvent(l))
            .Method("OnPointerDown", (ConsecutiveReactButton b, PointerEventData e) => b.OnPointerDown(e))
            .Method("OnPointerUp", (ConsecutiveReactButton b, PointerEventData e) => b.OnPointerUp(e))
            .Method("OnPointerExit", (ConsecutiveReactButton b, PointerEventData e) => b.OnPointerExit(e))
            .Method("OnPointerClick", (ConsecutiveReactButton b, PointerEventData e) => b.OnPointerClick(e))
            .Method("PauseLongPress", (ConsecutiveReactButton b) => b.PauseLongPress())
            .Method("ResumeLongPress", (ConsecutiveReactButton b) => b.ResumeLongPress())
            .Property("onPointerDown", b => b.onPointerDown, (b, v) => b.onPointerDown = v)
            .Property("onPointerUp", b => b.onPointerUp, (b, v) => b.onPointerUp = v)
            .Property("onPointerExit", b => b.onPointerExit, (b, v) => b.onPointerExit = v)
            .Property("reactOnce", b => b.reactOnce, (b, v) => b.reactOnce = v)
            .Property("reactInterval", b => b.reactInterval, (b, v) => b.reactInterval = v)
            .Property("reactDelay", b => b.reactDelay, (b, v) => b.reactDelay = v)
            .Build();
        env.RegisterClass<UIPlaySound>(ui)
            .Field("audioId", s => s.audioId, (s, v) => s.audioId = v)
            .Build();

        env.RegisterClass<UIGrayEffect>(ui)
            .Method("SetImageGray", (UIGrayEffect e, float gray, float poser, float brightness) => e.SetImageGray(gray, poser, brightness))
            .Build();
        env.RegisterStaticClass(ui, "UIGray")
            .StaticMethod("GetGrayMat", () => UIGray.GetGrayMat())
            .StaticMethod("SetUIGray", (Graphic? g, bool children, float gray, float poser, float brightness, bool inactive) => UIGray.SetUIGray(g, children, gray, poser, brightness, inactive))
            .StaticMethod("SetUIGray", (Graphic? g, bool children, float gray, float poser, float brightness) => UIGray.SetUIGray(g, children, gray, poser, brightness))
            .StaticMethod("SetGrayParams", (Material? m, float gray, float poser, float brightness) => UIGray.SetGrayParams(m, gray, poser, brightness))
            .StaticMethod("Recovery", (Graphic? g, bool children, bool inactive) => UIGray.Recovery(g, children, inactive))
            .StaticMethod("Recovery", (Graphic? g, bool children) => UIGray.Recovery(g, children))
            .StaticMethod("SetUIGrayByTransform", (Transform? t, bool children, bool inactive) => UIGray.SetUIGrayByTransform(t, children, inactive))
            .StaticMethod("RecoveryByTransform", (Transform? t, bool children, bool inactive) => UIGray.RecoveryByTransform(t, children, inactive))
            .Build();
    }
}
