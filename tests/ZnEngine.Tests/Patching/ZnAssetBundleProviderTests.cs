using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

/// <summary>A downloader the test drives: bytes arrive at a set rate, the test (or the first tick) finishes it.</summary>
internal sealed class ScriptedDownloader : ZnIAssetBundleDownloader
{
    private readonly Func<string, byte[]?> _content;
    private double _bytes;

    public ScriptedDownloader(Func<string, byte[]?> content, bool background)
    {
        _content = content;
        Background = background;
    }

    public bool Background { get; }

    public Action<ZnDownloadResult>? OnDownloadCompleted { get; set; }

    public bool IsDone { get; private set; }

    public bool IsDownloading => Url is not null && !IsDone;

    public bool DontQueue { get; set; }

    public string? Url { get; private set; }

    public string? RelativePath { get; private set; }

    public bool SyncRequested { get; private set; }

    /// <summary>Finish with success on the first tick.</summary>
    public bool AutoFinish { get; set; }

    public double BytesPerSecond { get; set; }

    public int TimeoutAborts { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>Finish with success inside the next byte count query, as a web request whose end is published when it is polled.</summary>
    public bool FinishOnQuery { get; set; }

    public long GetDownloadBytes()
    {
        if (FinishOnQuery && !IsDone)
        {
            FinishOnQuery = false;
            Finish();
        }

        return (long)_bytes;
    }

    /// <summary>Sets the bytes received so far.</summary>
    public void SetBytes(long bytes) => _bytes = bytes;

    public void TimeoutAbort() => TimeoutAborts++;

    public void Start(string url, string relativePath, bool syncDownload)
    {
        Url = url;
        RelativePath = relativePath;
        SyncRequested = syncDownload;
    }

    public bool WaitForCompletionHandler() => IsDone;

    public void Update(float unscaledDeltaTime)
    {
        _bytes += BytesPerSecond * unscaledDeltaTime;
        if (AutoFinish && !IsDone)
        {
            Finish();
        }
    }

    /// <summary>Writes what the content hands out for the file (nothing when it gives none) and reports.</summary>
    public void Finish(bool success = true, string? message = null, ZnDownloadFileException? fileError = null)
    {
        string path = Path.Combine(AppPaths.PersistentDataPath, RelativePath!);
        if (success && _content(Path.GetFileName(RelativePath!)) is { } bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        IsDone = true;
        OnDownloadCompleted?.Invoke(new ZnDownloadResult(success, path, message, fileError));
    }

    public void Dispose() => Disposed = true;

    public string DebugPrint() => $"scripted {Url}";
}

[Collection("Logger")]
public sealed class ZnAssetBundleProviderTests : IDisposable
{
    private readonly PatchTestEnvironment _env = new();
    private readonly List<ScriptedDownloader> _downloaders = new();

    public ZnAssetBundleProviderTests()
    {
        _env.Initialize();
        Content = name => File.ReadAllBytes(Path.Combine(_env.CdnTarget, name));
        ZnAssetBundleProvider.s_WebDownloaderFactory = (_, _) => Add(false);
        ZnAssetBundleProvider.s_BackgroundDownloaderFactory = _ => Add(true);
    }

    /// <summary>What a finished download writes for a file name.</summary>
    private Func<string, byte[]?> Content { get; set; }

    private bool AutoFinish { get; set; } = true;

    public void Dispose()
    {
        ZnAssetBundleProvider.s_WebDownloaderFactory = ZnAssetBundleProvider.DefaultWebDownloaderFactory;
        ZnAssetBundleProvider.s_BackgroundDownloaderFactory = ZnAssetBundleProvider.DefaultBackgroundDownloaderFactory;
        _env.Dispose();
    }

    private ScriptedDownloader Add(bool background)
    {
        var d = new ScriptedDownloader(n => Content(n), background) { AutoFinish = AutoFinish };
        _downloaders.Add(d);
        return d;
    }

    private static IResourceLocation Bundle(string group)
    {
        Assert.True(ContentStore.TryLocate("Assets/T/" + (group == "Base" ? "a" : "b") + ".txt", null, out List<IResourceLocation> found));
        return found[0].Dependencies[0];
    }

    private static ZnAssetBundleRequestOptions Options(IResourceLocation l) => (ZnAssetBundleRequestOptions)l.Data!;

    private static string PersistentPath(IResourceLocation l) => ZnAssetBundleProvider.GetPersistentRestorePath(l.InternalId, Path.GetFileName(l.InternalId))!;

    private string PackedPath(IResourceLocation l) => Path.Combine(_env.Build.PackedFolder, "AB", l.PrimaryKey);

    private AsyncOperationHandle<TextAsset> LoadText(string address, bool finish = true)
    {
        AsyncOperationHandle<TextAsset> h = ContentStore.LoadAssetAsync<TextAsset>(address);
        if (finish)
        {
            Assert.True(_env.RunUntil(() => h.IsDone), "load did not finish");
        }

        return h;
    }

    [Fact]
    public void Paths_ShardByTheTwoCharactersBeforeTheSuffix_AndStayInsideTheirFolders()
    {
        Assert.Equal("Remote/12/abcdef12.bundle", ZnAssetBundleProvider.GetPersistentRelativePath("http://cdn/x/abcdef12.bundle", "abcdef12.bundle"));
        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, "Remote", "12", "abcdef12.bundle"), ZnAssetBundleProvider.GetPersistentRestorePath("x", "abcdef12.bundle"));
        Assert.Equal("Remote/00/a.bundle", ZnAssetBundleProvider.GetPersistentRelativePath("a.bundle", "a.bundle"));
        Assert.Equal("Remote/00/noext", ZnAssetBundleProvider.GetPersistentRelativePath("noext", "noext"));
        Assert.Equal(2, _env.Lines(ZnEngineLogLevel.Warning).Count(l => l.StartsWith("[ZnAssetBundleProvider](GetPersistentRelativePath)short name:", StringComparison.Ordinal)));
        Assert.Equal(Path.Combine(AppPaths.PackedDataPath, "AB", "abcdef12.bundle"), ZnAssetBundleProvider.GetDefaultStreamingAssetRelativePath("abcdef12.bundle"));
        Assert.Null(ZnAssetBundleProvider.GetDefaultStreamingAssetRelativePath(".."));

        ZnAssetBundleProvider.PersistentPathTransformFunc = _ => "../../../escape.bundle";
        Assert.Null(ZnAssetBundleProvider.GetPersistentRestorePath("x", "abcdef12.bundle"));
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt");
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("leaves the persistent folder", h.OperationException!.ToString(), StringComparison.Ordinal);
        ZnAssetBundleProvider.PersistentPathTransformFunc = null;
    }

