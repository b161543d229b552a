using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Sky;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// The scene's look on its render-settings object: culling distances, role projection, fog, scene and sky values,
/// the point-light layer and the wind; and the process-wide render state (enabled settings, tier, resolution cap,
/// SMAA and TAA switches). The most recently enabled one is active.
/// </summary>
/// <remarks>
/// The settings object carries a light (the main light of <see cref="SetShadowMapping"/>), a post-processing volume
/// and a child "PreviewCamera" kept inactive while playing. Main thread only.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The data records and the fields holding them are named as the scene documents and the scripts know them.")]
public sealed partial class RenderSetting : Behaviour
{
    private const string k_FeatureTag = "[GrabPass](GetRenderGrabPassObjectRenderFeature)";
    private const string k_PreviewCameraName = "PreviewCamera";
    private const int k_LayerCount = 32;

    /// <summary>Whether roles scale with the view: true in perspective scenes, false under the battle projection.</summary>
    public static bool isScaleRole = true;

    /// <summary>The enabled settings, most recently enabled first.</summary>
    public static readonly List<RenderSetting> s_SettingList = new();

    /// <summary>The current tier; starts at <see cref="Quality.High"/>.</summary>
    public static Quality s_Quality = Quality.High;

    /// <summary>Resolution cap on the screen's short side, copied from the tier whenever the cap is applied.</summary>
    public static int s_MaxResolutionWidth = 720;

    /// <summary>Stored and returned by its accessors; nothing else reads it.</summary>
    public static int s_MaxResolutionHeight = 1560;

    public static bool s_SMAAActive;

    public static AntialiasingQuality s_SMAAQuality = AntialiasingQuality.Medium;

    public static bool s_TAAActive;

    public static TAA.TAAQuality s_TAAQuality = TAA.TAAQuality.Low;

    public List<CullingMaskDistanceData> cullingMaskDistanceDataList = new(32);
    public int pointLightLayer = -1;
    public RoleData roleData = new();
    public SceneData sceneData = new();
    public SkyData skyData = new();
    public FogData fogData = new();
    public WindSettings? windData;
    public ReflectionBlurData reflectionBlurData = new();
    public bool openSSAO;
    public float[] grassLodDistance = { 30f, 60f };
    public bool m_Dirty = true;
    public bool m_SkyCubemapGenerated;

    private static readonly string[] s_ClosedFeatureNames = { "GrabPass", "RenderGrabPassObjects", "RenderAfterGrabpassObjects", "ScreenSpaceAmbientOcclusion" };

    private Action<ScriptableRenderContext, Camera>? _beginCamera;

    public bool Dirty
    {
        get => m_Dirty;
        set => m_Dirty = value;
    }

    /// <summary>The most recently enabled settings, or none.</summary>
    public static RenderSetting? GetActiveSetting() => s_SettingList.Count > 0 ? s_SettingList[0] : null;

    public static Quality GetQuality() => s_Quality;

    /// <summary>Sets and applies a tier: keyword, resolution cap, grab passes and the tier's configuration.</summary>
    public static void SetQuality(Quality quality) => ZnQualitySettings.ApplyQuality(quality);

    public static void UpdateQuality() => SetQuality(s_Quality);

    public static int GetMaxResolutionHeight() => s_MaxResolutionHeight;

    public static void SetMaxResolutionHeight(int height)
    {
        s_MaxResolutionHeight = height;
        ZnQualitySettings.UpdateMaxResolutionHeight();
    }

    /// <summary>Stores the SMAA switch and quality; when a main camera exists, sets its anti-aliasing to SMAA with that quality, or to none when inactive.</summary>
    public static void SetSMAA(bool active, AntialiasingQuality quality)
    {
        s_SMAAActive = active;
        s_SMAAQuality = quality;
        if (Camera.Main is { } camera)
        {
            camera.PipelineData.Antialiasing = active ? AntialiasingMode.SubpixelMorphologicalAntiAliasing : AntialiasingMode.None;
            camera.PipelineData.AntialiasingQuality = quality;
        }
    }

