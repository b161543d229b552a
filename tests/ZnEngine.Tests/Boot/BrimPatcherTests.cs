// Expected sequences are written inline, once per assertion.
#pragma warning disable CA1861
using Platform.Core;
using Platform.Web;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using Stage = ZnEngine.ResourceManagement.PatchManager.ForceDownloadStage;
using Silent = ZnEngine.ResourceManagement.PatchManager.SilentDownloadStage;

namespace ZnEngine.Tests.Boot;

/// <summary>The patch manager as the front-end sees it: every call recorded, every answer given by the test.</summary>
internal sealed class FakePatchEngine : IBrimPatchEngine
{
    public List<string> Calls { get; } = new();

    public bool IsSilentDownloading { get; set; }

    public Action<bool, bool>? CheckAnswer;
    public Action<long, long>? UpdateAnswer;
    public Action<Stage, float, long>? ForceProgress;
    public Action<Silent, float, long>? SilentProgress;
    public bool ForceStarts = true;
    public Func<(bool Success, bool NeedUpdate)>? AutoCheck;
    public (long Force, long Silent)? AutoUpdate;

    public void DecompressPackedResourcesAsync(Action<bool, int, int> callback, float maxFrameTime) => Calls.Add("Decompress");

    public void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout)
    {
        Calls.Add("Check " + timeout);
        CheckAnswer = callback;
        if (AutoCheck is { } answer)
        {
            (bool ok, bool need) = answer();
            callback(ok, need);
        }
    }

    public bool UpdateFails;

    public void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback, Action failed)
    {
        Calls.Add("Update");
        if (UpdateFails)
        {
            failed();
            return;
        }

        UpdateAnswer = catalogUpdateCallback;
        if (AutoUpdate is { } sizes)
        {
            progressCallback?.Invoke(0.5f);
            catalogUpdateCallback(sizes.Force, sizes.Silent);
        }
    }

    public bool StartForceDownload(Action<Stage, float, long> progressCallback, float maxFrameTime)
    {
        Calls.Add("Force " + maxFrameTime);
        ForceProgress = progressCallback;
        return ForceStarts;
    }

    public bool StartSilentDownload(Action<Silent, float, long> progressCallback, int count, long size, float interval)
    {
        Calls.Add($"Silent {count} {size} {interval}");
        SilentProgress = progressCallback;
        IsSilentDownloading = true;
        return true;
    }
}

[Collection("Logger")]
public sealed class BrimPatcherTests : IDisposable
{
    private readonly BootViewFixture _f = new();
    private readonly LogCapture _log = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "zn-brim-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _previousData = AppPaths.PersistentDataPath;
    private readonly FakePatchEngine _engine = new();
    private readonly List<string> _reports = new();
    private readonly List<int> _quits = new();
    private readonly List<(bool, string)> _finished = new();
    private readonly BrimPatchUI _view = BootViewFixture.PatchView();
    private BrimPatcher _patcher = null!;

    public BrimPatcherTests()
    {
        AppPaths.PersistentDataPath = _data;
        Preferences.Reload();
        BrimPatcher.Reset();
        ZnAssetBundleProvider.DecompressStreamingAssetsResources = false;
    }

    public void Dispose()
    {
        BrimPatcher.Reset();
        InternetReachability.Override = null;
        Preferences.DeleteAll();
        AppPaths.PersistentDataPath = _previousData;
        _log.Dispose();
        _f.Dispose();
    }

    private static BrimPatchSetting Setting(int major, int minor, int resource, params string[] backups) =>
        new() { m_MajorVersion = major, m_MinorVersion = minor, m_ResourceVersion = resource, m_CDNUrl = "http://cdn", m_CDNUrlList = backups.ToList(), m_FastSilentDownloadCount = 2, m_FastSilentDownloadSize = 777 };

    private BrimPatchSettingProvider Start(BrimPatchSetting local, BrimPatchSetting remote)
    {
        var provider = new BrimPatchSettingProvider { RemotePatchSetting = remote };
        _patcher = BrimPatcher.Instance;
        _patcher.Engine = _engine;
        _patcher.ReportStep = _reports.Add;
        _patcher.Quit = _quits.Add;
        _patcher.IsFirstTimeEnterGame = () => false;
        _patcher.OpenView = (_, callback) => callback(_view.SceneObject);
        _patcher.Init((ok, message) => _finished.Add((ok, message)), provider, local, remote);
        return provider;
    }

    private void Confirm() => _view.btnMsgBoxConfirm!.OnClick.Invoke();

