using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using ZnEngine.Rendering;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>Tier changes at run time: resolution cap, keyword, grab passes, pipeline, post-processing and engine settings.</summary>
[Collection("Logger")]
public sealed class QualityTierTests
{
    [Theory]
    [InlineData(1080, 2400, ScreenOrientation.Portrait, 720, 0.6667f)]
    [InlineData(720, 1280, ScreenOrientation.Portrait, 720, 1f)]
    [InlineData(600, 1000, ScreenOrientation.Portrait, 720, 1f)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, 360, 0.5f)]
    [InlineData(2400, 1080, ScreenOrientation.LandscapeRight, 540, 0.5f)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, 1080, 1f)]
    public void RenderScale_CapOverShortSide(int width, int height, ScreenOrientation orientation, int cap, float scale)
    {
        using var rig = new FeatureRig();
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { Tier(RenderSetting.Quality.Medium, cap) } });
        Screen.SetResolution(width, height);
        Screen.Orientation = orientation;
        try
        {
            RenderSetting.SetQuality(RenderSetting.Quality.Medium);
            Assert.Equal(scale, rig.Asset.RenderScale, 4);
            Assert.Equal(cap, RenderSetting.s_MaxResolutionWidth);
            Assert.Contains((LogType.Log, $"(RenderSetting) [UpdateMaxResolutionHeight]  Screen width:{width} height:{height} s_MaxResolutionWidth:{cap} renderScale:{(cap < (orientation == ScreenOrientation.Portrait ? width : height) ? (float)cap / (orientation == ScreenOrientation.Portrait ? width : height) : 1f)}"), rig.Log.Console);
        }
        finally
        {
            Screen.SetResolution(1280, 720);
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }
    }

    [Fact]
    public void TierWithoutConfiguration_LogsTwice_KeywordAndGrabStillFollow()
    {
        using var rig = new FeatureRig();
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { Tier(RenderSetting.Quality.High) } });
        RenderSetting.SetQuality(RenderSetting.Quality.High);
        float lod = QualitySettings.LodBias;
        rig.Log.ClearConsole();

        RenderSetting.SetQuality(RenderSetting.Quality.Medium);
        Assert.Equal(RenderSetting.Quality.Medium, RenderSetting.GetQuality());
        Assert.False(Shader.IsKeywordEnabled("_ZNENGINE_QUALITY_HIGH"));
        Assert.False(GrabPass.IsGrabPassActive());
        Assert.Equal(lod, QualitySettings.LodBias);
        Assert.Equal(
            new[]
            {
                (LogType.Error, "(RenderSetting) [UpdateMaxResolutionHeight]  qualityConfig not found Medium"),
                (LogType.Error, "[ZnQualitySettings](ApplyQualityByConfig) Apply config failed, no target quality config found:Medium"),
            },
            rig.Log.Console);
        Assert.Null(ZnQualitySettings.GetCurrentQualityConfig());

        RenderSetting.SetQuality(RenderSetting.Quality.Ultra);
        Assert.True(Shader.IsKeywordEnabled("_ZNENGINE_QUALITY_HIGH"));
        Assert.True(GrabPass.IsGrabPassActive());
    }

    [Fact]
    public void CurrentConfiguration_FollowsTheTier()
    {
        using var rig = new FeatureRig();
        AllTiers();
        RenderSetting.SetQuality(RenderSetting.Quality.High);
        Assert.Same(ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.High), ZnQualitySettings.GetCurrentQualityConfig());
        RenderSetting.SetQuality(RenderSetting.Quality.Low);
        Assert.Same(ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.Low), ZnQualitySettings.GetCurrentQualityConfig());
    }

    [Fact]
    public void Tier_AppliesPostProcessingEngineAndEffects()
    {
        using var rig = new FeatureRig();
        AllTiers();
        RenderSetting s = MakeSetting("S");
        rig.Frame();
        VolumeProfile profile = s.GetComponentInChildren<Volume>()!.Profile!;
        profile.TryGet(out Bloom? bloom);
        profile.TryGet(out Vignette? vignette);
        QualityConfig low = ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.Low)!;
        low.m_BloomSkipIterations = 7;
        low.m_EnablePostProcess = false;
        low.m_TextureStreamingMemoryBudget = 128;

        RenderHelper.SetQuality(RenderSetting.Quality.Low);
        Assert.Equal((false, false, 7), (bloom!.Active, vignette!.Active, bloom.SkipIterations.Value));
        Assert.False(rig.Main.PipelineData.RenderPostProcessing);
        Assert.Equal((1f, 128f), (QualitySettings.LodBias, QualitySettings.StreamingMipmapsMemoryBudget));
        Assert.True(EffectBehaviour.s_IsLowEffect);
        Assert.False(RenderSetting.IsSMAAActive());
        Assert.Equal(0.5f, rig.Asset.RenderScale, 4);

        RenderHelper.SetQuality(RenderSetting.Quality.High);
        Assert.Equal((true, true), (bloom.Active, vignette.Active));
        Assert.True(rig.Main.PipelineData.RenderPostProcessing);
        Assert.False(EffectBehaviour.s_IsLowEffect);
        Assert.True(RenderSetting.IsSMAAActive());
        Assert.Equal(1f, rig.Asset.RenderScale);
    }

    [Theory]
    [InlineData(1, 2, 0, 0)]
    [InlineData(2, 2, 0, 0)]
    [InlineData(3, 0, 3, 0)]
    [InlineData(4, 0, 0, 4)]
    public void CascadeSplits_OnlyTheCountInForceIsWritten(int count, int two, int three, int four)
    {
        using var rig = new FeatureRig();
        QualityConfig c = Tier(RenderSetting.Quality.High);
        c.m_ShadowCascadeCount = count;
        c.m_Cascade2Split = 0.4f;
        c.m_Cascade3Split = new Vector2(0.2f, 0.5f);
        c.m_Cascade4Split = new Vector3(0.1f, 0.3f, 0.6f);
        c.m_MainLightShadowmapResolution = 1024;
        c.m_OpaqueDownsampling = 2;
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { c } });
        RenderSetting.SetQuality(RenderSetting.Quality.High);
        Assert.Equal(count, rig.Asset.ShadowCascadeCount);
        Assert.Equal(two > 0 ? 0.4f : 0.25f, rig.Asset.Cascade2Split);
        Assert.Equal(three > 0 ? new Vector2(0.2f, 0.5f) : new Vector2(0.1f, 0.3f), rig.Asset.Cascade3Split);
        Assert.Equal(four > 0 ? new Vector3(0.1f, 0.3f, 0.6f) : new Vector3(0.067f, 0.2f, 0.467f), rig.Asset.Cascade4Split);
        Assert.Equal((ShadowResolution._1024, Downsampling._4xBox), (rig.Asset.MainLightShadowmapResolution, rig.Asset.OpaqueDownsampling));
    }

    [Theory]
    [InlineData("m_MainLightShadowmapResolution", "(ApplyRenderPipeline) m_MainLightShadowmapResolution not found", false)]
    [InlineData("m_OpaqueDownsampling", "(ApplyRenderPipeline) m_OpaqueDownsampling not found", true)]
    [InlineData("m_Cascade4Split", "(ApplyShadow) m_Cascade4Split not found", true)]
    public void HiddenMember_LoggedOnTheConsole_LaterWritesSkipped(string member, string text, bool resolutionWritten)
    {
        using var rig = new FeatureRig();
        QualityConfig c = Tier(RenderSetting.Quality.High);
        c.m_ShadowCascadeCount = 4;
        c.m_MainLightShadowmapResolution = 512;
        c.m_OpaqueDownsampling = 0;
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { c } });
        RenderPipelineFields.Hide(member, true);
        try
        {
            RenderSetting.SetQuality(RenderSetting.Quality.High);
            Assert.Contains((LogType.Error, text), rig.Log.Console);
            Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains("(Apply", StringComparison.Ordinal));
            Assert.Equal(resolutionWritten, rig.Asset.MainLightShadowmapResolution == ShadowResolution._512);
            Assert.Equal(member == "m_Cascade4Split", rig.Asset.OpaqueDownsampling == Downsampling.None);
        }
        finally
        {
            RenderPipelineFields.Reset();
        }
    }

    [Fact]
    public void HighToMedium_SwitchesVisibleGrabFeaturesOff()
    {
        using var rig = new FeatureRig(nameof(GrabPassFeature), "RenderObjects");
        rig.Data.rendererFeatures[1].Name = GrabPass.k_RenderGrabPassObjectsName;
        AllTiers();
        RenderSetting.SetQuality(RenderSetting.Quality.High);
        GrabPass.IncreaseCount();
        Assert.True(rig.Data.rendererFeatures[0].IsActive && rig.Data.rendererFeatures[1].IsActive);
        RenderSetting.SetQuality(RenderSetting.Quality.Medium);
        Assert.False(rig.Data.rendererFeatures[0].IsActive || rig.Data.rendererFeatures[1].IsActive);
        Assert.False(Shader.IsKeywordEnabled("_ZNENGINE_QUALITY_HIGH"));
    }

    [Fact]
    public void ConfigSetters_ShadowDistanceFloorAndCascadeRange()
    {
        var c = new QualityConfig { ShadowDistance = -3 };
        Assert.Equal(0f, c.ShadowDistance);
        var e = Assert.Throws<ArgumentException>(() => c.ShadowCascadeCount = 5);
        Assert.Equal("Value (5) needs to be between 1 and 4.", e.Message);
        Assert.Equal(1, c.ShadowCascadeCount);
        c.ShadowCascadeCount = 4;
        Assert.Equal(4, c.ShadowCascadeCount);
    }

    [Fact]
    public void SetQuality_LeavesTheFrameRate()
    {
        using var rig = new FeatureRig();
        AllTiers();
        Time.TargetFrameRate = 24;
        RenderSetting.SetQuality(RenderSetting.Quality.Ultra);
        Assert.Equal(24, Time.TargetFrameRate);
    }
}
