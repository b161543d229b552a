using Platform.Lua;
using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

// Registration of the scene render settings, their tiers and the scripts' render facade.
public static partial class LuaBinder
{
    private static void BindRenderSettings(LuaEnv env)
    {
        const string rendering = "ZnEngine.Rendering";
        const string settings = rendering + ".RenderSetting";
        env.RegisterEnum<AntialiasingQuality>("Platform.Rendering");
        BindRenderSettingClass(env, rendering);

        // The nested types go into the class table, so it must exist first.
        env.RegisterEnum<RenderSetting.Quality>(settings, "Quality");
        env.RegisterEnum<RenderSetting.Projection>(settings, "Projection");
        env.RegisterEnum<TAA.TAAQuality>(rendering + ".TAA", "TAAQuality");
        BindSceneData(env, settings);
        env.RegisterClass<RenderSetting.CullingMaskDistanceData>(settings, "CullingMaskDistanceData")
            .Constructor(() => new RenderSetting.CullingMaskDistanceData())
            .Field("layerMaskName", d => d.layerMaskName, (d, v) => d.layerMaskName = v ?? string.Empty)
            .Field("cullingDistance", d => d.cullingDistance, (d, v) => d.cullingDistance = v)
            .Build();
        env.RegisterClass<List<RenderSetting.CullingMaskDistanceData>>("System.Collections.Generic", "List_CullingMaskDistanceData")
            .Property("Count", l => l.Count)
            .Method("get_Item", (List<RenderSetting.CullingMaskDistanceData> l, int i) => l[i])
            .Method("Add", (List<RenderSetting.CullingMaskDistanceData> l, RenderSetting.CullingMaskDistanceData d) => l.Add(d))
            .Method("Clear", (List<RenderSetting.CullingMaskDistanceData> l) => l.Clear())
            .Build();
        env.RegisterClass<RenderHelperHandle>(rendering, "RenderHelper")
            .StaticMethod("GetSettingComp", () => RenderHelper.GetSettingComp())
            .StaticMethod("UpdateSetting", () => RenderHelper.UpdateSetting())
            .StaticMethod("IsSettingReady", () => RenderHelper.IsSettingReady())
            .StaticMethod("GetSceneDark", () => RenderHelper.GetSceneDark())
            .StaticMethod("SetSceneDark", (float v) => RenderHelper.SetSceneDark(v))
            .StaticMethod("SetSceneDarkScale", (float v) => RenderHelper.SetSceneDarkScale(v))
            .StaticMethod("GetQuality", () => RenderHelper.GetQuality())
            .StaticMethod("SetQuality", (RenderSetting.Quality q) => RenderHelper.SetQuality(q))
            .StaticMethod("SetSoftShadow", () => RenderHelper.SetSoftShadow())
            .StaticMethod("SetHardShadow", () => RenderHelper.SetHardShadow())
            .StaticMethod("SetNoneShadow", () => RenderHelper.SetNoneShadow())
            .StaticMethod("SetCullingDistance", (float d) => RenderHelper.SetCullingDistance(d))
            .StaticMethod("SetShadowCascadeCount", (int c) => RenderHelper.SetShadowCascadeCount(c))
            .StaticMethod("SetShadowBias", (float d, float n) => RenderHelper.SetShadowBias(d, n))
            .StaticMethod("SetMainLightShadowDistance", (float d) => RenderHelper.SetMainLightShadowDistance(d))
            .StaticMethod("SetRaidialBlurActive", (bool v) => RenderHelper.SetRaidialBlurActive(v))
            .StaticMethod("SetRaidialBlurInfo", (float w, float s, float x, float y) => RenderHelper.SetRaidialBlurInfo(w, s, x, y))
            .StaticMethod("SetOrthoCameraRenderRoleAndEffect", (bool v) => RenderHelper.SetOrthoCameraRenderRoleAndEffect(v))
            .StaticMethod("SetBattleScene", (bool v) => RenderHelper.SetBattleScene(v))
            .Build();
    }