    [Fact]
    public void PersistentCopy_IsUsedBeforeThePackedOne_ACorruptOne_IsDeletedAndDownloadedAgain()
    {
        IResourceLocation bundle = Bundle("Base");
        string persistent = PersistentPath(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(persistent)!);
        File.Copy(PackedPath(bundle), persistent);
        File.WriteAllBytes(PackedPath(bundle), new byte[] { 1, 2, 3 });
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt");
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("alpha", h.Result.Text);
        Assert.Empty(_downloaders);
        h.Release();

        // A damaged downloaded copy never loads: it is dropped and fetched again, then loads.
        File.WriteAllBytes(persistent, new byte[] { 9, 9, 9, 9 });
        h = LoadText("Assets/T/a.txt");
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("alpha", h.Result.Text);
        ScriptedDownloader d = Assert.Single(_downloaders);
        Assert.Equal("Remote/" + bundle.PrimaryKey[^9..^7] + "/" + bundle.PrimaryKey, d.RelativePath);
        Assert.Equal(bundle.InternalId, d.Url);
        Assert.Contains(_env.Lines(ZnEngineLogLevel.Error), l => l.StartsWith("[ZnAssetBundleProvider](RemoteDirectoryRequestOperationCompleted)Failed:[" + bundle.PrimaryKey + "][False][True], TryDownload", StringComparison.Ordinal));
        h.Release();
    }

