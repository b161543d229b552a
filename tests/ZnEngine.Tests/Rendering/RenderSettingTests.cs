using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The scene render settings, the tiers and the scripts' facade on the recording backend.</summary>
[Collection("Logger")]
public sealed class RenderSettingTests
{
    /// <summary>A settings object with a soft-shadowed light, a volume (bloom, vignette, white balance, depth of field) and a preview camera.</summary>
    internal static RenderSetting MakeSetting(string name, Action<RenderSetting>? configure = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        RenderSetting setting = go.AddComponent<RenderSetting>();
        configure?.Invoke(setting);
        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(go.Transform);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        var volumeGo = new SceneObject("Volume");
        volumeGo.Transform.SetParent(go.Transform);
        Volume volume = volumeGo.AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<Bloom>();
        volume.Profile.Add<Vignette>();
        volume.Profile.Add<WhiteBalance>();
        volume.Profile.Add<DepthOfField>();
        var preview = new SceneObject("PreviewCamera");
        preview.Transform.SetParent(go.Transform);
        go.SetActive(true);
        return setting;
    }

    internal static QualityConfig Tier(RenderSetting.Quality q, int cap = 720, int fps = 30, bool bloom = true, bool smaa = false, bool wind = true) => new()
    {
        m_QualityTarget = q,
        m_MaxResolution = cap,
        m_FPS = fps,
        m_EnableBloom = bloom,
        m_EnableVignette = bloom,
        m_EnableSMAA = smaa,
        m_EnableWind = wind,
        m_EnableLowEffect = q == RenderSetting.Quality.Low,
        m_LODBias = 1f + (int)q,
    };

    internal static void AllTiers() => ZnQualitySettings.InitData(new QualityConfigList
    {
        qualityConfigs =
        {
            Tier(RenderSetting.Quality.Low, 360, 60, bloom: false, wind: false),
            Tier(RenderSetting.Quality.Medium, 540, 30),
            Tier(RenderSetting.Quality.High, 720, 30, smaa: true),
            Tier(RenderSetting.Quality.Ultra, 1080, 45, smaa: true),
            Tier(RenderSetting.Quality.Max, 1440, 50, smaa: true),
        },
    });

    [Fact]
    public void LastEnabledIsActive_DisablingFallsBackWithoutReapplying()
    {
        using var rig = new FeatureRig();
        AllTiers();
        Assert.Null(RenderSetting.GetActiveSetting());
        RenderSetting a = MakeSetting("A", s => s.fogData.fogEndDistance = 80);
        rig.Frame();
        RenderSetting b = MakeSetting("B", s => s.fogData.fogEndDistance = 90);
        rig.Frame();
        Assert.Same(b, RenderSetting.GetActiveSetting());
        Assert.Equal(90f, Shader.GetGlobalFloat(ShaderConstants._FogEndDistance));

        b.Enabled = false;
        rig.Frame();
        Assert.Same(a, RenderSetting.GetActiveSetting());
        Assert.False(a.Dirty);
        Assert.Equal(90f, Shader.GetGlobalFloat(ShaderConstants._FogEndDistance));
        a.Enabled = false;
        Assert.Null(RenderSetting.GetActiveSetting());
        Assert.False(RenderHelper.IsSettingReady());
        Assert.Equal(0f, RenderHelper.GetSceneDark());
        Assert.False(RenderSetting.SetDepthOfFieldActive(true));
    }

