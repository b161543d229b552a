using Platform.Content;
using Platform.Core;
using Platform.Device;
using Platform.Testing.Device;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using static ZnEngine.Core.GameLoaderConfig;

namespace ZnEngine.Tests.Packs;

[Collection("Logger")]
public sealed class AabAssetManagerTests : IDisposable
{
    private readonly IDisposable _statics = TestSupport.StaticState.Scope();
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });
    private readonly LogCapture _log = new();
    private readonly ScriptedAssetPackService _service = new();
    private readonly List<(float Progress, string Text)> _progress = new();
    private static readonly string[] s_SplitDirs = ["/data/app/base.apk", "/data/app/split_base_assets.apk"];
    private int _finished;

    public AabAssetManagerTests()
    {
        _host.Start();
        AssetPackDelivery.Service = _service;
        AabAssetManager.ResetStatics();
        ZnAssetBundleProvider.ResetStatics();
    }

    public void Dispose()
    {
        ZnAssetBundleProvider.ResetStatics();
        AabAssetManager.ResetStatics();
        _log.Dispose();
        _host.Dispose();
        _statics.Dispose();
    }

    private static GameLoaderConfig Config(params (string Name, PADType Type)[] packs) =>
        new() { isAAB = true, assetPackConfigList = packs.Select(p => new AssetPackConfig { name = p.Name, type = p.Type }).ToList() };

    private AabAssetManager Start(GameLoaderConfig config)
    {
        var go = new SceneObject("AabAssetManager");
        AabAssetManager manager = go.AddComponent<AabAssetManager>();
        Assert.Same(manager, AabAssetManager.Instance);
        manager.Init(config, (p, t) => _progress.Add((p, t)), () => _finished++);
        return manager;
    }

    private static ResourceLocationBase Bundle(sbyte position) =>
        new("x", "x.bundle", ZnEngineModule.BundleProviderId, typeof(object)) { Data = new ZnAssetBundleRequestOptions { ResourcePosition = position } };

    [Fact]
    public void WithoutFastFollowPacks_FinishesAtOnce_TheLastInstallTimeEntryCounts_AndPositionsPickPacks()
    {
        _service.Locations["second"] = "/device/second";
        _service.Locations["ff"] = "/device/ff";
        AabAssetManager manager = Start(Config(("first", PADType.InstallTime), ("second", PADType.InstallTime)));

        Assert.Equal(1, _finished);
        Assert.Equal("second", manager.InstallTimePackName);
        Assert.Empty(_service.Batches);
        Assert.NotNull(ZnAssetBundleProvider.StreamingAssetsPathTransformFunc);
        Assert.Contains(_log.Lines, l => l.Text == "installTimePackUrl: jar:file:///device/second/assets/assetpack");

        // Position 2 is the second entry of the list, read under its "AB" folder; position 0 stays in the packed data.
        Assert.Equal("jar:file:///device/second/assets/assetpack/AB/x.bundle", ZnAssetBundleProvider.GetStreamingAssetRestorePath(Bundle(2), "x.bundle"));
        Assert.Equal(Path.Combine(AppPaths.PackedDataPath, "AB", "x.bundle"), ZnAssetBundleProvider.GetStreamingAssetRestorePath(Bundle(0), "x.bundle"));

        // Position 1 names "first", whose URL was never worked out: the install-time pack's URL stands in.
        Assert.Equal("jar:file:///device/second/assets/assetpack/AB/x.bundle", ZnAssetBundleProvider.GetStreamingAssetRestorePath(Bundle(1), "x.bundle"));
        Assert.Contains(_log.Lines, l => l.Text == "GetPackUrl assetPack no exist: first");

        // Paths never leave the pack.
        Assert.Null(manager.GetFileUrl("second", "../../etc/passwd"));
        Assert.Null(ZnAssetBundleProvider.GetStreamingAssetRestorePath(Bundle(2), "../x.bundle"));
    }

    [Fact]
    public void InstallTimePackOfTheSplitPackage_IsAnArchiveUrl()
    {
        var bridge = new ScriptedAndroidBridge();
        var info = new ScriptedAndroidObject().WithField("splitPublicSourceDirs", s_SplitDirs);
        var pm = new ScriptedAndroidObject().On("getApplicationInfo", _ => info);
        bridge.Activity = new ScriptedAndroidObject().On("getPackageManager", _ => pm).On("getPackageName", _ => "com.zn.client");
        AndroidRuntime.Bridge = bridge;

        AabAssetManager manager = Start(Config(("base_assets", PADType.InstallTime)));
        Assert.Equal("jar:file:///data/app/split_base_assets.apk!/assets/assetpack", manager.GetPackUrl("base_assets"));
    }

    [Fact]
    public void FailedBatch_ShowsTheRestartText_AndAsksAgainThreeSecondsLater_ThenFinishesWhenAllAreDone()
    {
        _service.Locations["ffA"] = "/device/ffA";
        Start(Config(("it", PADType.InstallTime), ("ffA", PADType.FastFollow), ("ffB", PADType.FastFollow)));
        Assert.Single(_service.Batches);
        ScriptedAssetPackRequest a = _service.Pack("ffA");
        ScriptedAssetPackRequest b = _service.Pack("ffB");
        a.DownloadProgress = 0.5f;
        b.Status = AssetPackStatus.Failed;
        b.Error = AssetPackErrorCode.NetworkError;
        _host.RunFrames(3);

        Assert.Contains(_progress, p => p.Text == "25%, error: NetworkError, status: Failed");
        Assert.Contains(_log.Lines, l => l.Text == "RetrieveAssetPackRoutine restart, 25%, error: NetworkError, status: Failed");
        Assert.Equal(0, _finished);

        // One pack done while the other still downloads: the wait goes on (a done request alone does not end it).
        _service.Renew();
        _host.RunFrames(25);
        Assert.Single(_service.Batches);
        _host.RunFrames(10);
        Assert.Equal(2, _service.Batches.Count);
        _service.Pack("ffA").Complete();
        _host.RunFrames(5);
        Assert.Equal(0, _finished);
        _service.Pack("ffB").Complete();
        _host.RunFrames(3);
        Assert.Equal(1, _finished);
        Assert.Contains(_log.Lines, l => l.Text == "RetrievePackUrl: ffA: jar:file:///device/ffA/assets/assetpack");
        Assert.Equal(2, _service.Batches.Count);
    }

    [Fact]
    public void PendingStatusRestarts_WithDoublingDelays_AndGivesUpAfterTheLimit()
    {
        Assert.Equal([3f, 6f, 12f, 24f, 48f, 60f, 60f], Enumerable.Range(0, 7).Select(AabAssetManager.RestartDelay));
        AabAssetManager manager = Start(Config(("ff", PADType.FastFollow)));
        _service.Pack("ff").Status = AssetPackStatus.Pending;
        _host.RunFrames(2);
        Assert.Contains(_progress, p => p.Text == "0%, error: NoError, status: Pending");
        Assert.Equal(1, manager.RestartCount);

        // 3 + 6 + 12 + 24 + 48 + 15 x 60 seconds of restarts, then the last text stays and nothing more is asked.
        _host.RunFrames(11000);
        Assert.Equal(AabAssetManager.k_MaxRestarts, manager.RestartCount);
        Assert.Equal(AabAssetManager.k_MaxRestarts + 1, _service.Batches.Count);
        Assert.Equal("0%, error: NoError, status: Pending", _progress[^1].Text);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void WifiWait_BringsUpOneConfirmation_AndADenialQuits()
    {
        Start(Config(("ff", PADType.FastFollow)));
        _service.Pack("ff").Status = AssetPackStatus.WaitingForWifi;
        _host.RunFrames(30);
        ScriptedConfirmation confirmation = Assert.Single(_service.Confirmations);

        Assert.False(Application.IsQuitting);
        confirmation.Answer(ConfirmationDialogResult.Denied);
        _host.RunFrame();
        Assert.True(Application.IsQuitting);
    }
}