    [Fact]
    public void DownloadsThatKeepGivingBadBytes_FailAfterThreeFallBacks()
    {
        IResourceLocation bundle = Bundle("Base");
        File.WriteAllBytes(PackedPath(bundle), new byte[] { 1, 2, 3 });
        Content = _ => new byte[] { 7, 7, 7 };
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt");
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Equal(3, _downloaders.Count);
        Assert.Contains($"[ZnAssetBundleProvider](TryDownload)TryDownload Already, Complete this:[{bundle.PrimaryKey}]", h.OperationException!.ToString(), StringComparison.Ordinal);
        Assert.Contains(_env.Lines(ZnEngineLogLevel.Error), l => l == $"[ZnAssetBundleProvider](LoadFromStreamingAssetDirectoryOperationCompleted)Failed:[{bundle.PrimaryKey}], TryDownload");
        Assert.False(File.Exists(PersistentPath(bundle)));
        h.Release();
    }

    [Fact]
    public void FetchOnly_CompletesWithoutABundle_OnceTheFileIsInPlace_ThenALoadUsesIt()
    {
        IResourceLocation bundle = Bundle("Extra");
        ZnAssetBundleRequestOptions o = Options(bundle);
        o.ShouldDownload = true;
        o.AutoLoad = false;
        AsyncOperationHandle<IAssetBundleResource> fetch = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(bundle);
        Assert.True(_env.RunUntil(() => fetch.IsDone));
        Assert.Equal(AsyncOperationStatus.Succeeded, fetch.Status);
        Assert.Null(fetch.Result.GetAssetBundle());
        Assert.False(o.ShouldDownload);
        Assert.Equal(ZnAssetBundleRequestOptions.DownloadStatus.Finished, o.CurrentDownloadStatus);
        Assert.True(File.Exists(PersistentPath(bundle)));
        Assert.False(Assert.Single(_downloaders).DontQueue);
        fetch.Release();

        o.AutoLoad = true;
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/b.txt");
        Assert.Equal("beta", h.Result.Text);
        Assert.Single(_downloaders);
        h.Release();
    }

    [Fact]
    public void Paused_DownloadsWait_ResumeStartsThemInOrder()
    {
        IResourceLocation a = Bundle("Base");
        IResourceLocation b = Bundle("Extra");
        Options(a).ShouldDownload = true;
        Options(b).ShouldDownload = true;
        AutoFinish = false;
        ZnAssetBundleResource.PauseDownload();
        AsyncOperationHandle<TextAsset> hb = LoadText("Assets/T/b.txt", finish: false);
        AsyncOperationHandle<TextAsset> ha = LoadText("Assets/T/a.txt", finish: false);
        _env.RunUntil(() => false, 0.1);
        Assert.Empty(_downloaders);
        Assert.False(ha.IsDone);
        Assert.Equal(2, ZnAssetBundleResource.PausedDownloadCount);

        ZnAssetBundleResource.ResumeDownload();
        Assert.Equal(new[] { b.InternalId, a.InternalId }, _downloaders.Select(d => d.Url));
        Assert.All(_downloaders, d => Assert.True(d.DontQueue));
        _downloaders.ForEach(d => d.Finish());
        Assert.True(_env.RunUntil(() => ha.IsDone && hb.IsDone));
        Assert.Equal("alpha", ha.Result.Text);
        Assert.Equal("beta", hb.Result.Text);
        ha.Release();
        hb.Release();
    }

    [Theory]
    [InlineData(0, true, 4)]
    [InlineData(1000, false, 8)]
    public void StallCheck_FailsOnlyWhenWholeWindowsBringNothing(double bytesPerSecond, bool fails, int windows)
    {
        ZnAssetBundleProvider.WebRequestTimeout = 5;
        ZnAssetBundleProvider.WebRequestTimeoutBytes = 10240;
        ZnAssetBundleProvider.DownloadRetryCount = 3;
        IResourceLocation bundle = Bundle("Base");
        Options(bundle).ShouldDownload = true;
        AutoFinish = false;
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt", finish: false);
        _env.Host.RunFrame();
        ScriptedDownloader d = Assert.Single(_downloaders);
        d.BytesPerSecond = bytesPerSecond;

        // One tick arms the check, then each window is 5 s of unscaled time (1/60 s a frame).
        for (int i = 0; i < (windows * 300) + 10 && !h.IsDone; i++)
        {
            _env.Host.RunFrame();
        }

        if (fails)
        {
            Assert.True(h.IsDone);
            Assert.Equal(AsyncOperationStatus.Failed, h.Status);
            Assert.Contains($"Unable to download asset bundle from : {bundle}, Info:[Timeout too many times]", h.OperationException!.ToString(), StringComparison.Ordinal);
            Assert.Equal(3, d.TimeoutAborts);
            Assert.True(d.Disposed);
        }
        else
        {
            Assert.False(h.IsDone);
            Assert.Equal(windows, d.TimeoutAborts);
            Assert.Equal(ZnAssetBundleRequestOptions.DownloadStatus.Downloading, Options(bundle).CurrentDownloadStatus);
            d.Finish();
            Assert.True(_env.RunUntil(() => h.IsDone));
            Assert.Equal("alpha", h.Result.Text);
        }

        h.Release();
    }

