using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.Core;

// Registration of the render debug panel for the scripts.
public static partial class LuaBinder
{
    private static void BindDebugRender(LuaEnv env) =>
        env.RegisterClass<DebugRenderFeature>("ZnEngine.Rendering")
            .StaticMethod("GetCurrentDebugRenderFeature", () => DebugRenderFeature.GetCurrentDebugRenderFeature())
            .StaticMethod("OpenDebuguUI", () => DebugRenderFeature.OpenDebuguUI())
            .StaticMethod("CloseDebugUI", () => DebugRenderFeature.CloseDebugUI())
            .StaticMethod("OpenOrCloseDebugUI", () => DebugRenderFeature.OpenOrCloseDebugUI())
            .StaticMethod("SetVisibileActive", (SceneObject? go, bool a) => DebugRenderFeature.SetVisibileActive(go, a))
            .StaticField("s_DebugRenderFeature", () => DebugRenderFeature.s_DebugRenderFeature, v => DebugRenderFeature.s_DebugRenderFeature = v)
            .StaticField("s_IsSceneWaterActive", () => DebugRenderFeature.s_IsSceneWaterActive, v => DebugRenderFeature.s_IsSceneWaterActive = v)
            .StaticField("s_SimpleRolelit", () => DebugRenderFeature.s_SimpleRolelit, v => DebugRenderFeature.s_SimpleRolelit = v)
            .Method("SetGrassOpen", (DebugRenderFeature d, bool v) => d.SetGrassOpen(v))
            .Method("SetGrassDebugDrawMeshOpen", (DebugRenderFeature d, bool v) => d.SetGrassDebugDrawMeshOpen(v))
            .Method("IsGrassDebugDrawMeshOpen", (DebugRenderFeature d) => d.IsGrassDebugDrawMeshOpen())
            .Method("SetOcclusionCulling", (DebugRenderFeature d, bool v) => d.SetOcclusionCulling(v))
            .Method("SetOtherRoleMeshRenderActive", (DebugRenderFeature d, bool v) => d.SetOtherRoleMeshRenderActive(v))
            .Method("SetVolumeComponentActive", (DebugRenderFeature d, string typeName, bool v) => SetVolumeComponentActive(d, typeName, v))
            .Method("OnLayerSelected", (DebugRenderFeature d, int i) => d.OnLayerSelected(i))
            .Method("OnLayerDropDownLoadFinish", (DebugRenderFeature d, Toggle? toggle, Dropdown dropdown) => d.OnLayerDropDownLoadFinish(toggle, dropdown))
            .Method("OnRenderQualityDropDownLoadFinish", (DebugRenderFeature d, Dropdown dropdown) => d.OnRenderQualityDropDownLoadFinish(dropdown))
            .Method("OnRenderQualitySelected", (DebugRenderFeature d, int i) => d.OnRenderQualitySelected(i))
            .Method("SetRoleLitQuality", (DebugRenderFeature d, bool v) => d.SetRoleLitQuality(v))
            .Field("uiCamera", d => d.uiCamera, (d, v) => d.uiCamera = v)
            .Field("toggleVolumeTemplate", d => d.toggleVolumeTemplate, (d, v) => d.toggleVolumeTemplate = v)
            .Field("toggleSceneTemplate", d => d.toggleSceneTemplate, (d, v) => d.toggleSceneTemplate = v)
            .Field("toggleWithSliderTemplate", d => d.toggleWithSliderTemplate, (d, v) => d.toggleWithSliderTemplate = v)
            .Field("sliderSceneTemplate", d => d.sliderSceneTemplate, (d, v) => d.sliderSceneTemplate = v)
            .Field("toggleWithDropDown", d => d.toggleWithDropDown, (d, v) => d.toggleWithDropDown = v)
            .Field("dropDownTemplate", d => d.dropDownTemplate, (d, v) => d.dropDownTemplate = v)
            .Field("contentSizeFitter", d => d.contentSizeFitter, (d, v) => d.contentSizeFitter = v)
            .Field("txtSceneInfo", d => d.txtSceneInfo, (d, v) => d.txtSceneInfo = v)
            .Field("toggleVolume", d => d.toggleVolume, (d, v) => d.toggleVolume = v)
            .Field("volumeTogglesWithSliders", d => d.volumeTogglesWithSliders, (d, v) => d.volumeTogglesWithSliders = v)
            .Field("modelVisibileContent", d => d.modelVisibileContent, (d, v) => d.modelVisibileContent = v)
            .Field("shadowVisibileContent", d => d.shadowVisibileContent, (d, v) => d.shadowVisibileContent = v)
            .Build();

    // Scripts name the volume component's type; a name that resolves to no type changes nothing.
    private static void SetVolumeComponentActive(DebugRenderFeature d, string? typeName, bool value)
    {
        if (ReflectionUtility.GetType(typeName) is { } type)
        {
            d.SetVolumeComponentActive(type, value);
        }
    }
}