    [Fact]
    public void EqualVersions_FinishWithoutACatalogCheck()
    {
        Start(Setting(1, 0, 3), Setting(1, 0, 3));
        Assert.Equal(new[] { "100005" }, _reports);
        Assert.Empty(_engine.Calls);
        Assert.Equal((true, string.Empty), Assert.Single(_finished));
        Assert.Null(_patcher.PatchUI);
        Assert.Equal("已经是最新版本，正在进入游戏, 0%", _view.txtProgressTitle!.TextValue);
        Assert.Equal("1.0.0.3.0", _view.txtVersion!.TextValue);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void DifferentMajorVersion_ShowsTheOneButtonBox_ConfirmQuitsWithZero(int local, int remote)
    {
        Start(Setting(local, 0, 1), Setting(remote, 0, 1));
        Assert.Equal("当前版本过低，请更新游戏版本", _view.txtMsgBoxContent!.TextValue);
        Assert.False(_view.btnMsgBoxCancel!.SceneObject.ActiveSelf);
        Assert.Empty(_quits);
        Confirm();
        Assert.Equal(0, Assert.Single(_quits));
        Assert.Empty(_finished);
    }

    [Fact]
    public void FailingCheck_TriesDefaultThenEachBackup_ThenTheBox_ConfirmStartsOver()
    {
        _engine.AutoCheck = () => (false, false);
        BrimPatchSettingProvider provider = Start(Setting(1, 0, 1), Setting(1, 0, 2, "http://b0", "http://b1"));
        Assert.Equal(3, _engine.Calls.Count(c => c == "Check 5"));
        Assert.Equal(-1, provider.m_CurrentBackupCDNUrlIndex);
        Assert.Equal("检查清单信息失败，请重试", _view.txtMsgBoxContent!.TextValue);
        Assert.Equal(3, _reports.Count(r => r == "100006"));
        Assert.Contains(_log.Lines, l => l.Text == "[BrimPatchStageCheckRemoteCatalog](CheckNeedUpdateCatalogCallback)Failed");

        Confirm();
        Assert.Equal(6, _engine.Calls.Count(c => c == "Check 5"));
        Assert.Empty(_finished);
    }

    [Fact]
    public void NoForcedBytes_FiveMegabytesSilent_StartsTheFastSilentDownload_AndFinishes()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.AutoUpdate = (0, 5 * 1048576L);
        Start(Setting(1, 0, 1), Setting(1, 0, 2));

        // The sizes are taken when the bar has visibly arrived.
        Assert.Empty(_finished);
        _f.Frames(70);
        Assert.Equal(new[] { "Check 5", "Update", "Silent 2 777 0" }, _engine.Calls);
        Assert.Equal(new[] { "100005", "100006", "100009" }, _reports);
        Assert.Equal((true, string.Empty), Assert.Single(_finished));
        Assert.Equal(5 * 1048576L, _patcher.SilentDownloadBytes);
        Assert.Equal(5 * 1048576L, _patcher.InitSilentDownloadTotalBytes);

        // Start-up stage 17 enters the stage again: reported, no second download, no second callback.
        _patcher.ChangeStage(EPatchStageType.SilentDownload);
        Assert.Equal(new[] { "100005", "100006", "100009", "100009" }, _reports);
        Assert.Single(_engine.Calls, c => c.StartsWith("Silent", StringComparison.Ordinal));
        Assert.Single(_finished);
    }