    [Fact]
    public void BackgroundDownloader_IsForNonSilentBundlesOnly()
    {
        ZnAssetBundleProvider.EnableBackgroundDownload = true;
        IResourceLocation a = Bundle("Base");
        IResourceLocation b = Bundle("Extra");
        Options(a).ShouldDownload = true;
        Options(b).ShouldDownload = true;
        Options(b).IsSilentDownload = true;
        AsyncOperationHandle<TextAsset> ha = LoadText("Assets/T/a.txt");
        AsyncOperationHandle<TextAsset> hb = LoadText("Assets/T/b.txt");
        Assert.Equal(new[] { (a.InternalId, true), (b.InternalId, false) }, _downloaders.Select(d => (d.Url!, d.Background)));
        ha.Release();
        hb.Release();
    }

    [Fact]
    public void ForceStop_AnswersSuccessWithoutABundle_AtTheNextTick_ALateCompletionIsIgnored()
    {
        IResourceLocation bundle = Bundle("Extra");
        ZnAssetBundleRequestOptions o = Options(bundle);
        o.ShouldDownload = true;
        o.AutoLoad = false;
        AutoFinish = false;
        AsyncOperationHandle<IAssetBundleResource> fetch = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(bundle);
        _env.Host.RunFrame();
        ScriptedDownloader d = Assert.Single(_downloaders);
        o.ForceStopDownload = true;
        _env.Host.RunFrame();
        Assert.True(_env.RunUntil(() => fetch.IsDone));
        Assert.Equal(AsyncOperationStatus.Succeeded, fetch.Status);
        Assert.Null(fetch.Result.GetAssetBundle());
        Assert.False(o.ForceStopDownload);
        Assert.True(d.Disposed);

        d.Finish();
        _env.Host.RunFrame();
        Assert.Equal(AsyncOperationStatus.Succeeded, fetch.Status);
        Assert.DoesNotContain(_env.Lines(ZnEngineLogLevel.Warning), l => l.StartsWith("Repeated Complete!", StringComparison.Ordinal));
        fetch.Release();
    }

    [Fact]
    public void UnloadingAnUnansweredRequest_DropsAStopRequestNobodyConsumed()
    {
        IResourceLocation bundle = Bundle("Extra");
        ZnAssetBundleRequestOptions o = Options(bundle);
        o.ShouldDownload = true;
        AutoFinish = false;
        var waitedFor = new List<ZnAssetBundleResource>();
        ZnAssetBundleProvider.DownloadActionOnLoadAsset = waitedFor.Add;
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/b.txt", finish: false);
        _env.Host.RunFrame();
        _env.Host.RunFrame();
        ZnAssetBundleResource resource = Assert.Single(waitedFor);
        o.ForceStopDownload = true;
        resource.Unload();
        Assert.False(o.ForceStopDownload);
        Assert.True(Assert.Single(_downloaders).Disposed);
        h.Release();
    }

