using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Resources;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.Tests.Config;

[Collection("Logger")]
public sealed class ConfigAssetTests
{
    [Fact]
    public void SampleContent_SettingsLoadByAddress_EveryFieldKnownToItsClass()
    {
        using var env = new ResourceTestEnvironment(contentFolder: ResourceTestEnvironment.SampleContentFolder);
        Assert.True(ZnResourceManager.IsInit());
        GameConfig config = ZnResourceManager.LoadAsset<GameConfig>("GameConfig")!;
        Assert.Equal((30, "10001", new Vector3(169.88f, 30.85f, 93.35f), "http://127.0.0.1:8081/report/"), (config.targetFrameRate, config.bornSceneName, config.bornPosition, config.battleRecordURL));
        QualityConfigList tiers = ZnResourceManager.LoadAsset<QualityConfigList>("QualityConfigList")!;
        ZnQualitySettings.InitData(tiers);
        Assert.Equal(tiers.qualityConfigs.Count, ZnQualitySettings.s_QualityConfigMap.Count);
        Assert.NotNull(ZnResourceManager.LoadAsset<PoolingStrategyTypeConfig>("PoolingStrategyTypeConfig"));
        Assert.DoesNotContain(env.Log.Console, c => c.Text.Contains("[JsonAssetSerializer]", StringComparison.Ordinal));
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void EmptyDocuments_TakeTheClassDefaults_PartialOnesOverrideOnlyTheirFields()
    {
        using var env = new ResourceTestEnvironment(extraSettings: new[] { ("GameConfig", "{}"), ("Partial", """{ "targetFrameRate": 60, "smaaQuality": 2 }"""), ("RoleWetConfig", "{}") });
        GameConfig config = ZnResourceManager.LoadAsset<GameConfig>("GameConfig")!;
        Assert.Equal(
            (30, true, true, RenderSetting.Quality.High, 128f, 2, false, AntialiasingQuality.Medium, false, "Lua", "Lua64", (string?)null, 0),
            (config.targetFrameRate, config.neverSleep, config.enableDebug, config.renderQuality, config.streamingMipmapsMemoryBudget, config.streamingMipmapsMaxLevelReduction,
                config.smaa, config.smaaQuality, config.useBundleMode, config.luaBundleLabel, config.lua64BundleLabel, config.logHelper, config.logLevel));
        Assert.Equal(
            (new Vector2(720, 1560), ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, true, false, 6001, 5f, 60, "10001", 29, 0),
            (config.referenceResolution, config.uiScaleMode, config.screenMatchMode, config.matchWidthOrHeight, config.isSupportLandscapeLeft, config.isSupportPortait,
                config.remotePort, config.pingStep, config.netLoopFPS, config.bornSceneName, config.playerResourceID, config.bornSceneID));
        Assert.Null(config.hurtHighlightConfig);
        Assert.Equal(new Vector3(169.88f, 30.85f, 93.35f), config.bornPosition);

        GameConfig partial = ZnResourceManager.LoadAsset<GameConfig>("Partial")!;
        Assert.Equal((60, AntialiasingQuality.High, true), (partial.targetFrameRate, partial.smaaQuality, partial.neverSleep));
        RoleWetConfig wet = ZnResourceManager.LoadAsset<RoleWetConfig>("RoleWetConfig")!;
        Assert.Equal((0.75f, 1f, 1f), (wet.roleWetness, wet.roleWetFadeinTime, wet.roleWetFadeoutTime));
    }

    [Fact]
    public void GameLoaderConfig_AssetPackLookups_AnswerFromTheFirstMatch()
    {
        var config = new GameLoaderConfig();
        Assert.Equal((PADType.InstallTime, ""), (config.GetPADType("a"), config.GetInstallTimeName()));
        config.assetPackConfigList = new List<GameLoaderConfig.AssetPackConfig>
        {
            new() { name = "fast", type = PADType.FastFollow },
            new() { name = "fast", type = PADType.InstallTime },
            new() { name = "base", type = PADType.InstallTime },
        };
        Assert.Equal(PADType.FastFollow, config.GetPADType("fast"));
        Assert.Equal(PADType.InstallTime, config.GetPADType("missing"));
        Assert.Equal("fast", config.GetInstallTimeName());
        Assert.Equal(("PatchView", "Talo/PatchSetting", "orbix", "1"), (config.patchUIAddress, config.patchSettingPath, config.plat, config.pid));
    }

    [Fact]
    public void ConfigManager_StopsAtTheFirstMissingAddress_AndWritesTheErrorToTheConsole()
    {
        using var env = new ResourceTestEnvironment(extraSettings: new[]
        {
            ("GameConfig", "{}"), ("HurtHighlightConfig", """{ "hurtTypeList": [ { "duration": 0.5 } ] }"""), ("DeadDissolveConfig", "{}"), ("RoleWetConfig", "{}"),
        });
        var manager = new Platform.Scene.SceneObject("Config").AddComponent<ConfigManager>();
        manager.Init();
        Assert.Equal(["GameConfig", "HurtHighlightConfig", "DeadDissolveConfig", "ResourceTypeConfig", "RoleWetConfig"], ConfigDefine.defines);
        Task load = manager.LoadAllConfig();
        Assert.True(env.RunUntil(() => load.IsCompleted));
        Assert.Equal(["GameConfig", "HurtHighlightConfig", "DeadDissolveConfig"], manager.m_AllCSharpConfig.Keys);
        Assert.Contains(env.Log.Console, c => c.Type == LogType.Error && c.Text == "[ConfigManager](LoadAllConfig)Load ResourceTypeConfig failed, Check Address ResourceTypeConfig in Settings Group");
        Assert.Equal(0.5f, Assert.Single(manager.GetConfig<HurtHighlightConfig>("HurtHighlightConfig")!.hurtTypeList).duration);
        Assert.Null(manager.GetConfig<RoleWetConfig>("GameConfig"));
        Assert.Null(manager.GetConfig<GameConfig>("RoleWetConfig"));
    }

    [Fact]
    public void RenderStandIns_QualityTiersBySetting_SmaaStored_ShaderInitLogs()
    {
        using var log = new ZnEngine.Tests.Core.LogCapture();
        var low = new QualityConfig { m_QualityTarget = RenderSetting.Quality.Low };
        var lowAgain = new QualityConfig { m_QualityTarget = RenderSetting.Quality.Low };
        var high = new QualityConfig { m_QualityTarget = RenderSetting.Quality.High };
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { low, high, lowAgain } });
        Assert.Same(lowAgain, ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.Low));
        Assert.Same(high, ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.High));
        Assert.Null(ZnQualitySettings.GetQualityConfig(RenderSetting.Quality.Max));
        ZnQualitySettings.InitData(new QualityConfigList());
        Assert.Empty(ZnQualitySettings.s_QualityConfigMap);

        using (var host = new Platform.Hosting.HeadlessHost())
        {
            host.Start();
            var go = new Platform.Scene.SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera camera = go.AddComponent<Camera>();
            RenderSetting.SetSMAA(true, AntialiasingQuality.Low);
            Assert.Equal((true, AntialiasingQuality.Low), (RenderSetting.s_SMAAActive, RenderSetting.s_SMAAQuality));
            Assert.Equal((AntialiasingMode.SubpixelMorphologicalAntiAliasing, AntialiasingQuality.Low), (camera.PipelineData.Antialiasing, camera.PipelineData.AntialiasingQuality));
            RenderSetting.SetSMAA(false, AntialiasingQuality.Medium);
            Assert.Equal(AntialiasingMode.None, camera.PipelineData.Antialiasing);
        }

        // Without content under the shader label the load fails, and so does the shader stage.
        Assert.True(ShaderManager.Instance.Init().IsFaulted);
        Assert.Equal((ZnEngineLogLevel.Debug, "[ShaderManager](Init)Begin Load Shader"), Assert.Single(log.Lines));
    }
}
