using System.Numerics;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Core;

// Registration of the UI root, safe area, binders and screenshot, and of the few engine UI members the
// windows' scripts read through their binders.
public static partial class LuaBinder
{
    private static void BindUI(LuaEnv env)
    {
        const string ui = "ZnEngine.UI";
        BindEngineUI(env);

        env.RegisterClass<UIManager>(ui)
            .StaticProperty("Instance", () => UIManager.Instance)
            .Constant("k_CanvasDepthUnit", UIManager.k_CanvasDepthUnit)
            .Constant("k_AnimationSettingKey", UIManager.k_AnimationSettingKey)
            .Constant("k_ConsoleKey", UIManager.k_ConsoleKey)
            .Constant("k_HUDKey", UIManager.k_HUDKey)
            .Property("UIRoot", m => m.UIRoot, (m, v) => m.UIRoot = v)
            .Property("HUDRoot", m => m.HUDRoot)
            .Method("AddToHUDRoot", (UIManager m, Transform? t) => m.AddToHUDRoot(t))
            .Method("AddUIOpenAndCloseAnim", (UIManager m, SceneObject? o, string name, Platform.Animation.AnimationClip? clip) => m.AddUIOpenAndCloseAnim(o, name, clip))
            .Method("PlayAnimation", (UIManager m, SceneObject? o, string name, Action? cb, float alpha) => m.PlayAnimation(o, name, cb, alpha))
            .Method("GetCameraByType", (UIManager m, UIManager.CameraType type) => m.GetCameraByType(type))
            .Method("IsUICamera3D", (UIManager m, Camera? camera) => m.IsUICamera3D(camera))
            .Method("SetUICamera3DPos", (UIManager m, Vector3 p) => m.SetUICamera3DPos(p))
            .Method("SetUICamera3DQua", (UIManager m, Quaternion q) => m.SetUICamera3DQua(q))
            .Method("GetCanvas", (UIManager m, UIManager.CameraType type, int depth, float match) => m.GetCanvas(type, depth, match))
            .Method("SetUIParent", (UIManager m, SceneObject? go, UIManager.CameraType type, int depth, int match) => m.SetUIParent(go, type, depth, match))
            .Method("GetUIRootCanvas", (UIManager m, int match) => m.GetUIRootCanvas(match))
            .Method("CheckCameraVisible", (UIManager m, UIManager.CameraType type) => m.CheckCameraVisible(type))
            .Method("CheckAllCameraVisible", (UIManager m) => m.CheckAllCameraVisible())
            .Method("CheckCanvasVisible", (UIManager m, UIManager.CameraType type, int depth) => m.CheckCanvasVisible(type, depth))
            .Method("Set2DUIParent", (UIManager m, SceneObject? go, int depth) => m.Set2DUIParent(go, depth))
            .Method("Set3DParent", (UIManager m, SceneObject? go, Vector3 scale, Vector3 position) => m.Set3DParent(go, scale, position))
            .Method("Set3DOriPos", (UIManager m, SceneObject? go) => m.Set3DOriPos(go))
            .Method("Register3DObj", (UIManager m, SceneObject? go) => m.Register3DObj(go))
            .Method("Remove3DObj", (UIManager m, int id) => m.Remove3DObj(id))
            .Method("CheckUI3DCameraVisible", (UIManager m) => m.CheckUI3DCameraVisible())
            .Method("SetUIModeLightSetting", (UIManager m) => m.SetUIModeLightSetting())
            .Method("CloseUIModeLightSetting", (UIManager m) => m.CloseUIModeLightSetting())
            .Method("SetSortingOrder", (UIManager m, SceneObject? go, int order) => m.SetSortingOrder(go, order))
            .Method("CancelCacheAndRestoreSortingOrder", (UIManager m, SceneObject? go) => m.CancelCacheAndRestoreSortingOrder(go))
            .Method("RegisterUISafeArea", (UIManager m, int key, UISafeArea? adapter) => m.RegisterUISafeArea(key, adapter))
            .Method("UnRegisterUISafeArea", (UIManager m, int key) => m.UnRegisterUISafeArea(key))
            .Method("UpdateSafeAreaRect", (UIManager m) => m.UpdateSafeAreaRect())
            .Method("GetSafeAreaOffset", (UIManager m) => m.GetSafeAreaOffset())
            .Method("OnOpenScreenUI", (UIManager m) => m.OnOpenScreenUI())
            .Method("OnCloseScreenUI", (UIManager m) => m.OnCloseScreenUI())
            .Method("GetEventSystem", (UIManager m) => m.GetEventSystem())
            .Method("PopHUD", (UIManager m, Action<HUDFollowTransform>? callback) => m.PopHUD(callback))
            .Method("PushHUD", (UIManager m, HUDFollowTransform? hud) => m.PushHUD(hud))
            .Method("BeforeChangeScene", (UIManager m, int prev, int next) => m.BeforeChangeScene(prev, next))
            .Build();
        env.RegisterEnum<UIManager.CameraType>(ui + ".UIManager", "CameraType");

        env.RegisterClass<UISafeArea>(ui)
            .Property("safeRect", s => s.safeRect, (s, v) => s.safeRect = v)
            .Property("extraSafeRect", s => s.extraSafeRect, (s, v) => s.extraSafeRect = v)
            .Method("AdaptSafeArea", (UISafeArea s) => s.AdaptSafeArea())
            .Method("SetSafeArea", (UISafeArea s, Vector4 offset) => s.SetSafeArea(offset))
            .Build();

        env.RegisterEnum<UIType>(ui);
        env.RegisterEnum<GOType>(ui);
        env.RegisterClass<BinderDate>(ui)
            .Constructor(() => new BinderDate())
            .Field("go", b => b.go, (b, v) => b.go = v)
            .Field("component", b => b.component, (b, v) => b.component = v)
            .Field("name", b => b.name, (b, v) => b.name = v)
            .Field("type", b => b.type, (b, v) => b.type = v)
            .Build();
        RegisterList<BinderDate>(env, "System.Collections.Generic", "List_BinderDate");
        env.RegisterClass<UIBinder>(ui)
            .Property("uiList", b => b.uiList, (b, v) => b.uiList = v ?? new List<BinderDate>())
            .StaticProperty("s_ComponentName", () => UIBinder.s_ComponentName, v => UIBinder.s_ComponentName = v ?? [])
            .Build();
        env.RegisterClass<SceneBinderDate>(ui)
            .Constructor(() => new SceneBinderDate())
            .Field("go", b => b.go, (b, v) => b.go = v)
            .Field("component", b => b.component, (b, v) => b.component = v)
            .Field("name", b => b.name, (b, v) => b.name = v)
            .Field("type", b => b.type, (b, v) => b.type = v)
            .Build();
        RegisterList<SceneBinderDate>(env, "System.Collections.Generic", "List_SceneBinderDate");
        env.RegisterClass<SceneBinder>(ui)
            .Property("goList", b => b.goList, (b, v) => b.goList = v ?? new List<SceneBinderDate>())
            .StaticProperty("s_ComponentName", () => SceneBinder.s_ComponentName, v => SceneBinder.s_ComponentName = v ?? [])
            .Build();

        env.RegisterClass<UIScreenshot>(ui)
            .Property("image", s => s.image, (s, v) => s.image = v)
            .Property("adaptiveView", s => s.adaptiveView, (s, v) => s.adaptiveView = v)
            .Property("ScreenshotAction", s => s.ScreenshotAction, (s, v) => s.ScreenshotAction = v)
            .Method("CaptureCamera", (UIScreenshot s) => s.CaptureCamera())
            .Method("SaveScreenShot", (UIScreenshot s) => s.SaveScreenShot())
            .Build();
    }

