using System.Numerics;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.UI;

namespace ZnEngine.Core;

// Registration of the damage numbers, the head-up plates and the bitmap and gradient text widgets.
public static partial class LuaBinder
{
    private static bool s_HeadUpDelegatesRegistered;

    private static void BindHeadUp(LuaEnv env)
    {
        const string ui = "ZnEngine.UI";
        if (!s_HeadUpDelegatesRegistered)
        {
            s_HeadUpDelegatesRegistered = true;
            DelegateFactory.Register<Action<HUDFollowTransform>>(f => h => f.Call(h));
        }

        env.RegisterClass<DamageTextManager>(ui)
            .StaticProperty("Instance", () => DamageTextManager.Instance)
            .Method("Init", (DamageTextManager m, DamageTextAnimationItem[]? items) => m.Init(items))
            .Method("Update", (DamageTextManager m) => m.Update())
            .Method("Destroy", (DamageTextManager m) => m.Destroy())
            .Method("HideAllDamageText", (DamageTextManager m, bool hide) => m.HideAllDamageText(hide))
            .Method("ShowDamageText", (DamageTextManager m, object? key, object? content, Transform? tf) => Show(m, key, content, tf, default, null, -1))
            .Method("ShowDamageText", (DamageTextManager m, object? key, object? content, Transform? tf, Vector3 offset) => Show(m, key, content, tf, offset, null, -1))
            .Method("ShowDamageText", (DamageTextManager m, object? key, object? content, Transform? tf, Vector3 offset, Transform? enemy) => Show(m, key, content, tf, offset, enemy, -1))
            .Method("ShowDamageText", (DamageTextManager m, object? key, object? content, Transform? tf, Vector3 offset, Transform? enemy, int style) => Show(m, key, content, tf, offset, enemy, style))
            .Build();

        env.RegisterClass<HUDFollowTransform>(ui)
            .Method("SetTarget", (HUDFollowTransform h, Transform? t, Vector3 start, Vector2 offset) => h.SetTarget(t, start, offset, null))
            .Method("SetTarget", (HUDFollowTransform h, Transform? t, Vector3 start, Vector2 offset, Transform? y) => h.SetTarget(t, start, offset, y))
            .Method("SetTargetPos", (HUDFollowTransform h, Vector3 pos, Vector3 start, Vector2 offset) => h.SetTargetPos(pos, start, offset))
            .Method("ResetOriginScale", (HUDFollowTransform h) => h.ResetOriginScale())
            .Method("CompareTo", (HUDFollowTransform h, HUDFollowTransform? other) => h.CompareTo(other))
            .StaticMethod("IsInfinity", (Vector3 v) => HUDFollowTransform.IsInfinity(v))
            .StaticMethod("TestFOVPoint", (Camera camera, Vector3 screenPoint) => HUDFollowTransform.TestFOVPoint(camera, screenPoint))
            .Property("screenPos", h => h.screenPos, (h, v) => h.screenPos = v)
            .Property("startLocalPos", h => h.startLocalPos, (h, v) => h.startLocalPos = v)
            .Property("ScreenGapHorizontal", h => h.ScreenGapHorizontal, (h, v) => h.ScreenGapHorizontal = v)
            .Property("ScreenGapVertical", h => h.ScreenGapVertical, (h, v) => h.ScreenGapVertical = v)
            .Property("OuterScreenRect", h => h.OuterScreenRect)
            .Build();

        env.RegisterClass<HUDBillBoard>(ui)
            .Method("SetUnitDistance", (HUDBillBoard b, float d) => b.SetUnitDistance(d))
            .Method("SetUIScale", (HUDBillBoard b, float s) => b.SetUIScale(s))
            .Field("unitDistance", b => b.unitDistance, (b, v) => b.unitDistance = v)
            .Field("minScale", b => b.minScale, (b, v) => b.minScale = v)
            .Field("maxScale", b => b.maxScale, (b, v) => b.maxScale = v)
            .Field("uiScale", b => b.uiScale, (b, v) => b.uiScale = v)
            .Build();

        env.RegisterClass<HUDText>(ui).Build();
        env.RegisterClass<HUDImage>(ui).Build();

        env.RegisterClass<UIImageText>(ui)
            .Property("Text", t => t.Text, (t, v) => t.Text = v ?? string.Empty)
            .Property("TextWidth", t => t.TextWidth)
            .Property("TextHeight", t => t.TextHeight)
            .Property("Font", t => t.Font)
            .Property("mainTexture", t => t.MainTexture)
            .Field("charSpace", t => t.charSpace, (t, v) => t.charSpace = v)
            .Field("m_Scale", t => t.m_Scale, (t, v) => t.m_Scale = v)
            .Build();

        env.RegisterEnum<GradientDirection>(ui);
        env.RegisterClass<UITextGradient>(ui)
            .Method("ModifyMesh", (UITextGradient g, Platform.UI.Rendering.VertexHelper vh) => g.ModifyMesh(vh))
            .Field("gradientDirection", g => g.gradientDirection, (g, v) => g.gradientDirection = v)
            .Field("firstColor", g => g.firstColor, (g, v) => g.firstColor = v)
            .Field("secondColor", g => g.secondColor, (g, v) => g.secondColor = v)
            .Field("isOverall", g => g.isOverall, (g, v) => g.isOverall = v)
            .Field("proportion", g => g.proportion, (g, v) => g.proportion = v)
            .Constant("k_DefautlVertexNumPerFont", UITextGradient.k_DefautlVertexNumPerFont)
            .Build();

        env.RegisterClass<BillBoard3DUI>(ui)
            .Field("unitDistance", b => b.unitDistance, (b, v) => b.unitDistance = v)
            .Field("minScale", b => b.minScale, (b, v) => b.minScale = v)
            .Field("MaxScale", b => b.MaxScale, (b, v) => b.MaxScale = v)
            .Build();
    }

    // Scripts pass a style key or index, and a number or a text, in any of the four combinations.
    private static void Show(DamageTextManager m, object? key, object? content, Transform? tf, Vector3 offset, Transform? enemy, int style)
    {
        bool isNumber = content is double or long or int;
        if (key is double or long or int)
        {
            int fontType = Convert.ToInt32(key, System.Globalization.CultureInfo.InvariantCulture);
            if (isNumber)
            {
                m.ShowDamageText(fontType, Convert.ToInt32(content, System.Globalization.CultureInfo.InvariantCulture), tf, offset, enemy, style);
            }
            else
            {
                m.ShowDamageText(fontType, content?.ToString(), tf, offset, enemy, style);
            }

            return;
        }

        if (isNumber)
        {
            m.ShowDamageText(key?.ToString(), Convert.ToInt32(content, System.Globalization.CultureInfo.InvariantCulture), tf, offset, enemy, style);
        }
        else
        {
            m.ShowDamageText(key?.ToString(), content?.ToString(), tf, offset, enemy, style);
        }
    }
}