    private static void BindRenderSettingClass(LuaEnv env, string rendering) =>
        env.RegisterClass<RenderSetting>(rendering)
            .StaticMethod("GetActiveSetting", () => RenderSetting.GetActiveSetting())
            .StaticMethod("GetQuality", () => RenderSetting.GetQuality())
            .StaticMethod("SetQuality", (RenderSetting.Quality q) => RenderSetting.SetQuality(q))
            .StaticMethod("UpdateQuality", () => RenderSetting.UpdateQuality())
            .StaticMethod("GetMaxResolutionHeight", () => RenderSetting.GetMaxResolutionHeight())
            .StaticMethod("SetMaxResolutionHeight", (int h) => RenderSetting.SetMaxResolutionHeight(h))
            .StaticMethod("SetDepthOfFieldActive", (bool a) => RenderSetting.SetDepthOfFieldActive(a))
            .StaticMethod("SetSMAA", (bool a, AntialiasingQuality q) => RenderSetting.SetSMAA(a, q))
            .StaticMethod("IsSMAAActive", () => RenderSetting.IsSMAAActive())
            .StaticMethod("GetSMAAQuality", () => RenderSetting.GetSMAAQuality())
            .StaticMethod("SetTAA", (bool a, TAA.TAAQuality q) => RenderSetting.SetTAA(a, q))
            .StaticMethod("IsTAAActive", () => RenderSetting.IsTAAActive())
            .StaticMethod("GetTAAQuality", () => RenderSetting.GetTAAQuality())
            .StaticMethod("SetRenderFeatureListActive", (List<string>? names, bool a) => RenderSetting.SetRenderFeatureListActive(names, a))
            .StaticMethod("IsRenderFeatureListActive", (string? name) => RenderSetting.IsRenderFeatureListActive(name))
            .StaticMethod("SetShadowMapping", (bool open) => RenderSetting.SetShadowMapping(open))
            .StaticField("isScaleRole", () => RenderSetting.isScaleRole, v => RenderSetting.isScaleRole = v)
            .StaticField("s_MaxResolutionHeight", () => RenderSetting.s_MaxResolutionHeight, v => RenderSetting.s_MaxResolutionHeight = v)
            .StaticField("s_MaxResolutionWidth", () => RenderSetting.s_MaxResolutionWidth, v => RenderSetting.s_MaxResolutionWidth = v)
            .Method("IsRainActive", (RenderSetting s) => s.IsRainActive())
            .Method("UpdateFogData", (RenderSetting s) => s.UpdateFogData())
            .Method("UpdateSceneData", (RenderSetting s) => s.UpdateSceneData())
            .Method("UpdateGlobalBrightness", (RenderSetting s) => s.UpdateGlobalBrightness())
            .Method("UpdateSkyCubemapManually", (RenderSetting s) => s.UpdateSkyCubemapManually())
            .Field("cullingMaskDistanceDataList", s => s.cullingMaskDistanceDataList, (s, v) => s.cullingMaskDistanceDataList = v ?? new List<RenderSetting.CullingMaskDistanceData>(32))
            .Field("pointLightLayer", s => s.pointLightLayer, (s, v) => s.pointLightLayer = v)
            .Field("roleData", s => s.roleData, (s, v) => s.roleData = v ?? new RenderSetting.RoleData())
            .Field("sceneData", s => s.sceneData, (s, v) => s.sceneData = v ?? new RenderSetting.SceneData())
            .Field("skyData", s => s.skyData, (s, v) => s.skyData = v ?? new RenderSetting.SkyData())
            .Field("fogData", s => s.fogData, (s, v) => s.fogData = v ?? new RenderSetting.FogData())
            .Field("windData", s => s.windData, (s, v) => s.windData = v)
            .Field("reflectionBlurData", s => s.reflectionBlurData, (s, v) => s.reflectionBlurData = v ?? new RenderSetting.ReflectionBlurData())
            .Field("openSSAO", s => s.openSSAO, (s, v) => s.openSSAO = v)
            .Field("grassLodDistance", s => s.grassLodDistance, (s, v) => s.grassLodDistance = v ?? [30f, 60f])
            .Property("Dirty", s => s.Dirty, (s, v) => s.Dirty = v)
            .Build();

    /// <summary>Stands for the facade's table; never made.</summary>
    private sealed class RenderHelperHandle
    {
        private RenderHelperHandle()
        {
        }
    }

