using System.Numerics;
using Platform.Core;
using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.Core;

// Registration of the text link and spacing widgets, the pointer pass-through components, the guide mask, the
// recycling list, the layout helpers and the preferences the scripts keep between runs.
public static partial class LuaBinder
{
    private static bool s_UIWidgetDelegatesRegistered;

    private static void BindUIWidgets(LuaEnv env)
    {
        const string ui = "ZnEngine.UI";
        if (!s_UIWidgetDelegatesRegistered)
        {
            s_UIWidgetDelegatesRegistered = true;
            DelegateFactory.Register<Action<int>>(f => id => f.Call((double)id));
            DelegateFactory.Register<Action<int, SceneObject, object?>>(f => (index, go, value) => f.Call((double)index, go, value));
            DelegateFactory.Register<RichTextExtend.LinkLuaCallBack>(f => args => f.Call(args));
            DelegateFactory.Register<UIEventTriggerListener.VoidDelegate>(f => e => f.Call(e));
        }

        env.RegisterClass<UIRichTextLink>(ui)
            .Property("LinkAction", l => l.LinkAction, (l, v) => l.LinkAction = v)
            .Method("OnPointerClick", (UIRichTextLink l, PointerEventData e) => l.OnPointerClick(e))
            .Build();
        env.RegisterClass<RichTextExtend>(ui)
            .Method("AddLinkCallBack", (RichTextExtend r, RichTextExtend.LinkLuaCallBack? cb) => r.AddLinkCallBack(cb))
            .Method("GetTextSize", (RichTextExtend r) => r.GetTextSize())
            .Build();
        env.RegisterClass<TextSpacing>(ui)
            .Field("spacing", t => t.spacing, (t, v) => t.spacing = v)
            .Build();

        env.RegisterClass<ClickPass>(ui)
            .Method("AddClick", (ClickPass p, Action cb) => p.AddClick(cb))
            .Method("RemoveClick", (ClickPass p) => p.RemoveClick())
            .Field("TargetGo", p => p.TargetGo, (p, v) => p.TargetGo = v)
            .Field("EnableDrag", p => p.EnableDrag, (p, v) => p.EnableDrag = v)
            .Build();
        env.RegisterClass<GuideClickPass>(ui)
            .Method("OnPointerClick", (GuideClickPass g, PointerEventData e) => g.OnPointerClick(e))
            .Method("OnPointerDown", (GuideClickPass g, PointerEventData e) => g.OnPointerDown(e))
            .Method("OnPointerUp", (GuideClickPass g, PointerEventData e) => g.OnPointerUp(e))
            .Method("IsRaycastLocationValid", (GuideClickPass g, Vector2 screenPoint, Platform.Rendering.Camera? camera) => g.IsRaycastLocationValid(screenPoint, camera))
            .Method("SetIsForceGuide", (GuideClickPass g, bool v) => g.SetIsForceGuide(v))
            .Method("AddHitClick", (GuideClickPass g, Action cb) => g.AddHitClick(cb))
            .Method("RemoveHitClick", (GuideClickPass g) => g.RemoveHitClick())
            .Method("SetSceneClick", (GuideClickPass g, bool v) => g.SetSceneClick(v))
            .Method("SetClickType", (GuideClickPass g, int v) => g.SetClickType(v))
            .Method("SetTargetRectTransform", (GuideClickPass g, RectTransform? rt) => g.SetTargetRectTransform(rt))
            .Method("GuideAutoClick", (GuideClickPass g) => g.GuideAutoClick())
            .Field("targetGo", g => g.targetGo, (g, v) => g.targetGo = v)
            .Build();
        env.RegisterClass<UISetGuideArea>(ui)
            .Method("Init", (UISetGuideArea a, Canvas? c) => a.Init(c))
            .RawMethod("SetRectTransformClipArea", s =>
            {
                s.Get<UISetGuideArea>(1).SetRectTransformClipArea(s.Get<RectTransform?>(2), s.Get<Vector2>(3), s.Get<bool>(4), s.Get<float>(5), s.Get<float>(6), s.Get<float>(7), s.Get<float>(8));
                return 0;
            })
            .Method("SetSceneObjectArea", (UISetGuideArea a, Vector3 p, bool isRect, float w, float h, float fade, float power) => a.SetSceneObjectArea(p, isRect, w, h, fade, power))
            .Method("SetSceneObjectArea", (UISetGuideArea a, SceneObject? o, bool isRect, float w, float h, float fade, float power) => a.SetSceneObjectArea(o, isRect, w, h, fade, power))
            .RawMethod("SetClipAreaByLocalPos", s =>
            {
                s.Get<UISetGuideArea>(1).SetClipAreaByLocalPos(s.Get<Vector2>(2), s.Get<RectTransform?>(3), s.Get<Vector2>(4), s.Get<bool>(5), s.Get<float>(6), s.Get<float>(7), s.Get<float>(8), s.Get<float>(9));
                return 0;
            })
            .Method("ClearArea", (UISetGuideArea a) => a.ClearArea())
            .Method("MouseInClipArea", (UISetGuideArea a) => a.MouseInClipArea())
            .Method("HitAreaCenterPosition", (UISetGuideArea a) => a.HitAreaCenterPosition())
            .Field("isEnableTest", a => a.isEnableTest, (a, v) => a.isEnableTest = v)
            .Field("targetObj", a => a.targetObj, (a, v) => a.targetObj = v)
            .Field("targetTrans", a => a.targetTrans, (a, v) => a.targetTrans = v)
            .Field("canvas", a => a.canvas, (a, v) => a.canvas = v)
            .Field("image", a => a.image, (a, v) => a.image = v)
            .Field("material", a => a.material, (a, v) => a.material = v)
            .Property("ClipArea", a => a.ClipArea)
            .Property("ScreenClipArea", a => a.ScreenClipArea)
            .Build();
        env.RegisterClass<UIButtonEventPass>(ui)
            .Method("OnPointerClick", (UIButtonEventPass p, PointerEventData e) => p.OnPointerClick(e))
            .Method("OnPointerDown", (UIButtonEventPass p, PointerEventData e) => p.OnPointerDown(e))
            .Method("OnPointerUp", (UIButtonEventPass p, PointerEventData e) => p.OnPointerUp(e))
            .Method("AddClick", (UIButtonEventPass p, Action cb) => p.AddClick(cb))
            .Method("RemoveClick", (UIButtonEventPass p) => p.RemoveClick())
            .Field("onClick", p => p.onClick, (p, v) => p.onClick = v ?? new UIEvent())
            .Build();
        env.RegisterClass<UIEmptyRaycast>(ui).Build();
        env.RegisterClass<UIDragEventPass>(ui)
            .Field("Parent", p => p.Parent, (p, v) => p.Parent = v)
            .Build();
        env.RegisterClass<UIEventTriggerListener>(ui)
            .Method("OnPointerClick", (UIEventTriggerListener l, PointerEventData e) => l.OnPointerClick(e))
            .Method("OnPointerEnter", (UIEventTriggerListener l, PointerEventData e) => l.OnPointerEnter(e))
            .Method("OnPointerExit", (UIEventTriggerListener l, PointerEventData e) => l.OnPointerExit(e))
            .Method("OnPointerDown", (UIEventTriggerListener l, PointerEventData e) => l.OnPointerDown(e))
            .Method("OnPointerUp", (UIEventTriggerListener l, PointerEventData e) => l.OnPointerUp(e))
            .Method("OnBeginDrag", (UIEventTriggerListener l, PointerEventData e) => l.OnBeginDrag(e))
            .Method("OnDrag", (UIEventTriggerListener l, PointerEventData e) => l.OnDrag(e))
            .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
            .Property("onDown", l => l.onDown, (l, v) => l.onDown = v)
            .Property("onEnter", l => l.onEnter, (l, v) => l.onEnter = v)
            .Property("onExit", l => l.onExit, (l, v) => l.onExit = v)
            .Property("onUp", l => l.onUp, (l, v) => l.onUp = v)
            .Property("onDrag", l => l.onDrag, (l, v) => l.onDrag = v)
            .Property("onBeginDrag", l => l.onBeginDrag, (l, v) => l.onBeginDrag = v)
            .Property("onPress", l => l.onPress, (l, v) => l.onPress = v)
            .Property("enterPressTime", l => l.enterPressTime, (l, v) => l.enterPressTime = v)
            .Property("dragRangeRect", l => l.dragRangeRect, (l, v) => l.dragRangeRect = v)
            .Build();
        env.RegisterClass<UITouchButton>(ui)
            .Method("Update", (UITouchButton b) => b.UpdateNow())
            .Method("OnPointerDown", (UITouchButton b, PointerEventData e) => b.OnPointerDown(e))
            .Method("OnPointerUp", (UITouchButton b, PointerEventData e) => b.OnPointerUp(e))
            .Method("SetOnClickDownCallback", (UITouchButton b, Action? cb) => b.SetOnClickDownCallback(cb))
            .Method("SetOnClickUpCallback", (UITouchButton b, Action? cb) => b.SetOnClickUpCallback(cb))
            .Method("SetUpdateCallback", (UITouchButton b, Action? cb) => b.SetUpdateCallback(cb))
            .Method("SetOnDisableCallback", (UITouchButton b, Action? cb) => b.SetOnDisableCallback(cb))
            .Build();

        env.RegisterClass<UIScrollList>(ui)
            .Method("CreateItem", (UIScrollList l, int count) => l.CreateItem(count))
            .Method("JumpToItem", (UIScrollList l, int index) => l.JumpToItem(index))
            .Method("SetItemWidth", (UIScrollList l, int index, float v) => l.SetItemWidth(index, v))
            .Method("SetItemHeight", (UIScrollList l, int index, float v) => l.SetItemHeight(index, v))
            .Method("AddItem", (UIScrollList l, int index, float w, float h) => l.AddItem(index, w, h))
            .Method("RemoveItem", (UIScrollList l, int position) => l.RemoveItem(position))
            .Method("Refresh", (UIScrollList l) => l.Refresh())
            .Method("GetItemObject", (UIScrollList l, int index) => l.GetItemObject(index))
            .Method("Clean", (UIScrollList l) => l.Clean())
            .Method("JumpToPage", (UIScrollList l, int page) => l.JumpToPage(page))
            .Method("UpdateCurView", (UIScrollList l) => l.UpdateCurView())
            .Field("itemTemplate", l => l.itemTemplate, (l, v) => l.itemTemplate = v)
            .Field("itemSpace", l => l.itemSpace, (l, v) => l.itemSpace = v)
            .Field("column", l => l.column, (l, v) => l.column = v)
            .Field("onRefresh", l => l.onRefresh, (l, v) => l.onRefresh = v)
            .Field("onUpdatePostion", l => l.onUpdatePostion, (l, v) => l.onUpdatePostion = v)
            .Field("onUpdateItem", l => l.onUpdateItem, (l, v) => l.onUpdateItem = v)
            .Field("paddingLeft", l => l.paddingLeft, (l, v) => l.paddingLeft = v)
            .Field("paddingRight", l => l.paddingRight, (l, v) => l.paddingRight = v)
            .Field("paddingTop", l => l.paddingTop, (l, v) => l.paddingTop = v)
            .Field("paddingBottom", l => l.paddingBottom, (l, v) => l.paddingBottom = v)
            .Property("ViewDirection", l => l.ViewDirection)
            .Property("DoRefresh", l => l.DoRefresh, (l, v) => l.DoRefresh = v)
            .Property("DefaultSize", l => l.DefaultSize)
            .Property("ItemCount", l => l.ItemCount)
            .Property("LuaData", l => l.LuaData, (l, v) => l.LuaData = v)
            .Build();
        env.RegisterClass<CircleSort>(ui).Build();
        env.RegisterClass<ContentSizeFitterWithLimit>(ui)
            .Property("LimitWidth", f => f.LimitWidth, (f, v) => f.LimitWidth = v)
            .Property("MaxWidth", f => f.MaxWidth, (f, v) => f.MaxWidth = v)
            .Property("LimitHeight", f => f.LimitHeight, (f, v) => f.LimitHeight = v)
            .Property("MaxHeight", f => f.MaxHeight, (f, v) => f.MaxHeight = v)
            .Build();

        env.RegisterStaticClass("Platform.Core", "Preferences")
            .StaticMethod("HasKey", (string key) => Preferences.HasKey(key))
            .StaticMethod("GetInt", (string key, int defaultValue) => Preferences.GetInt(key, defaultValue))
            .StaticMethod("SetInt", (string key, int value) => Preferences.SetInt(key, value))
            .StaticMethod("GetString", (string key, string defaultValue) => Preferences.GetString(key, defaultValue))
            .StaticMethod("SetString", (string key, string value) => Preferences.SetString(key, value))
            .StaticMethod("DeleteKey", (string key) => Preferences.DeleteKey(key))
            .StaticMethod("Save", () => Preferences.Save())
            .Build();
    }
}