    /// <summary>The engine UI members the sample windows use: texts, images, buttons and their components' objects.</summary>
    private static void BindEngineUI(LuaEnv env)
    {
        const string scene = "Platform.Scene";
        const string ui = "Platform.UI";
        env.RegisterClass<Component>(scene)
            .Property("gameObject", c => c.SceneObject)
            .Property("transform", c => c.Transform)
            .Property("name", c => c.Name)
            .Build();
        env.RegisterClass<Behaviour>(scene)
            .Property("enabled", b => b.Enabled, (b, v) => b.Enabled = v)
            .Build();
        env.RegisterClass<RectTransform>(ui)
            .Method("SetSizeWithCurrentAnchors", (RectTransform r, int axis, float size) => r.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size))
            .Method("SetAnchoredPosition", (RectTransform r, float x, float y) => r.AnchoredPosition = new Vector2(x, y))
            .Property("width", r => r.Rect.Width)
            .Property("height", r => r.Rect.Height)
            .Build();
        env.RegisterClass<Camera>("Platform.Rendering")
            .StaticProperty("main", () => Camera.Main)
            .Method("ScreenPointToRay", (Camera c, float x, float y) => c.ScreenPointToRay(new Vector3(x, y, 0)))
            .Property("name", c => c.Name)
            .Property("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Property("gameObject", c => c.SceneObject)
            .Build();
        env.RegisterClass<Graphic>(ui)
            .Property("color", g => g.Color, (g, v) => g.Color = v)
            .Property("gameObject", g => g.SceneObject)
            .Property("rectTransform", g => g.RectTransform)
            .Build();
        env.RegisterClass<MaskableGraphic>(ui).Build();
        env.RegisterClass<Text>(ui)
            .Property("text", t => t.TextValue, (t, v) => t.TextValue = v ?? string.Empty)
            .Build();
        env.RegisterClass<Image>(ui).Build();
        env.RegisterClass<RawImage>(ui)
            .Property("texture", r => r.Texture, (r, v) => r.Texture = v)
            .Build();
        env.RegisterClass<UIEvent>(ui)
            .Method("AddListener", (UIEvent e, Action listener) => e.AddListener(listener))
            .Method("RemoveListener", (UIEvent e, Action listener) => e.RemoveListener(listener))
            .Method("RemoveAllListeners", (UIEvent e) => e.RemoveAllListeners())
            .Build();
        env.RegisterClass<Selectable>(ui)
            .Property("interactable", s => s.Interactable, (s, v) => s.Interactable = v)
            .Property("gameObject", s => s.SceneObject)
            .Build();
        env.RegisterClass<Button>(ui)
            .Property("onClick", b => b.OnClick)
            .Build();

        // Scripts forward pointer events they receive to pass-through widgets, or make one to drive a widget.
        env.RegisterClass<PointerEventData>(ui)
            .Constructor(() => new PointerEventData(EventSystem.Current))
            .Property("position", e => e.Position, (e, v) => e.Position = v)
            .Property("pressPosition", e => e.PressPosition, (e, v) => e.PressPosition = v)
            .Property("pointerId", e => e.PointerId, (e, v) => e.PointerId = v)
            .Build();
    }
}
