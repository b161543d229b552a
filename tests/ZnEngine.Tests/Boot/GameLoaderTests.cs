using Platform.Content;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Patching;

namespace ZnEngine.Tests.Boot;

[Collection("Logger")]
public sealed class GameLoaderTests : IDisposable
{
    private readonly PatchTestEnvironment _env = new(createManager: false);

    public void Dispose()
    {
        _env.Manager = PatchManager.Instance;
        _env.Dispose();
    }

    private GameLoader Loader(bool talo)
    {
        var go = new SceneObject("Boot");
        GameLoader loader = go.AddComponent<GameLoader>();
        loader.useTaloPatchSettingProvider = talo;
        loader.gameLoaderConfig = new GameLoaderConfig { hostName = _env.Cdn.BaseUrl, patchSettingPath = "Talo/PatchSetting" };
        return loader;
    }

    [Fact]
    public void Start_SetsTheChannel_AsksTheAndroidFolder_AndWithoutTaloTakesAnySetting()
    {
        var failures = new List<string>();
        GameLoader.BootStepFailed += failures.Add;
        try
        {
            GameLoader loader = Loader(talo: false);
            _env.Host.RunFrames(2);
            Assert.Equal("10001", GameLoader.ChannelID);
            Assert.Equal("10001", RuntimeProperties.GetPropertyValue(GameLoader.k_ChannelKey));
            Assert.IsType<DefaultPatchSettingProvider>(loader.CurrentPatchSettingProvider);

            // The packed data of this content has no patch setting: the local step fails; a retry asks again.
            Assert.True(_env.RunUntil(() => failures.Count > 0));
            Assert.Equal(["加载本地版本配置失败"], failures);
            Assert.Equal(InitStep.RequestLocalPatchSetting, loader.CurrentStep);
            loader.OnRetry();
            Assert.True(_env.RunUntil(() => failures.Count > 1));
        }
        finally
        {
            GameLoader.BootStepFailed -= failures.Add;
        }
    }

    [Fact]
    public void RemoteSetting_ComesFromTheAndroidFolder_AndIsNotTypeCheckedWithoutTalo()
    {
        File.WriteAllText(Path.Combine(_env.Build.PackedFolder, "patchSetting.json"), """{ "m_ResourceVersion": 1 }""");
        string android = Path.Combine(_env.Build.CdnFolder, "Talo", "PatchSetting", "Android");
        Directory.CreateDirectory(android);
        File.WriteAllText(Path.Combine(android, "patchSetting.json"), """{ "m_ResourceVersion": 1 }""");
        GameLoader loader = Loader(talo: false);
        Assert.True(_env.RunUntil(() => loader.CurrentStep >= InitStep.InitPatchManager));
        Assert.Contains(_env.Cdn.RequestLog, r => r.Contains("/Talo/PatchSetting/Android/patchSetting.json", StringComparison.Ordinal));
        Assert.IsNotType<TaloPatchSetting>(loader.RemotePatchSetting);
        Assert.NotNull(loader.RemotePatchSetting);
    }

    [Fact]
    public void RetriesAtTheLoggerAndPatchViewSteps_DoNothing()
    {
        GameLoader loader = Loader(talo: true);
        loader.OnInitStep(InitStep.OpenPatchView, "正在打开Patch UI");
        int requests = _env.Cdn.RequestCount;
        loader.OnRetry();
        loader.OnInitStep(InitStep.InitLogger, "初始化日志模块");
        loader.OnRetry();
        Assert.Equal(requests, _env.Cdn.RequestCount);
        Assert.Equal(InitStep.InitLogger, loader.CurrentStep);
    }

    [Fact]
    public void StartUpSetting_CopiesTheSharedMembers_AndLeavesTheBrimOnesAtTheirDefaults()
    {
        var talo = new TaloPatchSetting { m_ResourceVersion = 2, m_CDNUrl = "http://cdn", m_FastSilentDownloadCount = 4, m_EnableSilentDownloadTag = true, m_EngineVersion = 9 };
        talo.m_CDNUrlList.Add("http://backup");
        BrimPatchSetting brim = GameLoader.ToBrimPatchSetting(talo);
        Assert.Equal((2, "http://cdn", 4, true), (brim.m_ResourceVersion, brim.m_CDNUrl, brim.m_FastSilentDownloadCount, brim.m_EnableSilentDownloadTag));
        Assert.Equal(["http://backup"], brim.m_CDNUrlList);
        Assert.Equal((0, 0, string.Empty), (brim.m_MajorVersion, brim.m_VCSNumber, brim.m_FullVersionString));
    }
}
