using System.Reflection;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using ZnEngine.Core;
using ZnEngine.Effect;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Maps quality tiers to their configurations and applies a tier to the pipeline, the post-processing, the engine settings and the effects.</summary>
/// <remarks>The tier is changed only through <see cref="RenderSetting.SetQuality"/>. Main thread only.</remarks>
public static class ZnQualitySettings
{
    public const string k_QualityHighKeyword = "_ZNENGINE_QUALITY_HIGH";

    /// <summary>Tier to configuration.</summary>
    public static readonly Dictionary<RenderSetting.Quality, QualityConfig> s_QualityConfigMap = new();

    private static QualityConfig? m_CurrentQualityConfig;

    /// <summary>Empties the map and stores each configuration of the list under its target tier; a later entry for a tier replaces an earlier one.</summary>
    public static void InitData(QualityConfigList? qualityConfigList)
    {
        s_QualityConfigMap.Clear();
        if (qualityConfigList?.qualityConfigs is not { } configs)
        {
            return;
        }

        foreach (QualityConfig config in configs)
        {
            if (config is not null)
            {
                s_QualityConfigMap[config.m_QualityTarget] = config;
            }
        }
    }

    /// <summary>The configuration of a tier, or null.</summary>
    public static QualityConfig? GetQualityConfig(RenderSetting.Quality quality) => s_QualityConfigMap.GetValueOrDefault(quality);

    /// <summary>The configuration of the current tier (cached while the tier stays), or null when the tier has none.</summary>
    public static QualityConfig? GetCurrentQualityConfig()
    {
        if (m_CurrentQualityConfig is { } cached && cached.m_QualityTarget == RenderSetting.s_Quality)
        {
            return cached;
        }

        if (s_QualityConfigMap.TryGetValue(RenderSetting.s_Quality, out QualityConfig? config))
        {
            m_CurrentQualityConfig = config;
            return config;
        }

        return null;
    }

    public static Dictionary<RenderSetting.Quality, QualityConfig> GetAllConfig() => s_QualityConfigMap;

    public static void SetQualityConfig(RenderSetting.Quality quality, QualityConfig config) => s_QualityConfigMap[quality] = config;

    public static void SetFPS(QualityConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Time.TargetFrameRate = config.m_FPS;
    }

    /// <summary>The steps of a tier change: the tier, the quality keyword, the resolution cap, grab-pass usability and the configuration.</summary>
    internal static void ApplyQuality(RenderSetting.Quality quality)
    {
        RenderSetting.s_Quality = quality;
        Shader.SetKeyword(k_QualityHighKeyword, quality >= RenderSetting.Quality.High);
        UpdateMaxResolutionHeight();
        GrabPass.SetGrabPassUsable(quality > RenderSetting.Quality.Medium);
        ApplyQualityByConfig(quality);
    }

    /// <summary>Render scale = cap / short side when the short side (height in landscape, width otherwise) is above the tier's cap, else 1.</summary>
    internal static void UpdateMaxResolutionHeight()
    {
        if (GetQualityConfig(RenderSetting.s_Quality) is not { } config)
        {
            EngineConsole.LogError("(RenderSetting) [UpdateMaxResolutionHeight]  qualityConfig not found " + RenderSetting.s_Quality);
            return;
        }

        int cap = config.m_MaxResolution;
        RenderSetting.s_MaxResolutionWidth = cap;
        int width = Screen.Width, height = Screen.Height;
        bool landscape = Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        int shortSide = landscape ? height : width;
        float scale = shortSide > cap ? (float)cap / shortSide : 1f;
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.RenderScale = scale;
        }

        EngineConsole.Log("(RenderSetting) [UpdateMaxResolutionHeight]  Screen width:" + width + " height:" + height + " s_MaxResolutionWidth:" + cap + " renderScale:" + scale);
    }

    /// <summary>Applies the tier's configuration to the pipeline asset, the post-processing and the engine; a tier without one logs and changes nothing.</summary>
    public static void ApplyQualityByConfig(RenderSetting.Quality quality)
    {
        if (GetQualityConfig(quality) is not { } config)
        {
            EngineConsole.LogError("[ZnQualitySettings](ApplyQualityByConfig) Apply config failed, no target quality config found:" + quality);
            return;
        }

        ApplyRenderPipeline(config);
        ApplyPostProcessing(config);
        QualitySettings.LodBias = config.m_LODBias;
        QualitySettings.StreamingMipmapsMemoryBudget = config.m_TextureStreamingMemoryBudget;
        RenderSetting.SetSMAA(config.m_EnableSMAA, config.m_SMAAQuality);
        EffectBehaviour.s_IsLowEffect = config.m_EnableLowEffect;
    }

    internal static void ResetStatics()
    {
        s_QualityConfigMap.Clear();
        m_CurrentQualityConfig = null;
    }

    private static void ApplyRenderPipeline(QualityConfig config)
    {
        if (GraphicsSettings.CurrentForwardAsset is not { } asset)
        {
            return;
        }

        asset.ShadowDistance = config.m_ShadowDistance;
        asset.ShadowCascadeCount = config.m_ShadowCascadeCount;
        if (!Write(asset, "m_MainLightShadowmapResolution", "(ApplyRenderPipeline)", config.m_MainLightShadowmapResolution)
            || !Write(asset, "m_OpaqueDownsampling", "(ApplyRenderPipeline)", config.m_OpaqueDownsampling))
        {
            return;
        }

        switch (asset.ShadowCascadeCount)
        {
            case 1:
            case 2:
                Write(asset, "m_Cascade2Split", "(ApplyRenderPipeline)", config.m_Cascade2Split);
                break;
            case 3:
                Write(asset, "m_Cascade3Split", "(ApplyRenderPipeline)", config.m_Cascade3Split);
                break;
            case 4:
                Write(asset, "m_Cascade4Split", "(ApplyShadow)", config.m_Cascade4Split);
                break;
        }
    }

    /// <summary>Writes a non-public member of the asset; a missing one is reported on the console and stops the caller.</summary>
    private static bool Write(ForwardRenderPipelineAsset asset, string name, string method, object value)
    {
        if (RenderPipelineFields.Get(name) is not FieldInfo field)
        {
            EngineConsole.LogError(method + " " + name + " not found");
            return false;
        }

        field.SetValue(asset, field.FieldType.IsEnum ? Enum.ToObject(field.FieldType, value) : value);
        return true;
    }

    private static void ApplyPostProcessing(QualityConfig config)
    {
        if (RenderSetting.GetActiveSetting() is not { } setting || setting.GetComponentInChildren<Volume>(true) is not { } volume)
        {
            return;
        }

        if (Camera.Main is { } camera)
        {
            camera.PipelineData.RenderPostProcessing = config.m_EnablePostProcess;
        }

        if (volume.Profile is not { } profile)
        {
            return;
        }

        if (profile.TryGet(out Bloom? bloom) && bloom is not null)
        {
            bloom.Active = config.m_EnableBloom;
            bloom.SkipIterations.Value = config.m_BloomSkipIterations;
        }

        if (profile.TryGet(out WhiteBalance? whiteBalance) && whiteBalance is not null)
        {
            whiteBalance.Active = config.m_EnableWhiteBalence;
        }

        if (profile.TryGet(out Vignette? vignette) && vignette is not null)
        {
            vignette.Active = config.m_EnableVignette;
        }
    }
}