    public static bool IsSMAAActive() => s_SMAAActive;

    public static AntialiasingQuality GetSMAAQuality() => s_SMAAQuality;

    /// <summary>Stores the switch (the quality only when switching on) and applies both to the feature named "TAA".</summary>
    public static void SetTAA(bool active, TAA.TAAQuality quality)
    {
        s_TAAActive = active;
        if (active)
        {
            s_TAAQuality = quality;
        }

        if (RenderFeatureUtility.GetRenderFeature("TAA") is not TAA feature)
        {
            return;
        }

        feature.SetActive(s_TAAActive);
        feature.settings.quality = s_TAAQuality;
    }

    public static bool IsTAAActive() => s_TAAActive;

    public static TAA.TAAQuality GetTAAQuality() => s_TAAQuality;

    /// <summary>Sets the active flag of every feature whose asset name is in <paramref name="names"/>, in every renderer data.</summary>
    public static void SetRenderFeatureListActive(IReadOnlyCollection<string>? names, bool active)
    {
        if (names is null || RendererDataList() is not { } list)
        {
            return;
        }

        foreach (ScriptableRendererData? data in list)
        {
            if (data is null)
            {
                continue;
            }

            foreach (ScriptableRendererFeature? feature in data.rendererFeatures)
            {
                if (feature is not null && names.Contains(feature.Name))
                {
                    feature.SetActive(active);
                }
            }
        }
    }

    /// <summary>The active flag of the first feature named <paramref name="name"/>; false when none matches.</summary>
    public static bool IsRenderFeatureListActive(string? name)
    {
        if (RendererDataList() is not { } list)
        {
            return false;
        }

        foreach (ScriptableRendererData? data in list)
        {
            if (data is null)
            {
                continue;
            }

            foreach (ScriptableRendererFeature? feature in data.rendererFeatures)
            {
                if (feature is not null && string.Equals(feature.Name, name, StringComparison.Ordinal))
                {
                    return feature.IsActive;
                }
            }
        }

        return false;
    }

    public static void CloseRenderFeature() =>
        SetRenderFeatureListActive(s_ClosedFeatureNames, false);

    /// <summary>Shadows of the active settings' first active light become hard (open) or none.</summary>
    public static void SetShadowMapping(bool open)
    {
        if (GetActiveSetting()?.GetComponentInChildren<Light>() is { } light)
        {
            light.Shadows = open ? LightShadows.Hard : LightShadows.None;
        }
    }

    /// <summary>Switches Gaussian depth of field on the active settings' volume; never on together with ambient occlusion.</summary>
    public static bool SetDepthOfFieldActive(bool active)
    {
        RenderSetting? setting = GetActiveSetting();
        if (setting?.GetComponentInChildren<Volume>(true)?.Profile is not { } profile || !profile.TryGet(out DepthOfField? dof) || dof is null)
        {
            return false;
        }

        dof.Active = active;
        dof.Mode.Value = DepthOfFieldMode.Gaussian;
        if (!(dof.GaussianMaxRadius.Value > 0f) || setting.openSSAO)
        {
            dof.Active = false;
        }

        return true;
    }

    public void UpdateFogData()
    {
        FogData fog = fogData;
        Shader.SetGlobalFloat(ShaderConstants._FogEndDistance, fog.fogEndDistance);
        Shader.SetGlobalFloat(ShaderConstants._FogSolidDistance, 1f / (fog.fogEndDistance - fog.fogStartDistance));
        Shader.SetGlobalFloat(ShaderConstants._FogHeight, fog.fogHeight);
        Shader.SetGlobalFloat(ShaderConstants._FogHeightFalloff, fog.fogHeightFalloff);
        Shader.SetGlobalFloat(ShaderConstants._FogAmbient, fog.fogAmbient);
        Shader.SetGlobalFloat(ShaderConstants._FogHeightStartDistance, fog.fogHeightStartDistance);
        Shader.SetGlobalFloat(ShaderConstants._FogHeightMinOpacity, fog.fogHeightMinOpacity);
    }