    [Fact]
    public void Init_AppliesEveryStep_UnknownLayerSkippedWithWarning()
    {
        using var rig = new FeatureRig();
        AllTiers();
        rig.Asset.MsaaSampleCount = 4;
        RenderSetting.s_SMAAActive = true;
        var lampGo = new SceneObject("Lamp") { Layer = Layers.k_PointLight };
        lampGo.AddComponent<Light>().Type = LightType.Point;
        var otherLamp = new SceneObject("OtherLamp");
        otherLamp.AddComponent<Light>().Type = LightType.Point;
        RenderSetting setting = MakeSetting("Settings", s =>
        {
            s.pointLightLayer = Layers.k_PointLight;
            s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "PointLight", cullingDistance = 25 });
            s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "NoSuchLayer", cullingDistance = 5 });
            s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "Default", cullingDistance = 10 });
            s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "PointLight", cullingDistance = 40 });
            s.sceneData.shadowDistance = 33;
        });
        rig.Log.ClearLines();
        rig.Log.ClearConsole();
        rig.Frame();

        float[] expected = new float[32];
        expected[Layers.k_PointLight] = 40;
        expected[0] = 10;
        Assert.Equal(expected, rig.Main.LayerCullDistances);
        Assert.True(rig.Main.LayerCullSpherical);
        Assert.Contains((ZnEngineLogLevel.Warning, "[RenderSetting](Init)layer not found:[NoSuchLayer]"), rig.Log.Lines);
        Assert.True(RenderSetting.isScaleRole);
        Assert.Equal(33f, rig.Asset.ShadowDistance);
        Assert.Equal(1, rig.Asset.MsaaSampleCount);
        Assert.NotNull(lampGo.GetComponent<PointLightCuller>());
        Assert.Null(otherLamp.GetComponent<PointLightCuller>());
        Assert.False(setting.Transform.Find("PreviewCamera")!.SceneObject.ActiveSelf);

        // The tier comes first (its SMAA switch), the stored switch is applied last and stays what the tier set.
        Assert.True(RenderSetting.IsSMAAActive());
        Assert.Equal(AntialiasingMode.SubpixelMorphologicalAntiAliasing, rig.Main.PipelineData.Antialiasing);
        Assert.False(setting.Dirty);
    }

    [Theory]
    [InlineData(30f, 60f, 1f / 30f)]
    [InlineData(40f, 40f, float.PositiveInfinity)]
    public void Fog_SolidDistanceIsTheInverseSpan(float start, float end, float solid)
    {
        using var rig = new FeatureRig();
        RenderSetting s = MakeSetting("S", x => (x.fogData.fogStartDistance, x.fogData.fogEndDistance) = (start, end));
        rig.Frame();
        Assert.Equal(solid, Shader.GetGlobalFloat(ShaderConstants._FogSolidDistance), 5);
        Assert.Equal(end, Shader.GetGlobalFloat(ShaderConstants._FogEndDistance));
        Assert.Equal(-100f, Shader.GetGlobalFloat(ShaderConstants._FogHeight));
        _ = s;
    }

    [Fact]
    public void SceneData_WrapPairsAndBrightness()
    {
        using var rig = new FeatureRig();
        MakeSetting("S", s => s.sceneData.globalBrightness = 0.8f);
        rig.Frame();
        Assert.Equal(0.2f, Shader.GetGlobalFloat(ShaderConstants._GlobalDiffuseWrap), 5);
        Assert.Equal(0.69444f, Shader.GetGlobalFloat(ShaderConstants._GlobalDiffuseWrapMultiplier), 4);
        Assert.Equal(1f / (1.4f * 1.4f), Shader.GetGlobalFloat(ShaderConstants._GlobalFoliageDiffuseWrapMultiplier), 4);
        Assert.Equal(0.25f, Shader.GetGlobalFloat(ShaderConstants._GlobalGrassDiffuseWrapMultiplier), 4);
        Assert.Equal(0.8f, Shader.GetGlobalFloat(ShaderConstants._GlobalBrightness), 5);
    }

    [Theory]
    [InlineData(RenderSetting.Projection.Ortho, false, true)]
    [InlineData(RenderSetting.Projection.Perspective, true, false)]
    [InlineData((RenderSetting.Projection)7, true, true)]
    public void Projection_SwitchesBattleModeAndRoleScaling(RenderSetting.Projection projection, bool scaleRole, bool orthoOn)
    {
        using var rig = new FeatureRig();
        ScriptableRendererFeature ortho = rig.Data.AddFeature(nameof(OrthoGraphicFeature))!;
        rig.Frame();

        // Left from before for the unknown value: ortho on, roles not scaled... then the new projection applies.
        ortho.SetActive(true);
        RenderSetting.isScaleRole = scaleRole;
        MakeSetting("S", s => s.roleData.projection = projection);
        rig.Frame();
        Assert.Equal((scaleRole, orthoOn), (RenderSetting.isScaleRole, ortho.IsActive));
    }

    [Fact]
    public void SetTAA_DrivesTheFeature_OffKeepsTheQuality()
    {
        using var rig = new FeatureRig(nameof(TAA));
        var taa = rig.Feature<TAA>();
        taa.Name = "TAA";
        RenderSetting.SetTAA(true, TAA.TAAQuality.High);
        Assert.Equal((true, TAA.TAAQuality.High, true, TAA.TAAQuality.High), (RenderSetting.IsTAAActive(), RenderSetting.GetTAAQuality(), taa.IsActive, taa.settings.quality));
        RenderSetting.SetTAA(false, TAA.TAAQuality.Low);
        Assert.Equal((false, TAA.TAAQuality.High, false, TAA.TAAQuality.High), (RenderSetting.IsTAAActive(), RenderSetting.GetTAAQuality(), taa.IsActive, taa.settings.quality));
        RenderSetting.SetTAA(true, TAA.TAAQuality.Low);
        Assert.Equal((TAA.TAAQuality.Low, TAA.TAAQuality.Low), (RenderSetting.GetTAAQuality(), taa.settings.quality));
    }

    [Fact]
    public void Init_HandsTheReflectionBlurValuesToAnActiveBlurFeature()
    {
        using var rig = new FeatureRig(nameof(PlanarReflectionBlur));
        PlanarReflectionBlur blur = rig.Feature<PlanarReflectionBlur>();
        blur.SetActive(true);
        MakeSetting("S", s => s.reflectionBlurData = new() { blurBlend = 0.3f, blurScale = 0.5f, blurHorizontal = 2f, blurVertical = 3f });
        rig.Frame();
        Assert.Same(blur, PlanarReflectionBlur.Instance);
        Assert.Equal((0.3f, 0.5f, 2f, 3f), (blur.settings.blurBlend, blur.settings.blurScale, blur.settings.blurHorizontal, blur.settings.blurVertical));
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 1f, false)]
    [InlineData(false, 0f, false)]
    public void DepthOfField_NeverWithAmbientOcclusion(bool ssao, float maxRadius, bool on)
    {
        using var rig = new FeatureRig();
        RenderSetting s = MakeSetting("S", x => x.openSSAO = ssao);
        Volume volume = s.GetComponentInChildren<Volume>()!;
        volume.Profile!.TryGet(out DepthOfField? dof);
        dof!.GaussianMaxRadius.Value = maxRadius;
        Assert.True(RenderSetting.SetDepthOfFieldActive(true));
        Assert.Equal(on, dof.Active);
        Assert.Equal(DepthOfFieldMode.Gaussian, dof.Mode.Value);
    }

    [Fact]
    public void FeatureList_SetsEveryNamedFeatureInEveryRendererData_AndReportsTheFirst()
    {
        using var rig = new FeatureRig("GrabPassFeature", "GrabPassFeature");
        rig.Data.rendererFeatures[0].Name = "GrabPass";
        rig.Data.rendererFeatures[1].Name = "Other";
        RenderSetting.SetRenderFeatureListActive(["GrabPass", "Missing"], false);
        Assert.False(rig.Data.rendererFeatures[0].IsActive);
        Assert.True(rig.Data.rendererFeatures[1].IsActive);
        Assert.False(RenderSetting.IsRenderFeatureListActive("GrabPass"));
        Assert.True(RenderSetting.IsRenderFeatureListActive("Other"));
        Assert.False(RenderSetting.IsRenderFeatureListActive("Missing"));
    }

    private sealed class OtherAsset : RenderPipelineAsset
    {
    }

    [Fact]
    public void FeatureList_FailureTexts()
    {
        using var rig = new FeatureRig();
        const string tag = "[GrabPass](GetRenderGrabPassObjectRenderFeature)";
        (Action Arrange, string Text)[] cases =
        {
            (() => GraphicsSettings.RenderPipelineAsset = null, tag + " renderPipelineAsset null"),
            (() => GraphicsSettings.RenderPipelineAsset = new OtherAsset(), tag + " NOT OtherAsset"),
            (() => RenderPipelineFields.Hide(RenderPipelineFields.k_RendererDataList, true), tag + " m_RenderDataList not found"),
            (() => RenderPipelineFields.Get(RenderPipelineFields.k_RendererDataList)!.SetValue(rig.Asset, Array.Empty<ScriptableRendererData>()), tag + " scriptableRenderData not found"),
        };
        foreach ((Action arrange, string text) in cases)
        {
            GraphicsSettings.RenderPipelineAsset = rig.Asset;
            RenderPipelineFields.Reset();
            arrange();
            rig.Log.ClearLines();
            RenderSetting.CloseRenderFeature();
            Assert.False(RenderSetting.IsRenderFeatureListActive("GrabPass"));
            Assert.Equal(new[] { (ZnEngineLogLevel.Error, text), (ZnEngineLogLevel.Error, text) }, rig.Log.Lines);
        }

        RenderPipelineFields.Reset();
    }

    [Fact]
    public void BeginCamera_OpaqueAndDepthTexturesFollowTheCounts()
    {
        using var rig = new FeatureRig();
        MakeSetting("S");
        rig.Frame();
        (int Color, int Grab, int Depth, bool Opaque, bool DepthOn)[] rows =
        {
            (0, 0, 0, false, false), (1, 0, 0, true, false), (0, 1, 0, true, false), (0, 0, 2, false, true), (3, 2, 1, true, true),
        };
        foreach ((int color, int grab, int depth, bool opaque, bool depthOn) in rows)
        {
            SceneColorEffect.s_ObjectCount = color;
            SceneDepthEffect.s_ObjectCount = depth;
            while (GrabPass.Count < grab)
            {
                GrabPass.IncreaseCount();
            }

            while (GrabPass.Count > grab)
            {
                GrabPass.DecreaseCount();
            }

            rig.Frame();
            Assert.Equal((color, grab, depth, opaque, depthOn), (color, grab, depth, rig.Asset.SupportsCameraOpaqueTexture, rig.Asset.SupportsCameraDepthTexture));
        }

        SceneColorEffect.s_ObjectCount = 0;
        SceneDepthEffect.s_ObjectCount = 0;
    }
}
