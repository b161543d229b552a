using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.Tests.Boot;

[Collection("Logger")]
public sealed class BrimGameLoaderTests : IDisposable
{
    private readonly BootViewFixture _f = new();
    private readonly LogCapture _log = new();
    private readonly BrimGameLoader _loader;
    private readonly Text _notice;
    private readonly SceneObject _failed;

    public BrimGameLoaderTests()
    {
        // Inactive: the boot does not start by itself; the tests call the steps.
        var go = new SceneObject("Loader");
        go.SetActive(false);
        _loader = go.AddComponent<BrimGameLoader>();
        _notice = new SceneObject("Text").AddComponent<Text>();
        _failed = new SceneObject("Failed");
        _failed.SetActive(false);
        _loader.noticeText = _notice;
        _loader.failedNoticeGO = _failed;
        _loader.gameLoaderNoticeGO = new SceneObject("Notice");
        BrimPatcher.Reset();
    }

    public void Dispose()
    {
        BrimGameLoader.s_LoadModule = name => typeof(BrimGameLoader).Assembly;
        BrimPatcher.Reset();
        ClickReporter.Reset();
        _log.Dispose();
        _f.Dispose();
    }

    [Theory]
    [InlineData(new[] { "http://backup" }, new[] { "http://backup", "http://primary", "http://backup" })]
    [InlineData(new[] { "http://a", "http://b" }, new[] { "http://a", "http://b", "http://primary", "http://a" })]
    [InlineData(new string[0], new[] { "http://primary", "http://primary" })]
    public void RetriesOfTheRemoteSetting_RotateOverTheBackupHosts(string[] backups, string[] hosts)
    {
        _loader.gameLoaderConfig = new GameLoaderConfig { hostName = "http://primary", backupHostNameList = backups.ToList() };
        Assert.Equal(hosts, hosts.Select(_ => _loader.NextHost()));
    }

    [Fact]
    public void StageReports_FillHalfTheBar_InStageOrder_TheBarHoldsAtTheStage3Value()
    {
        BrimGameInitUI view = BootViewFixture.InitView();
        typeof(BrimGameLoader).GetField("m_GameInitUI", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_loader, view);
        view.SetProgress(0f, true, true, 1f, null);
        _loader.OnInitGameStage(InitGameStage.InitZnResourceManager, 0f);
        _loader.OnInitGameStage(InitGameStage.InitZnResourceManager, 1f);
        float stage3 = (3f / 17f + 1f / 17f) * 0.5f;
        Assert.Equal(stage3, view.m_TargetPercent, 5);
        _f.Frames(30);
        Assert.Equal(stage3, view.m_CurrentPercent, 5);

        // Stages 0, 1 and 2 report lower targets: the bar stays until stage 4 passes it.
        foreach (InitGameStage stage in new[] { (InitGameStage)0, (InitGameStage)1, (InitGameStage)2 })
        {
            _loader.OnInitGameStage(stage, 1f);
            _f.Frames(5);
            Assert.Equal(stage3, view.m_CurrentPercent, 5);
        }

        _loader.OnInitGameStage((InitGameStage)4, 1f);
        _f.Frames(30);
        Assert.Equal((4f / 17f + 1f / 17f) * 0.5f, view.m_CurrentPercent, 5);
    }

    [Fact]
    public void LastStage_EntersTheSilentStage_WithoutMovingTheBar()
    {
        var reports = new List<string>();
        BrimPatcher.Instance.Engine = new FakePatchEngine();
        BrimPatcher.Instance.ReportStep = reports.Add;
        BrimGameInitUI view = BootViewFixture.InitView();
        typeof(BrimGameLoader).GetField("m_GameInitUI", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_loader, view);
        _loader.OnInitGameStage((InitGameStage)17, 1f);
        Assert.Equal("100009", Assert.Single(reports));
        Assert.Equal(0f, view.m_TargetPercent);
    }

    [Fact]
    public void MissingGameModule_ShowsThePlainNotice_AndRaisesTheFailure()
    {
        BrimGameLoader.s_LoadModule = _ => null;
        var failures = new List<string>();
        void OnFailed(string reason) => failures.Add(reason);
        BrimGameLoader.GameStartFailed += OnFailed;
        try
        {
            _loader.EnterGame();
        }
        finally
        {
            BrimGameLoader.GameStartFailed -= OnFailed;
        }

        Assert.Equal(BrimGameLoader.k_StartGameFailedNotice, _notice.TextValue);
        Assert.Contains("ZnEngine", Assert.Single(failures), StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text.Contains("game module not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Notices_FailureShowsThePanel_RetryHidesIt_AndReRunsOnlyTheStepsOfTheTable()
    {
        _loader.OnInitStep(InitStep.InitAABAssetManager, "n");
        Assert.Equal(InitStep.InitAABAssetManager, _loader.CurrentStep);
        var failures = new List<string>();
        void OnFailed(string notice) => failures.Add(notice);
        BrimGameLoader.BootStepFailed += OnFailed;
        try
        {
            _loader.OnInitStepFailed("初始化SDK失败，点击重试");
        }
        finally
        {
            BrimGameLoader.BootStepFailed -= OnFailed;
        }

        Assert.True(_failed.ActiveSelf);
        Assert.Equal("初始化SDK失败，点击重试", _notice.TextValue);
        Assert.Equal(InitStep.InitAABAssetManager, _loader.CurrentStep);
        Assert.Equal("初始化SDK失败，点击重试", Assert.Single(failures));

        // Step 3 (like 0) re-runs nothing.
        _loader.OnRetry();
        Assert.False(_failed.ActiveSelf);
        Assert.Equal("初始化SDK失败，点击重试", _notice.TextValue);
    }

    [Fact]
    public void SdkOff_NoReporterAndNoSdk_TheConfiguredIdsStay()
    {
        string previous = Platform.Core.AppPaths.PersistentDataPath;
        Platform.Core.AppPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "zn-loader-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            _loader.gameLoaderConfig = new GameLoaderConfig { enableSDK = false, gid = "g", pid = "p", hostName = "http://127.0.0.1:9" };
            _loader.SceneObject.SetActive(true);
            _f.Frames(3);
            Assert.False(ClickReporter.enableReport);
            Assert.Equal(("g", "p"), (_loader.gameLoaderConfig.gid, _loader.gameLoaderConfig.pid));
            Assert.Equal("http://127.0.0.1:9/Talo/PatchSetting/patchSetting.json", _loader.PatchSettingProvider!.GetPatchSettingRemotePath());
            _loader.DisposeLogger();
            string log = File.ReadAllText(Path.Combine(Platform.Core.AppPaths.PersistentDataPath, "DefaultLog.log"));
            Assert.Contains("[GameLoader](InitPatch)Begin", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[SDKBridge](Init)", log, StringComparison.Ordinal);
        }
        finally
        {
            Platform.Core.AppPaths.PersistentDataPath = previous;
        }
    }
}
