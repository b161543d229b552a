using System.Security.Cryptography;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using Platform.Web.Loopback;
using TestSupport;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

/// <summary>A CDN folder with one listed bundle, a persistent folder and a running host.</summary>
internal sealed class WebDownloaderFixture : IDisposable
{
    private readonly IDisposable _statics = StaticState.Scope();

    public WebDownloaderFixture(int size = 1_000_000, bool tls = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "zn-dl-" + Guid.NewGuid().ToString("N")[..8]);
        Www = Path.Combine(Root, "www");
        Directory.CreateDirectory(Www);
        AppPaths.PersistentDataPath = Path.Combine(Root, "persist");
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        Target = Path.Combine(AppPaths.PersistentDataPath, "Remote", "ab", Name);
        Bundle = new byte[size];
        new Random(7).NextBytes(Bundle);
        File.WriteAllBytes(Path.Combine(Www, Name), Bundle);
        BundleIntegrity.Clear();
        BundleIntegrity.Register(Name, Bundle.LongLength, Convert.ToHexStringLower(SHA256.HashData(Bundle)));
        Server = new FaultyLoopbackServer(Www, 0, tls);
        Manager.CertificateHandlerInstance = Server.CreateCertificateHandler();
        Host.Start();
    }

    public const string Name = "bundle_ab.bundle";

    public const string Relative = "Remote/ab/" + Name;

    public string Root { get; }

    public string Www { get; }

    public byte[] Bundle { get; }

    public FaultyLoopbackServer Server { get; }

    public HeadlessHost Host { get; } = new();

    public ResourceManager Manager { get; } = new();

    public LogCapture Log { get; } = new();

    public string Url => Server.BaseUrl + "/" + Name;

    public string Target { get; }

    public string Temp => Target + ".temp";

    public void WriteTemp(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, bytes);
    }

    /// <summary>Starts a downloader that skips the queue and runs frames until it reports.</summary>
    public (ZnAssetBundleDownloaderWeb Downloader, ZnDownloadResult? Result) Download(string relative = Relative, bool sync = false)
    {
        var downloader = new ZnAssetBundleDownloaderWeb(Manager, Bundle.LongLength) { DontQueue = true };
        ZnDownloadResult? result = null;
        downloader.OnDownloadCompleted = r => result = r;
        downloader.Start(Url, relative, sync);
        if (sync)
        {
            downloader.WaitForCompletionHandler();
        }

        Assert.True(RunUntil(() => result is not null), "the download did not report");
        return (downloader, result);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.RunFrame();
            Manager.Update(0.016f);
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Log.Dispose();
        _statics.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

[Collection("Logger")]
public sealed class WebDownloaderTests
{
    public enum Temp
    {
        None,
        Prefix,
        Full,
        Garbage,
    }

    public static TheoryData<string, Temp, LoopbackMode, bool, string?, bool> Cases() => new()
    {
        // name, temp file, server mode, success, Range of the GET (null: no GET, "": none), temp left behind
        { "fresh", Temp.None, LoopbackMode.Normal, true, "", false },
        { "complete temp, no request", Temp.Full, LoopbackMode.Normal, true, null, false },
        { "partial temp resumes", Temp.Prefix, LoopbackMode.Normal, true, "bytes=300000-", false },
        { "range ignored: 200 rewrites from zero", Temp.Prefix, LoopbackMode.IgnoreRange, true, "bytes=300000-", false },
        { "wrong range start deletes temp", Temp.Prefix, LoopbackMode.WrongRangeStart, false, "bytes=300000-", false },
        { "404 deletes temp", Temp.Prefix, LoopbackMode.NotFound, false, "bytes=300000-", false },
        { "206 drop keeps temp", Temp.Prefix, LoopbackMode.DropMidBody, false, "bytes=300000-", true },
        { "tampered bytes are deleted, never moved", Temp.Garbage, LoopbackMode.Normal, false, "bytes=300000-", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
#pragma warning disable xUnit1026 // name only labels the case in the test list
    public void Download_ResumesVerifiesAndCleansUp(string name, Temp temp, LoopbackMode mode, bool success, string? range, bool tempKept)
#pragma warning restore xUnit1026
    {
        using var f = new WebDownloaderFixture();
        switch (temp)
        {
            case Temp.Prefix:
                f.WriteTemp(f.Bundle[..300000]);
                break;
            case Temp.Full:
                f.WriteTemp(f.Bundle);
                break;
            case Temp.Garbage:
                f.WriteTemp(new byte[300000]);
                break;
        }

        f.Server.Mode = mode;
        (_, ZnDownloadResult? result) = f.Download();

        Assert.True(success == result!.Value.success, result!.Value.message);
        Assert.Equal(success, File.Exists(f.Target));
        if (success)
        {
            Assert.Equal(f.Bundle, File.ReadAllBytes(f.Target));
            Assert.Equal(f.Target, result.Value.filePath);
        }

        Assert.Equal(tempKept, File.Exists(f.Temp));
        Assert.Null(result.Value.downloadFileException);
        var gets = f.Server.Requests.Where(r => r.Method == "GET").ToList();
        if (range is null)
        {
            Assert.Empty(gets);
            Assert.Equal(ZnAssetBundleResource.k_DownloadFileExistInfo, result.Value.message);
        }
        else
        {
            Assert.Equal(range, gets[0].GetHeader("Range") ?? string.Empty);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Download_OverTlsAndTheSynchronousStyle_VerifiesTheFile(bool sync)
    {
        using var f = new WebDownloaderFixture(200_000, tls: true);
        (_, ZnDownloadResult? result) = f.Download(sync: sync);
        Assert.True(result!.Value.success, result.Value.message);
        Assert.Equal(f.Bundle, File.ReadAllBytes(f.Target));
    }

    [Theory]
    [InlineData("../x/bundle_ab.bundle")]
    [InlineData("Remote/../../bundle_ab.bundle")]
    [InlineData("Remote\\ab\\bundle_ab.bundle")]
    [InlineData("C:/bundle_ab.bundle")]
    [InlineData("/tmp/bundle_ab.bundle")]
    [InlineData("Other/bundle_ab.bundle")]
    public void Start_RejectsPathsOutsideTheRemoteFolder(string relative)
    {
        using var f = new WebDownloaderFixture(1000);
        (_, ZnDownloadResult? result) = f.Download(relative);
        Assert.False(result!.Value.success);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void Queue_StartsAFewPerTickUpToTheLimit_AndRetriesTimeoutsWhenIdle()
    {
        using var f = new WebDownloaderFixture(1000);
        f.Server.Mode = LoopbackMode.Stall;
        ZnAssetBundleProvider.MaxRequests = 50;
        var downloaders = new List<ZnAssetBundleDownloaderWeb>();
        for (int i = 0; i < 100; i++)
        {
            var d = new ZnAssetBundleDownloaderWeb(f.Manager, 1000);
            d.Start(f.Url, "Remote/ab/b" + i + "_ab.bundle", false);
            downloaders.Add(d);
        }

        ZnAssetBundleDownloaderWebQueue queue = ZnAssetBundleDownloaderWeb.s_DownloaderQueue!;
        var active = new List<int>();
        for (int tick = 0; tick < 11; tick++)
        {
            queue.FillDownload();
            active.Add(downloaders.Count(d => d.IsRunning));
        }

        Assert.Equal([5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 50], active);

        // A time-out abort of a queued downloader waits on the time-out list until nothing is active.
        ZnAssetBundleDownloaderWeb first = downloaders[0];
        first.TimeoutAbort();
        Assert.True(f.RunUntil(() => queue.TimeoutCount == 1));
        Assert.False(first.IsDone);
        foreach (ZnAssetBundleDownloaderWeb d in downloaders.Skip(1))
        {
            d.Dispose();
        }

        queue.FillDownload();
        Assert.True(first.IsRunning);
        Assert.Equal(0, queue.TimeoutCount);
        first.Dispose();
    }
}