    private static void BindSceneData(LuaEnv env, string module) =>
        env.RegisterClass<RenderSetting.SceneData>(module, "SceneData")
            .Constructor(() => new RenderSetting.SceneData())
            .Field("activePreviewCamera", d => d.activePreviewCamera, (d, v) => d.activePreviewCamera = v)
            .Field("currentHour", d => d.currentHour, (d, v) => d.currentHour = v)
            .Field("globalDiffuseWrap", d => d.globalDiffuseWrap, (d, v) => d.globalDiffuseWrap = v)
            .Field("globalFoliageDiffuseWrap", d => d.globalFoliageDiffuseWrap, (d, v) => d.globalFoliageDiffuseWrap = v)
            .Field("globalGrassDiffuseWrap", d => d.globalGrassDiffuseWrap, (d, v) => d.globalGrassDiffuseWrap = v)
            .Field("minLightHeight", d => d.minLightHeight, (d, v) => d.minLightHeight = v)
            .Field("minLightIntensity", d => d.minLightIntensity, (d, v) => d.minLightIntensity = v)
            .Field("progressDayNight", d => d.progressDayNight, (d, v) => d.progressDayNight = v)
            .Field("lightColor", d => d.lightColor, (d, v) => d.lightColor = v)
            .Field("lightColorGradient", d => d.lightColorGradient, (d, v) => d.lightColorGradient = v)
            .Field("lightIntensity", d => d.lightIntensity, (d, v) => d.lightIntensity = v)
            .Field("shadowColor", d => d.shadowColor, (d, v) => d.shadowColor = v)
            .Field("shadowColorGradient", d => d.shadowColorGradient, (d, v) => d.shadowColorGradient = v)
            .Field("shadowStrength", d => d.shadowStrength, (d, v) => d.shadowStrength = v)
            .Field("shadowDistance", d => d.shadowDistance, (d, v) => d.shadowDistance = v)
            .Field("ambientIntensity", d => d.ambientIntensity, (d, v) => d.ambientIntensity = v)
            .Field("reflectionIntensity", d => d.reflectionIntensity, (d, v) => d.reflectionIntensity = v)
            .Field("dynamicGI", d => d.dynamicGI, (d, v) => d.dynamicGI = v)
            .Field("ambientSaturation", d => d.ambientSaturation, (d, v) => d.ambientSaturation = v)
            .Field("ambientType", d => d.ambientType, (d, v) => d.ambientType = v)
            .Field("ambientUpdateInterval", d => d.ambientUpdateInterval, (d, v) => d.ambientUpdateInterval = v)
            .Field("reflectionType", d => d.reflectionType, (d, v) => d.reflectionType = v)
            .Field("reflectionClearFlags", d => d.reflectionClearFlags, (d, v) => d.reflectionClearFlags = v)
            .Field("reflectionCullingMask", d => d.reflectionCullingMask, (d, v) => d.reflectionCullingMask = v)
            .Field("reflectionTimeSlicing", d => d.reflectionTimeSlicing, (d, v) => d.reflectionTimeSlicing = v)
            .Field("reflectionResolution", d => d.reflectionResolution, (d, v) => d.reflectionResolution = v)
            .Field("reflectionUpdateInterval", d => d.reflectionUpdateInterval, (d, v) => d.reflectionUpdateInterval = v)
            .Field("reflectionProbe", d => d.reflectionProbe, (d, v) => d.reflectionProbe = v)
            .Field("globalBrightness", d => d.globalBrightness, (d, v) => d.globalBrightness = v)
            .Field("globalBrightnessOri", d => d.globalBrightnessOri, (d, v) => d.globalBrightnessOri = v)
            .Field("foliageShadowBiasOffset", d => d.foliageShadowBiasOffset, (d, v) => d.foliageShadowBiasOffset = v)
            .Field("grassShadowBiasOffset", d => d.grassShadowBiasOffset, (d, v) => d.grassShadowBiasOffset = v)
            .Field("grassDisplacementActive", d => d.grassDisplacementActive, (d, v) => d.grassDisplacementActive = v)
            .Build();
}