    [Fact]
    public void FailedUpdate_GoesTheWayOfAFailedCheck()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.UpdateFails = true;
        Start(Setting(1, 0, 1), Setting(1, 0, 2, "http://b0"));
        Assert.Equal(2, _engine.Calls.Count(c => c == "Update"));
        Assert.Equal("检查清单信息失败，请重试", _view.txtMsgBoxContent!.TextValue);
    }

    [Fact]
    public void UpdateWithNothingToDownload_Finishes()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.AutoUpdate = (0, 0);
        Start(Setting(1, 0, 1), Setting(1, 0, 2));
        _f.Frames(70);
        Assert.Equal((true, string.Empty), Assert.Single(_finished));
        Assert.Contains(_log.Lines, l => l.Text == "[Patch](UpdateCatalogsCallback)No need download");
    }

    [Fact]
    public void ForcedDownload_ShowsSizesAndSpeed_FailureAndDiskFullRetry_SuccessFinishes()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.AutoUpdate = (10 * 1048576L, 0);
        Start(Setting(1, 0, 1), Setting(1, 0, 2));
        _f.Frames(70);
        Assert.Equal("Force 0.5", _engine.Calls[^1]);
        Assert.Equal(new[] { "100005", "100006", "100007" }, _reports);

        _engine.ForceProgress!(Stage.Download, 0.3f, 10 * 1048576L);
        Assert.StartsWith("资源下载(当前速度:", _view.txtProgressTitle!.TextValue, StringComparison.Ordinal);
        Assert.Contains("已经下载 3/10 MB)", _view.txtProgressTitle.TextValue, StringComparison.Ordinal);
        Assert.Equal(0.3f, _view.imgProgressSlider!.FillAmount);

        _engine.ForceProgress!(Stage.FailedFinish, 1f, 10 * 1048576L);
        Assert.Equal("资源更新失败，是否重试?", _view.txtMsgBoxContent!.TextValue);
        Confirm();
        Assert.Equal(2, _engine.Calls.Count(c => c == "Force 0.5"));
        Assert.Equal(new[] { "100005", "100006", "100007", "100008", "100007" }, _reports);

        _engine.ForceProgress!(Stage.DiskFullExceptionFinish, 1f, 10 * 1048576L);
        Assert.Equal("存储空间不足，请清理后重试", _view.txtMsgBoxContent.TextValue);
        Confirm();
        Assert.Equal(3, _engine.Calls.Count(c => c == "Force 0.5"));

        _engine.ForceProgress!(Stage.SuccessFinish, 1f, 10 * 1048576L);
        Assert.Equal((true, string.Empty), Assert.Single(_finished));
        Assert.Equal("100008", _reports[^1]);
    }

    [Fact]
    public void RefusedForcedStart_ShowsTheBox_ConfirmQuits()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.AutoUpdate = (100, 0);
        _engine.ForceStarts = false;
        Start(Setting(1, 0, 1), Setting(1, 0, 2));
        _f.Frames(70);
        Assert.Equal("资源更新遇到未知错误, 请重启游戏", _view.txtMsgBoxContent!.TextValue);
        Confirm();
        Assert.Equal(0, Assert.Single(_quits));
    }

    [Fact]
    public void SilentFailures_RestartAfterADoublingBackOff_The50thStaysStopped_DiskFullIsNotRestarted()
    {
        _engine.AutoCheck = () => (true, true);
        _engine.AutoUpdate = (0, 1000);
        Start(Setting(1, 0, 1), Setting(1, 0, 2));
        _f.Frames(70);
        var stage = (BrimPatchStageSilentDownload)_patcher.Stage(EPatchStageType.SilentDownload);
        int Starts() => _engine.Calls.Count(c => c.StartsWith("Silent", StringComparison.Ordinal));
        var delays = new List<float>();
        for (int i = 1; i <= 50; i++)
        {
            _engine.IsSilentDownloading = false;
            _engine.SilentProgress!(Silent.FailedFinish, 0.5f, 1000);
            Assert.Equal(500, _patcher.SilentDownloadedBytes);
            if (i == 50)
            {
                break;
            }

            delays.Add(stage.RestartIn);
            stage.Update(0f, stage.RestartIn - 0.01f);
            Assert.Equal(i, Starts());
            stage.Update(0f, 0.02f);
            Assert.Equal(i + 1, Starts());
        }

        Assert.Equal(new[] { 1f, 2f, 4f, 8f, 16f, 30f, 30f }, delays.Take(7));
        Assert.Equal(-1f, stage.RestartIn);
        Assert.Equal(50, Starts());

        stage.m_FailRetryCount = 0;
        _engine.SilentProgress!(Silent.DiskFullExceptionFinish, 1f, 1000);
        Assert.Equal(-1f, stage.RestartIn);
    }

    [Fact]
    public void MissingView_FailsTheInitStage()
    {
        _patcher = BrimPatcher.Instance;
        _patcher.Engine = _engine;
        _patcher.ReportStep = _reports.Add;
        _patcher.OpenView = (_, callback) => callback(null);
        _patcher.Init((ok, message) => _finished.Add((ok, message)), null, Setting(1, 0, 1), Setting(1, 0, 1));
        Assert.Equal((false, "打开Patch UI失败"), Assert.Single(_finished));

        // A later stage error is only logged.
        _patcher.ChangeStage(EPatchStageType.CheckIsWifi);
        _patcher.StageError("x");
        Assert.Contains(_log.Lines, l => l.Text == "[BrimPatcher](StageError) 错误未处理");
    }

    [Theory]
    [InlineData(1536L, 1.5f, "KB")]
    [InlineData(1023L, 1023f, "Bytes")]
    [InlineData(1048576L, 1f, "MB")]
    [InlineData(1572864L, 1.5f, "MB")]
    [InlineData(0L, 0f, "Bytes")]
    public void NearestUnit(long bytes, float value, string unit)
    {
        Assert.Equal(value, BrimPatcher.GetNearestUnitByBytes(bytes, out string u));
        Assert.Equal(unit, u);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void IsNetworkWifi_OnlyTheCarrierNetworkIsNot(NetworkReachability reach, bool wifi)
    {
        InternetReachability.Override = reach;
        Assert.Equal(wifi, BrimPatcher.IsNetworkWifi());
    }

    [Fact]
    public void SilentParameters_WithoutRemote_AreTheDefaults()
    {
        BrimPatcher.Instance.GetSilentDownloadParams(true, out int count, out long size, out float interval);
        Assert.Equal((0, 10485760L, 0f), (count, size, interval));
    }
}
