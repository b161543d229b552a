using Platform.Rendering;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;
using Platform.Rendering.Sky;

namespace ZnEngine.Rendering;

/// <summary>
/// The scripts' rendering facade: the active scene settings, the tier, shadows, culling distances, the radial blur,
/// orthographic roles and the battle-scene switch. Stateless.
/// </summary>
/// <remarks>Operations that need the active settings do nothing (or answer 0 or false) without them. Main thread only.</remarks>
public static class RenderHelper
{
    private const string k_OrthoRoleFeatureName = "RenderOrthoRoleAndEffect";

    public static RenderSetting? GetSettingComp() => RenderSetting.GetActiveSetting();

    /// <summary>Marks the active settings dirty, so they are applied again on the next frame.</summary>
    public static void UpdateSetting()
    {
        if (RenderSetting.GetActiveSetting() is { } setting)
        {
            Logger.LogDebug("UpdateSetting");
            setting.Dirty = true;
        }
    }

    public static bool IsSettingReady() => RenderSetting.GetActiveSetting() is not null;

    public static float GetSceneDark() => RenderSetting.GetActiveSetting()?.sceneData.globalBrightness ?? 0f;

    public static void SetSceneDark(float value)
    {
        if (RenderSetting.GetActiveSetting() is { } setting)
        {
            setting.sceneData.globalBrightness = value;
            setting.UpdateGlobalBrightness();
        }
    }

    /// <summary>Brightness = the scene's base brightness × <paramref name="fScale"/> (the scale applies to the base, not the current value).</summary>
    public static void SetSceneDarkScale(float fScale)
    {
        if (RenderSetting.GetActiveSetting() is { } setting)
        {
            setting.sceneData.globalBrightness = setting.sceneData.globalBrightnessOri * fScale;
            setting.UpdateGlobalBrightness();
        }
    }

    public static RenderSetting.Quality GetQuality() => RenderSetting.s_Quality;

    public static void SetQuality(RenderSetting.Quality quality) => RenderSetting.SetQuality(quality);

    public static void SetSoftShadow() => SetShadowType(LightShadows.Soft);

    public static void SetHardShadow() => SetShadowType(LightShadows.Hard);

    public static void SetNoneShadow() => SetShadowType(LightShadows.None);

    /// <summary>Every culling entry of the active settings gets <paramref name="distance"/>; the settings are applied again.</summary>
    public static void SetCullingDistance(float distance)
    {
        if (RenderSetting.GetActiveSetting() is not { } setting)
        {
            return;
        }

        foreach (RenderSetting.CullingMaskDistanceData? entry in setting.cullingMaskDistanceDataList)
        {
            if (entry is not null)
            {
                entry.cullingDistance = distance;
            }
        }

        setting.Dirty = true;
    }

    public static void SetShadowCascadeCount(int count)
    {
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.ShadowCascadeCount = count;
        }
    }

    public static void SetShadowBias(float depthBias, float normalBias)
    {
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.ShadowDepthBias = depthBias;
            asset.ShadowNormalBias = normalBias;
        }
    }

    public static void SetMainLightShadowDistance(float distance)
    {
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.ShadowDistance = distance;
        }
    }

    public static void SetRaidialBlurActive(bool bValue) => RadialBlur.Instance?.SetActive(bValue);

    public static void SetRaidialBlurInfo(float blurWidth, float blurStrength, float centerOffsetX, float centerOffsetY) =>
        RadialBlur.Instance?.SetBlurInfo(blurWidth, blurStrength, centerOffsetX, centerOffsetY);

    /// <summary>
    /// Orthographic roles and effects on or off: the orthographic feature, the "RenderOrthoRoleAndEffect" feature and
    /// renderer data 0's transparent mask (the role layers leave it while on). Each step is skipped when its piece is missing.
    /// </summary>
    public static void SetOrthoCameraRenderRoleAndEffect(bool bValue)
    {
        OrthoGraphicFeature.Instance?.SetActive(bValue);
        RenderFeatureUtility.GetRenderFeature(k_OrthoRoleFeatureName)?.SetActive(bValue);
        if (RenderFeatureUtility.GetRendererData(0) is not { } data)
        {
            return;
        }

        if (bValue)
        {
            data.TransparentLayerMask &= Layers.k_CloseOrthoRenderMask;
        }
        else
        {
            data.TransparentLayerMask |= Layers.k_OpenOrthoRenderMask;
            Camera.Main?.ResetCullingMatrix();
        }
    }

    /// <summary>Battle or normal mode: no main-light shadows in either; the frame rate of the current tier in battle, of the Low tier otherwise.</summary>
    public static void SetBattleScene(bool bValue)
    {
        RenderSetting.SetShadowMapping(false);
        SetOrthoCameraRenderRoleAndEffect(bValue);
        QualityConfig? config = bValue ? ZnQualitySettings.GetCurrentQualityConfig() : ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.Low);
        if (config is not null)
        {
            ZnQualitySettings.SetFPS(config);
        }
    }

    /// <summary>The sky's light source takes the shadow type; without the time-of-day sky there is none to change.</summary>
    private static void SetShadowType(LightShadows type)
    {
        if (Platform.Rendering.Sky.TimeOfDaySky.Instance is { LightSource: { } light })
        {
            light.Shadows = type;
        }
    }
}
