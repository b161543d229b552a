using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class ZnHttpWebRequestTests
{
    public enum Temp
    {
        None,
        Short,
        Long,
    }

    private static ZnHttpWebRequest Run(WebDownloaderFixture f, ZnBackgroundDownloadConfig config)
    {
        ZnHttpWebRequest request = ZnHttpWebRequest.Create(config);
        request.Start(null);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), "the request did not end");
        return request;
    }

    private static ZnBackgroundDownloadConfig Config(WebDownloaderFixture f, long size) =>
        new() { url = new Uri(f.Url), relativeFilePath = WebDownloaderFixture.Relative, bytesToDownload = size };

    public static TheoryData<string, Temp, LoopbackMode, bool, ZnHttpWebRequest.DownloadStatus, string?> Cases() => new()
    {
        // name, partial file, server mode, size known, end status, Range of the GET (null: no GET, "": none)
        { "fresh, size from HEAD", Temp.None, LoopbackMode.Normal, false, ZnHttpWebRequest.DownloadStatus.Success, "" },
        { "partial 300 of 1000", Temp.Short, LoopbackMode.Normal, true, ZnHttpWebRequest.DownloadStatus.Success, "bytes=300-" },
        { "partial 1200 of 1000 starts over", Temp.Long, LoopbackMode.Normal, true, ZnHttpWebRequest.DownloadStatus.Success, "" },
        { "range ignored: 200 rewrites", Temp.Short, LoopbackMode.IgnoreRange, true, ZnHttpWebRequest.DownloadStatus.Success, "bytes=300-" },
        { "wrong range start fails", Temp.Short, LoopbackMode.WrongRangeStart, true, ZnHttpWebRequest.DownloadStatus.Failed, "bytes=300-" },
        { "HEAD 404, no GET", Temp.None, LoopbackMode.NotFound, false, ZnHttpWebRequest.DownloadStatus.Failed, null },
        { "HEAD without length reads to the end", Temp.None, LoopbackMode.NoContentLength, false, ZnHttpWebRequest.DownloadStatus.Success, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
#pragma warning disable xUnit1026 // name only labels the case in the test list
    public void Start_ResumesOrRestarts(string name, Temp temp, LoopbackMode mode, bool sizeKnown, ZnHttpWebRequest.DownloadStatus status, string? range)
#pragma warning restore xUnit1026
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        if (temp != Temp.None)
        {
            f.WriteTemp(temp == Temp.Short ? f.Bundle[..300] : new byte[1200]);
        }

        f.Server.Mode = mode;
        ZnHttpWebRequest request = Run(f, Config(f, sizeKnown ? 1000 : 0));

        Assert.True(status == request.Status, request.Error);
        Assert.Equal(status == ZnHttpWebRequest.DownloadStatus.Success, File.Exists(f.Target));
        if (status == ZnHttpWebRequest.DownloadStatus.Success)
        {
            Assert.Equal(f.Bundle, File.ReadAllBytes(f.Target));
            Assert.Equal(1f, request.Progress);
        }
        else if (mode == LoopbackMode.WrongRangeStart)
        {
            Assert.False(File.Exists(f.Temp));
        }

        var gets = f.Server.Requests.Where(r => r.Method == "GET").ToList();
        if (range is null)
        {
            Assert.Empty(gets);
        }
        else
        {
            Assert.Equal(range, gets.Single().GetHeader("Range") ?? string.Empty);
        }

        Assert.Equal(temp == Temp.Long, f.Log.Lines.Any(l => l.Text.StartsWith("[ZnHttpWebRequest](CheckExistTempFile)Invalid ContentLength:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_DestinationPresentOrCompletePartial_EndsWithoutAGet_AndATamperedFileIsRefused()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        Directory.CreateDirectory(Path.GetDirectoryName(f.Target)!);
        File.WriteAllBytes(f.Target, f.Bundle);
        ZnHttpWebRequest exist = Run(f, Config(f, 1000));
        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Success, exist.Status);
        Assert.StartsWith("[ZnHttpWebRequest](CheckBeforeStart)StartRequest FileExist:", exist.Error, StringComparison.Ordinal);
        Assert.True(exist.CompletedWithoutTransfer);

        File.Delete(f.Target);
        f.WriteTemp(f.Bundle);
        ZnBackgroundDownloadConfig verified = Config(f, 1000);
        verified.verify = path => ZnAssetBundleDownloaderWeb.VerifyDownloadedFile(path, WebDownloaderFixture.Name);
        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Success, Run(f, verified).Status);
        Assert.Equal(f.Bundle, File.ReadAllBytes(f.Target));

        File.Delete(f.Target);
        f.WriteTemp(new byte[300]);
        ZnHttpWebRequest tampered = Run(f, verified);
        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Failed, tampered.Status);
        Assert.False(File.Exists(f.Target));
        Assert.False(File.Exists(f.Temp));
        Assert.DoesNotContain(f.Server.Requests, r => r.Method == "HEAD");
    }

    /// <summary>
    /// One tick of the download thread, once every GET the request has sent has reached the server: simulated time
    /// never runs ahead of an attempt's connection, however slow the machine is.
    /// </summary>
    private static void Tick(WebDownloaderFixture f, ZnHttpWebRequest request)
    {
        Assert.True(f.Server.WaitForRequests("GET", request.AttemptCount, TimeSpan.FromSeconds(10)), $"attempt {request.AttemptCount} never reached the server");
        request.Update(0.066f);
    }

    private static int Gets(WebDownloaderFixture f) => f.Server.Requests.Count(r => r.Method == "GET");

    [Fact]
    public void Update_FifthStallWithoutData_FailsWithTimeout_AndTimeoutZeroNeverStalls()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        f.Server.Mode = LoopbackMode.Stall;
        ZnAssetBundleProvider.WebRequestTimeout = 0;
        ZnAssetBundleProvider.WebRequestTimeoutBytes = 10240;
        ZnHttpWebRequest request = ZnHttpWebRequest.Create(Config(f, 1000));
        request.Start(null);
        for (int i = 0; i < 500; i++)
        {
            Tick(f, request);
        }

        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Downloading, request.Status);
        Assert.Equal(1, Gets(f));

        ZnAssetBundleProvider.WebRequestTimeout = 5;
        for (int i = 0; i < 2000 && !request.IsDone; i++)
        {
            Tick(f, request);
        }

        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Failed, request.Status);
        Assert.Equal("Timeout", request.Error);
        Assert.Equal(5, request.AttemptCount);
        Assert.Equal(5, Gets(f));
        Assert.Equal(5, f.Log.Lines.Count(l => l.Text.StartsWith("[ZnHttpWebRequest](CheckTimeout)Info:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Update_StallAfterData_ReconnectsWithARange()
    {
        using var f = new WebDownloaderFixture(100_000);
        ZnHttpWebRequest.CertificateSource = () => null;
        f.Server.Mode = LoopbackMode.SlowDrip;
        f.Server.DripBytes = 500;
        f.Server.DripInterval = TimeSpan.FromSeconds(30);
        ZnAssetBundleProvider.WebRequestTimeout = 5;
        ZnAssetBundleProvider.WebRequestTimeoutBytes = 10240;
        ZnHttpWebRequest request = ZnHttpWebRequest.Create(Config(f, 100_000));
        request.Start(null);
        Assert.True(SpinWait.SpinUntil(() => request.CurrentSize == 500, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 200 && Gets(f) < 2; i++)
        {
            Tick(f, request);
        }

        Assert.Equal(2, Gets(f));
        Assert.Equal("bytes=500-", f.Server.Requests.Where(r => r.Method == "GET").ElementAt(1).GetHeader("Range"));
        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Downloading, request.Status);
        request.Abort();
        Assert.Equal("Abort", request.Error);
    }

    [Fact]
    public void Headers_EmptyValueIsLogged_TwoValuesAreBothSent()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        ZnBackgroundDownloadConfig config = Config(f, 1000);
        config.AddRequestHeader("X-Zn", "one");
        config.AddRequestHeader("X-Zn", "two");
        config.AddRequestHeader("X-Empty", "");
        Assert.Equal(ZnHttpWebRequest.DownloadStatus.Success, Run(f, config).Status);
        Assert.Contains("[ZnBackgroundDownloadConfig](AddRequestHeader)Invalid Header Params:[X-Empty][]", f.Log.Lines.Select(l => l.Text));
        string sent = f.Server.Requests.Single(r => r.Method == "GET").GetHeader("X-Zn")!;
        Assert.Contains("one", sent, StringComparison.Ordinal);
        Assert.Contains("two", sent, StringComparison.Ordinal);
        Assert.Null(f.Server.Requests.Single(r => r.Method == "GET").GetHeader("X-Empty"));
    }
}

[Collection("Logger")]
public sealed class BackgroundDownloadManagerTests
{
    private static ZnHttpWebRequest Request(WebDownloaderFixture f, int i, Action<ZnHttpWebRequest>? done = null)
    {
        ZnHttpWebRequest request = ZnHttpWebRequest.Create(new Uri(f.Url), "Remote/ab/f" + i + "_ab.bundle", 1000);
        request.CompleteCallback = done;
        return request;
    }

    [Fact]
    public void Tick_StartsOnePerTickUpToTheLimit_ForcedPastLimitAndPause_RepeatRefused()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        BackgroundDownloadManager.s_ManualTicks = true;
        f.Server.Mode = LoopbackMode.Stall;
        BackgroundDownloadManager manager = BackgroundDownloadManager.Instance;
        var requests = Enumerable.Range(0, 40).Select(i => Request(f, i)).ToList();
        requests.ForEach(manager.QueueDownloadRequest);
        manager.QueueDownloadRequest(requests[0]);
        Assert.Single(f.Log.Lines, l => l.Text.StartsWith("[BackgroundDownloadManager](AddDownloadRequest)Add Repeat:", StringComparison.Ordinal));

        var running = new List<int>();
        for (int tick = 0; tick < 34; tick++)
        {
            manager.Tick();
            running.Add(manager.RunningCount);
        }

        Assert.Equal(Enumerable.Range(1, 32).Concat([32, 32]), running);
        Assert.Equal(8, manager.WaitingCount);

        manager.SetDownloadPause(true);
        manager.ForceDownloadRequest(Request(f, 99));
        manager.Tick();
        Assert.Equal(33, manager.RunningCount);
        Assert.Equal(8, manager.WaitingCount);
        manager.Destroy();
    }

    [Fact]
    public void Abort_WaitingVanishesSilently_RunningIsHandedBackAsAbort()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        BackgroundDownloadManager.s_ManualTicks = true;
        f.Server.Mode = LoopbackMode.Stall;
        BackgroundDownloadManager manager = BackgroundDownloadManager.Instance;
        var ended = new List<(int Id, ZnHttpWebRequest.DownloadStatus Status, string? Error)>();
        ZnHttpWebRequest running = Request(f, 1, r => ended.Add((1, r.Status, r.Error)));
        ZnHttpWebRequest waiting = Request(f, 2, r => ended.Add((2, r.Status, r.Error)));
        manager.QueueDownloadRequest(running);
        manager.QueueDownloadRequest(waiting);
        manager.Tick();
        manager.AbortDownloadRequest(waiting);
        manager.AbortDownloadRequest(running);
        Assert.Empty(ended);
        manager.Update(0);
        Assert.Equal([(1, ZnHttpWebRequest.DownloadStatus.Abort, "Abort")], ended);
        Assert.Equal(0, manager.WaitingCount);
    }

    [Fact]
    public void Thread_EndsAfter601IdleTicks_ANewUseCreatesAFreshManager_AndAnEndingTickLosesNothing()
    {
        using var f = new WebDownloaderFixture(1000);
        ZnHttpWebRequest.CertificateSource = () => null;
        BackgroundDownloadManager.s_ManualTicks = true;
        Directory.CreateDirectory(Path.GetDirectoryName(f.Target)!);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(f.Target)!, "f" + i + "_ab.bundle"), f.Bundle);
        }

        BackgroundDownloadManager first = BackgroundDownloadManager.Instance;
        var done = new List<int>();
        first.QueueDownloadRequest(Request(f, 0, _ => done.Add(0)));
        int ticks = 0;
        while (!first.Tick())
        {
            ticks++;
            Assert.True(ticks < 1000);
        }

        Assert.Equal(600, ticks); // the 601st idle tick is the one that ends the thread
        Assert.Contains("[BackgroundDownloadManager](DownloadThread)Break Thread:[601]", f.Log.Lines.Select(l => l.Text));

        // Queued while the thread is ending: a new thread takes it and it completes.
        first.QueueDownloadRequest(Request(f, 1, _ => done.Add(1)));
        Assert.False(first.Tick());
        first.Update(0);
        Assert.Equal([0, 1], done);
        Assert.Same(first, BackgroundDownloadManager.CurrentInstance);

        while (!first.Tick())
        {
        }

        first.Update(0);
        Assert.Null(BackgroundDownloadManager.CurrentInstance);
        BackgroundDownloadManager second = BackgroundDownloadManager.Instance;
        Assert.NotSame(first, second);
        second.QueueDownloadRequest(Request(f, 2, _ => done.Add(2)));
        second.Tick();
        second.Update(0);
        Assert.Equal([0, 1, 2], done);
    }

    [Fact]
    public void Thread_WhilePausedAndIdle_NeverEnds()
    {
        using var f = new WebDownloaderFixture(16);
        BackgroundDownloadManager.s_ManualTicks = true;
        BackgroundDownloadManager manager = BackgroundDownloadManager.Instance;
        manager.SetDownloadPause(true);
        for (int i = 0; i < 700; i++)
        {
            Assert.False(manager.Tick());
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(129, false)]
    [InlineData(128, true)]
    [InlineData(1, true)]
    public void MaxRequest_AcceptsOneTo128(int value, bool accepted)
    {
        using var f = new WebDownloaderFixture(16);
        BackgroundDownloadManager.MaxRequest = value;
        Assert.Equal(accepted ? value : 32, BackgroundDownloadManager.MaxRequest);
        Assert.Equal(!accepted, f.Log.Lines.Any(l => l.Level == ZnEngineLogLevel.Error && l.Text == "[BackgroundDownloadManager](MaxRequest)value should > 0 && <= 128"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackgroundDownloader_OnTheRealThread_VerifiesBeforeTheMove(bool tampered)
    {
        using var f = new WebDownloaderFixture(300_000, tls: true);
        ZnHttpWebRequest.CertificateSource = () => f.Manager.CertificateHandlerInstance;
        if (tampered)
        {
            File.WriteAllBytes(Path.Combine(f.Www, WebDownloaderFixture.Name), new byte[300_000]);
        }

        var downloader = new ZnAssetBundleDownloaderBackground(300_000);
        ZnDownloadResult? result = null;
        downloader.OnDownloadCompleted = r => result = r;
        downloader.Start(f.Url, WebDownloaderFixture.Relative, false);
        Assert.True(f.RunUntil(() =>
        {
            BackgroundDownloadManager.CurrentInstance?.Update(0);
            return result is not null;
        }));

        Assert.Equal(!tampered, result!.Value.success);
        Assert.Equal(!tampered, File.Exists(f.Target));
        Assert.False(File.Exists(f.Temp));
        if (!tampered)
        {
            Assert.Equal(f.Bundle, File.ReadAllBytes(f.Target));
        }
    }
}
