using Platform.Content;
using Platform.Content.Providers;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Stage = ZnEngine.ResourceManagement.PatchManager.ForceDownloadStage;

namespace ZnEngine.Tests.Patching;

/// <summary>The forced phase over bundle locations of given sizes, each download driven by the test.</summary>
[Collection("Logger")]
public sealed class ForceDownloadTests : IDisposable
{
    private readonly PatchTestEnvironment _env = new();
    private readonly List<ScriptedDownloader> _downloaders = new();
    private readonly List<(Stage Stage, float Progress, long Total)> _reports = new();
    private int _finished;

    public ForceDownloadTests()
    {
        _env.Initialize();
        ZnAssetBundleProvider.s_WebDownloaderFactory = (_, _) =>
        {
            var d = new ScriptedDownloader(_ => null, false);
            _downloaders.Add(d);
            return d;
        };
        _env.PM.PatchFinishCallback = () => _finished++;
    }

    public void Dispose()
    {
        PatchManager.s_RealTimeSeconds = PatchManager.DefaultRealTimeSeconds;
        ZnAssetBundleProvider.s_WebDownloaderFactory = ZnAssetBundleProvider.DefaultWebDownloaderFactory;
        _env.Dispose();
    }

    private ResourceLocationBase Bundle(string name, long size) =>
        new ResourceLocationBase(name, _env.Cdn.BaseUrl + "/" + name, ZnEngineModule.BundleProviderId, typeof(IAssetBundleResource))
        {
            Data = new ZnAssetBundleRequestOptions { BundleName = name, BundleSize = size, ShouldDownload = true },
        };

    private static ZnAssetBundleRequestOptions Options(IResourceLocation l) => (ZnAssetBundleRequestOptions)l.Data!;

    private List<IResourceLocation> Sizes(params long[] sizes) =>
        sizes.Select((size, i) => (IResourceLocation)Bundle($"b{i}_{(char)('a' + i)}{(char)('a' + i)}.bundle", size)).ToList();