    [Fact]
    public void Failures_FileErrorEndsAtOnce_OthersRetryUpToTheCount_SyncWaitTimesOut()
    {
        ZnAssetBundleProvider.DownloadRetryCount = 1;
        IResourceLocation bundle = Bundle("Base");
        Options(bundle).ShouldDownload = true;
        AutoFinish = false;
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt", finish: false);
        _env.Host.RunFrame();
        var disk = new ZnDownloadFileException(new IOException("No space left on device", 28));
        _downloaders[0].Finish(false, "write failed", disk);
        Assert.True(_env.RunUntil(() => h.IsDone));
        Exception? e = h.OperationException;
        while (e is not null && e is not ZnDownloadFileException)
        {
            e = e.InnerException;
        }

        Assert.Same(disk, e);
        Assert.Single(_downloaders);
        h.Release();

        Options(bundle).ShouldDownload = true;
        h = LoadText("Assets/T/a.txt", finish: false);
        _env.Host.RunFrame();
        _downloaders[1].Finish(false, "broken");
        Assert.Equal(3, _downloaders.Count);
        Assert.Contains($"[ZnAssetBundleProvider](OnDownloadFailed)download failed:[broken], retrying [{bundle.InternalId}] (1/1)...", _env.Lines(ZnEngineLogLevel.Warning));
        _downloaders[2].Finish(false, "broken again");
        Assert.True(_env.RunUntil(() => h.IsDone));
        Assert.Contains($"Unable to download asset bundle from : {bundle}, Info:[broken again]", h.OperationException!.ToString(), StringComparison.Ordinal);
        h.Release();

        // A synchronous wait on a download that never ends gives up after the set time.
        ZnAssetBundleProvider.SyncDownloadTimeout = 0.2f;
        Options(bundle).ShouldDownload = true;
        h = LoadText("Assets/T/a.txt", finish: false);
        h.WaitForCompletion();
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("[ZnAssetBundleProvider](WaitForCompletionHandler)Download Timeout:[" + bundle.PrimaryKey + "]", h.OperationException!.ToString(), StringComparison.Ordinal);
        Assert.True(_downloaders[^1].Disposed);
        h.Release();
    }

    [Fact]
    public void Release_OfANullAsset_Warns_AndALocationWithoutOptions_IsRefused()
    {
        var provider = new ZnAssetBundleProvider();
        var plain = new ResourceLocationBase("x_00.bundle", "x_00.bundle", ZnEngineModule.BundleProviderId, typeof(IAssetBundleResource));
        provider.Release(plain, null);
        Assert.Contains("Releasing null asset bundle from location x_00.bundle.  This is an indication that the bundle failed to load.", _env.Lines(ZnEngineLogLevel.Warning));
        Assert.Throws<ArgumentNullException>(() => provider.Release(null!, null));

        AsyncOperationHandle<IAssetBundleResource> h = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(plain);
        Assert.True(_env.RunUntil(() => h.IsDone));
        Assert.Contains("[ZnAssetBundleProvider](Start)Translate Data as ZnAssetBundleRequestOptions failed, Resource:[x_00.bundle], Please Use [Zn Build]", h.OperationException!.ToString(), StringComparison.Ordinal);
        h.Release();
    }

    [Fact]
    public void CopyOut_RecompressesThePackedCopyIntoTheStore_AndABadPackedCopyFallsBackToADownload()
    {
        ZnAssetBundleProvider.DecompressStreamingAssetsResources = true;
        IResourceLocation bundle = Bundle("Base");
        AsyncOperationHandle<TextAsset> h = LoadText("Assets/T/a.txt");
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("alpha", h.Result.Text);
        Assert.True(File.Exists(PersistentPath(bundle)), "the runtime-form copy is in the store");
        Assert.False(Options(bundle).ShouldDownload);
        Assert.Empty(_downloaders);
        h.Release();

        // A packed copy that cannot be rewritten is retried, then downloaded instead.
        IResourceLocation extra = Bundle("Extra");
        File.WriteAllBytes(PackedPath(extra), new byte[] { 1, 2, 3 });
        h = LoadText("Assets/T/b.txt");
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal("beta", h.Result.Text);
        Assert.Single(_downloaders);
        Assert.Contains(_env.Lines(ZnEngineLogLevel.Error), l => l.StartsWith("[ZnAssetBundleProvider](OnAssetBundleRecompressCompleted)Failed To RecompressAssetBundle:[" + PackedPath(extra) + "],[" + PersistentPath(extra) + "],", StringComparison.Ordinal)
            && l.EndsWith("], TryDownload", StringComparison.Ordinal));
        h.Release();
    }
}