    public void UpdateSceneData()
    {
        SceneData scene = sceneData;
        SetWrap(ShaderConstants._GlobalDiffuseWrap, ShaderConstants._GlobalDiffuseWrapMultiplier, scene.globalDiffuseWrap);
        SetWrap(ShaderConstants._GlobalFoliageDiffuseWrap, ShaderConstants._GlobalFoliageDiffuseWrapMultiplier, scene.globalFoliageDiffuseWrap);
        SetWrap(ShaderConstants._GlobalGrassDiffuseWrap, ShaderConstants._GlobalGrassDiffuseWrapMultiplier, scene.globalGrassDiffuseWrap);
        Shader.SetGlobalFloat(ShaderConstants._GlobalBrightness, scene.globalBrightness);
        Shader.SetGlobalFloat(ShaderConstants._FoliageShadowBiasOffset, scene.foliageShadowBiasOffset);
        Shader.SetGlobalFloat(ShaderConstants._GrassShadowBiasOffset, scene.grassShadowBiasOffset);
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.ShadowDistance = scene.shadowDistance;
        }

        UpdateSkyDomeOffset();
        if (Application.IsPlaying && Transform.Find(k_PreviewCameraName) is { } preview)
        {
            preview.SceneObject.SetActive(false);
        }
    }

    public void UpdateGlobalBrightness() => Shader.SetGlobalFloat(ShaderConstants._GlobalBrightness, sceneData.globalBrightness);

    /// <summary>Renders the sky's reflection cubemap once per settings object; without the sky there is nothing to render.</summary>
    public void UpdateSkyCubemapManually() => RenderSkyCubemapOnce();

    public bool IsRainActive() => false;

    /// <summary>Ambient occlusion follows <see cref="openSSAO"/> and, when the tier has a configuration, its permission.</summary>
    public void UpdateSSAO()
    {
        if (RenderFeatureUtility.GetRenderFeature("ScreenSpaceAmbientOcclusion") is not { } feature)
        {
            return;
        }

        bool active = openSSAO;
        if (ZnQualitySettings.GetCurrentQualityConfig() is { } config)
        {
            active = active && config.m_EnableSSAO;
        }

        feature.SetActive(active);
    }

    public void UpdateTAA() => SetTAA(s_TAAActive, s_TAAQuality);

    /// <summary>Enables or disables every light among the object's children, inactive ones included.</summary>
    public void SetDirectionLightState(bool state)
    {
        foreach (Light light in SceneObject.GetComponentsInChildren<Light>(true))
        {
            light.Enabled = state;
        }
    }

    /// <summary>Applies the whole look: tier, culling, role, fog, scene, sky, MSAA, point lights and SMAA, in that order.</summary>
    public void Init()
    {
        SetQuality(s_Quality);
        ApplyCullingDistances();
        switch (roleData.projection)
        {
            case Projection.Ortho:
                RenderHelper.SetBattleScene(true);
                isScaleRole = false;
                break;
            case Projection.Perspective:
                RenderHelper.SetBattleScene(false);
                isScaleRole = true;
                break;
        }

        UpdateFogData();
        UpdateSceneData();
        UpdateSkyCubemapManually();

        if (PlanarReflectionBlur.Instance is { IsActive: true } blur)
        {
            blur.settings.blurBlend = reflectionBlurData.blurBlend;
            blur.settings.blurScale = reflectionBlurData.blurScale;
            blur.settings.blurHorizontal = reflectionBlurData.blurHorizontal;
            blur.settings.blurVertical = reflectionBlurData.blurVertical;
        }

        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.MsaaSampleCount = 1;
        }

        UpdateAllPointLight();
        SetSMAA(s_SMAAActive, s_SMAAQuality);
    }

    protected override void OnEnable()
    {
        s_SettingList.Remove(this);
        s_SettingList.Insert(0, this);
        m_Dirty = true;
        TimeOfDaySky.LookSource ??= SkyLookSource.Instance;
        _beginCamera ??= OnBeginCameraRendering;
        RenderPipelineManager.beginCameraRendering -= _beginCamera;
        RenderPipelineManager.beginCameraRendering += _beginCamera;
    }

    protected override void OnDisable()
    {
        s_SettingList.Remove(this);
        if (_beginCamera is not null)
        {
            RenderPipelineManager.beginCameraRendering -= _beginCamera;
        }
    }

    protected override void Update()
    {
        if (m_Dirty)
        {
            Init();
            m_Dirty = false;
        }
    }

    /// <summary>The opaque texture while scene-colour requesters or grab objects are visible; the depth texture while scene-depth requesters are.</summary>
    internal static void OnBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.SupportsCameraOpaqueTexture = SceneColorEffect.s_ObjectCount > 0 || GrabPass.Count > 0;
            asset.SupportsCameraDepthTexture = SceneDepthEffect.s_ObjectCount > 0;
        }
    }

    /// <summary>Forgets the enabled settings and restores the process-wide defaults (host start).</summary>
    internal static void ResetStatics()
    {
        s_SettingList.Clear();
        isScaleRole = true;
        s_Quality = Quality.High;
        s_MaxResolutionWidth = 720;
        s_MaxResolutionHeight = 1560;
        s_SMAAActive = false;
        s_SMAAQuality = AntialiasingQuality.Medium;
        s_TAAActive = false;
        s_TAAQuality = TAA.TAAQuality.Low;
    }

    private void ApplyCullingDistances()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        float[] distances = new float[k_LayerCount];
        foreach (CullingMaskDistanceData? entry in cullingMaskDistanceDataList)
        {
            if (entry is null)
            {
                continue;
            }

            int layer = LayerRegistry.NameToLayer(entry.layerMaskName ?? string.Empty);
            if (layer < 0 || layer >= k_LayerCount)
            {
                Logger.LogWarningFormat("[RenderSetting](Init)layer not found:[{0}]", entry.layerMaskName);
                continue;
            }

            distances[layer] = entry.cullingDistance;
        }

        camera.LayerCullDistances = distances;
        camera.LayerCullSpherical = true;
    }

    private void UpdateAllPointLight()
    {
        if (pointLightLayer < 0)
        {
            return;
        }

        foreach (Light light in SceneObject.FindObjectsOfType<Light>(true))
        {
            if (light.Type == LightType.Point && light.SceneObject.Layer == pointLightLayer && light.GetComponent<PointLightCuller>() is null)
            {
                light.SceneObject.AddComponent<PointLightCuller>();
            }
        }
    }

    private static void SetWrap(int id, int multiplierId, float w)
    {
        Shader.SetGlobalFloat(id, w);
        Shader.SetGlobalFloat(multiplierId, 1f / ((w + 1f) * (w + 1f)));
    }

    private static ScriptableRendererData[]? RendererDataList()
    {
        RenderPipelineAsset? asset = GraphicsSettings.RenderPipelineAsset;
        if (asset is null)
        {
            Logger.LogErrorFormat(k_FeatureTag + " renderPipelineAsset null", Array.Empty<object>());
            return null;
        }

        if (asset is not ForwardRenderPipelineAsset)
        {
            Logger.LogErrorFormat(k_FeatureTag + " NOT " + asset.GetType().Name, Array.Empty<object>());
            return null;
        }

        if (RenderPipelineFields.Get(RenderPipelineFields.k_RendererDataList) is not { } field)
        {
            Logger.LogErrorFormat(k_FeatureTag + " m_RenderDataList not found", Array.Empty<object>());
            return null;
        }

        if (field.GetValue(asset) is not ScriptableRendererData[] { Length: > 0 } list)
        {
            Logger.LogErrorFormat(k_FeatureTag + " scriptableRenderData not found", Array.Empty<object>());
            return null;
        }

        return list;
    }
}