    private void Report(Stage stage, float progress, long total) => _reports.Add((stage, progress, total));

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _env.Host.RunFrame();
        }
    }

    /// <summary>Starts the phase and runs until every download has begun.</summary>
    private void Start(int expectedDownloads)
    {
        Assert.True(_env.PM.StartForceDownload(Report, 0.5f));
        Assert.True(_env.RunUntil(() => _downloaders.Count == expectedDownloads), $"{_downloaders.Count} downloads started");
    }

    private (Stage Stage, float Progress, long Total) Last => _reports[^1];

    private static string[] RecordLines() =>
        File.Exists(ContentStoreDefine.k_downloadedBundlesRecordFile) ? File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile) : [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Progress_GoesByBytes_ThenByFinishedBundles_AndSuccessFinishesTheRunOnlyWithoutSilentBundles(bool silentLeft)
    {
        List<IResourceLocation> forced = Sizes(100, 200, 300);
        _env.PM.SetDownloadLists(forced, silentLeft ? [Bundle("s_ss.bundle", 50)] : null);
        Start(3);
        Assert.Equal((Stage.Prepare, 1f, 600L), _reports[0]);
        Assert.True(_env.PM.AllowBackgroundDownload == ZnAssetBundleProvider.EnableBackgroundDownload);

        _downloaders[0].Finish();
        _downloaders[1].Finish();
        _downloaders[2].SetBytes(150);
        Frames(3);
        Assert.Equal((Stage.Download, 0.75f, 600L), Last);

        _downloaders[2].SetBytes(300);
        Frames(2);
        Assert.Equal(Stage.RecompressLZ4, Last.Stage);
        Assert.Equal(2f / 3f, Last.Progress, 5);
        Assert.Equal(600, Last.Total);

        _downloaders[2].Finish();
        Assert.True(_env.RunUntil(() => !_env.PM.IsForceDownloading));
        Assert.Equal((Stage.SuccessFinish, 1f, 600L), Last);
        Assert.Equal(["b0_aa.bundle#100", "b1_bb.bundle#200", "b2_cc.bundle#300"], RecordLines());
        Assert.All(forced, l => Assert.True(Options(l).AutoLoad));
        Assert.Contains("[PatchManager](OnForceDownloadFinished)ForceDownload Success Count:[3]", _env.Lines(ZnEngineLogLevel.Info));
        Assert.Equal(silentLeft ? 0 : 1, _finished);
        Assert.False(_env.PM.AllowBackgroundDownload);
    }

    [Fact]
    public void AFailedBundle_EndsTheRunFailed_AndTheNextStart_FetchesOnlyThatBundle()
    {
        _env.PM.SetDownloadLists(Sizes(100, 200, 300));
        Start(3);
        _downloaders[0].Finish();
        _downloaders[1].Finish(false, "network down");
        Frames(2);
        Assert.True(_env.PM.IsForceDownloading, "the phase waits for every entry");
        _downloaders[2].Finish();
        Assert.True(_env.RunUntil(() => !_env.PM.IsForceDownloading));
        Assert.Equal((Stage.FailedFinish, 1f, 600L), Last);
        Assert.Contains("[PatchManager](OnForceDownloadFinished)Failed Finished, Success Count:[2]  [400][600]", _env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(2, RecordLines().Length);
        Assert.Equal(0, _finished);

        _reports.Clear();
        Start(4);
        Assert.Contains("[PatchManager](StartForceDownload)GetNewDownloadLocationList, Count:[0]", _env.Lines(ZnEngineLogLevel.Info));
        Assert.EndsWith("/b1_bb.bundle", _downloaders[3].Url, StringComparison.Ordinal);
        Assert.Equal((Stage.Prepare, 1f, 200L), _reports[0]);
        _downloaders[3].Finish();
        Assert.True(_env.RunUntil(() => !_env.PM.IsForceDownloading));
        Assert.Equal((Stage.SuccessFinish, 1f, 200L), Last);
        Assert.Equal(1, _finished);
        Assert.Equal(["b0_aa.bundle#100", "b2_cc.bundle#300", "b1_bb.bundle#200"], RecordLines());
    }

    [Theory]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(unchecked((int)0x80070027), true)]
    [InlineData(28, true)]
    [InlineData(5, false)]
    public void AFullDisk_EndsThePhaseAtOnce_AndStopsTheOtherDownloads(int hresult, bool diskFull)
    {
        List<IResourceLocation> forced = Sizes(100, 200, 300);
        _env.PM.SetDownloadLists(forced);
        Start(3);
        _downloaders[0].Finish();
        _downloaders[1].Finish(false, "write failed", new ZnDownloadFileException(new IOException("write failed", hresult)));
        Frames(3);
        if (!diskFull)
        {
            // Any other file error is a failed bundle: the phase goes on with the rest.
            Assert.True(_env.PM.IsForceDownloading);
            Assert.False(_downloaders[2].Disposed);
            return;
        }

        Assert.False(_env.PM.IsForceDownloading);
        Assert.Equal(Stage.DiskFullExceptionFinish, Last.Stage);
        Assert.Equal(100f / 600f, Last.Progress, 5);
        Assert.Equal(600, Last.Total);
        Assert.True(_downloaders[2].Disposed, "the download in flight is stopped");
        Assert.True(Options(forced[2]).AutoLoad);
        Assert.False(Options(forced[2]).ForceStopDownload, "the stop request was taken up");
        Assert.Equal(["b0_aa.bundle#100"], RecordLines());
        int reports = _reports.Count;
        Frames(2);
        Assert.Equal(reports, _reports.Count);
    }

    [Fact]
    public void Downloads_AreStartedWithinTheFrameBudget_AndHeldUntilAllAreStarted()
    {
        double now = 0;
        PatchManager.s_RealTimeSeconds = () => now += 0.2;
        _env.PM.SetDownloadLists(Sizes(1, 1, 1, 1, 1));
        Assert.True(_env.PM.StartForceDownload(Report, 0.5f));
        Frames(1);
        Assert.Equal((Stage.Prepare, 0.4f, 5L), Last);
        Frames(1);
        Assert.Equal((Stage.Prepare, 0.8f, 5L), Last);
        Assert.Empty(_downloaders);
        Assert.True(ZnAssetBundleResource.IsPauseDownload);
        Frames(1);
        Assert.Equal((Stage.Prepare, 1f, 5L), Last);
        Assert.False(ZnAssetBundleResource.IsPauseDownload);
        Assert.True(_env.RunUntil(() => _downloaders.Count == 5));
        Assert.Equal(Stage.Download, _env.PM.CurrentForceDownloadStage);
    }

    [Fact]
    public void StartAndTurnSilent_RefuseWhatTheyCannotDo_AndSilentBundlesJoinTheForcedList()
    {
        Assert.False(_env.PM.StartForceDownload(Report, 0.5f));
        Assert.Contains("[PatchManager](StartForceDownloadPart)no need to force download!", _env.Lines(ZnEngineLogLevel.Error));

        _env.PM.SetDownloadLists(Sizes(100), [Bundle("s1_ss.bundle", 50), Bundle("s2_tt.bundle", 70)]);
        Assert.False(_env.PM.StartForceDownload(Report, 0f));
        Assert.Equal(220, _env.PM.TurnSilentDownloadLocationToForceDownload());
        Assert.Empty(_env.PM.SilentDownloadLocations);
        Assert.Equal(0, _env.PM.SilentDownloadTotalBytes);
        Assert.Equal(3, _env.PM.ForceDownloadLocations.Count);
        Assert.Equal(220, _env.PM.TurnSilentDownloadLocationToForceDownload());
        Assert.Contains("[PatchManager](TurnSilentDownloadToForceDownload)no need to silent download!", _env.Lines(ZnEngineLogLevel.Error));

        Assert.True(_env.PM.StartForceDownload(Report, 0.5f));
        Assert.True(_env.PM.IsForceDownloading);
        Assert.Equal(Platform.Core.Screen.NeverSleep, Platform.Core.Screen.SleepTimeout);
        Assert.False(_env.PM.StartForceDownload(Report, 0.5f));
        Assert.Contains("[PatchManager](StartForceDownloadPart)Downloading", _env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(220, _env.PM.TurnSilentDownloadLocationToForceDownload());
        Assert.Contains("[PatchManager](TurnSilentDownloadToForceDownload)Downloading, [True][False]", _env.Lines(ZnEngineLogLevel.Error));
        Assert.True(_env.RunUntil(() => _downloaders.Count == 3));
        Assert.Equal(220, _reports[0].Total);
    }
}
