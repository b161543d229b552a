using Network.Http;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Http;

[Collection("Logger")]
public sealed class HttpDownloadTests
{
    private const int k_Size = 5000;

    public enum Temp
    {
        None,
        Full,
        Shorter,
        Longer,
    }

    public static TheoryData<string, Temp, LoopbackMode, string, string?, bool> Cases()
    {
        var data = new TheoryData<string, Temp, LoopbackMode, string, string?, bool>();
        foreach (bool tls in new[] { false, true })
        {
            // name, temp file, server mode, expected error, expected Range of the data request (null: no data request, "": none), tls
            data.Add("fresh", Temp.None, LoopbackMode.Normal, "", "bytes=0-5000", tls);
            data.Add("full temp", Temp.Full, LoopbackMode.Normal, "", null, tls);
            data.Add("shorter temp", Temp.Shorter, LoopbackMode.Normal, "", "bytes=1000-5000", tls);
            data.Add("no length", Temp.None, LoopbackMode.NoContentLength, "", "", tls);
            data.Add("range ignored", Temp.Shorter, LoopbackMode.IgnoreRange, "", "bytes=1000-5000", tls);
            data.Add("wrong range start", Temp.Shorter, LoopbackMode.WrongRangeStart, "Content-Range mismatch", "bytes=1000-5000", tls);
            data.Add("longer temp", Temp.Longer, LoopbackMode.Normal, "", "bytes=0-5000", tls);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
#pragma warning disable xUnit1026 // name only labels the case in the test list
    public void Download_ResumesOrRestarts_AsTheTempFileAndServerDictate(string name, Temp temp, LoopbackMode mode, string error, string? range, bool tls)
#pragma warning restore xUnit1026
    {
        using var env = new HttpEnvironment(tls);
        byte[] remote = env.ServeFile("f.bin", k_Size);
        string target = Path.Combine(env.Data, "sub", "f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        byte[]? tempBytes = temp switch
        {
            Temp.Full => remote,
            Temp.Shorter => remote[..1000],
            Temp.Longer => new byte[6000],
            _ => null,
        };
        if (tempBytes is not null)
        {
            File.WriteAllBytes(target + ".temp", tempBytes);
        }

        env.Server.Mode = mode;
        var results = new List<string>();
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/f.bin"), target)!;
        job.CompletedCallback = (e, _) => results.Add(e);
        job.Start();
        env.PumpUntil(() => results.Count > 0);
        env.Frames(3);

        Assert.Equal([error], results);
        string[] gets = env.Server.Requests.Where(r => r.Method == "GET").Select(r => r.GetHeader("Range") ?? "").ToArray();
        Assert.Equal(range is null ? [] : [range], gets);
        Assert.Equal("HEAD", env.Server.Requests.First().Method);
        if (error.Length == 0)
        {
            Assert.Equal(remote, File.ReadAllBytes(target));
            Assert.False(File.Exists(target + ".temp"));
        }
        else
        {
            // A refused resume keeps what was received before.
            Assert.Equal(tempBytes, File.ReadAllBytes(target + ".temp"));
            Assert.False(File.Exists(target));
        }

        bool warned = env.Log.Console.Any(c => c.Text == "[[" + env.Url("/f.bin") + "]] contentLength == 0");
        Assert.Equal(mode == LoopbackMode.NoContentLength, warned);
        Assert.Equal(0, ClassPool<HttpDownloadAsync>.ActiveCount);
    }

    [Fact]
    public void StalledBody_EndsInTimeout_AndTheTempFileKeepsWhatArrived()
    {
        using var env = new HttpEnvironment();
        env.ServeFile("slow.bin", 4000);
        env.Server.Mode = LoopbackMode.SlowDrip;
        env.Server.DripBytes = 500;
        env.Server.DripInterval = TimeSpan.FromSeconds(30);
        string target = Path.Combine(env.Data, "slow.bin");
        string? result = null;
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/slow.bin"), target)!;
        job.Timeout = 1;
        job.LimitSize = long.MaxValue;
        job.CompletedCallback = (e, _) => result = e;
        job.Start();
        env.PumpUntil(() => result is not null);

        Assert.Equal("timeout", result);
        Assert.Equal(500, new FileInfo(target + ".temp").Length);
    }

    [Fact]
    public void CapOfZero_SleepsOutEachSecond_SoProgressComesPerClosedWindow()
    {
        using var env = new HttpEnvironment();
        int buffer = HttpManager.HttpConfigure.HttpBuffSize;
        byte[] remote = env.ServeFile("three.bin", buffer * 3);
        var progress = new List<(long Size, long Total, int Speed, float F)>();
        string? result = null;
        // A pooled job keeps its cap, so this one must be new.
        ClassPool<HttpDownloadAsync>.Clear();
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/three.bin"), Path.Combine(env.Data, "three.bin"))!;
        Assert.Equal(0, job.LimitSize);
        job.ProgressCallback = (s, t, v, f) => progress.Add((s, t, v, f));
        job.CompletedCallback = (e, _) => result = e;
        job.Start();
        env.PumpUntil(() => result is not null, 20);

        Assert.Equal("", result);
        Assert.Equal(remote, File.ReadAllBytes(Path.Combine(env.Data, "three.bin")));
        // Without the sleeps the three buffers would arrive within one window and no progress would be raised.
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(remote.Length, p.Total));
        Assert.All(progress, p => Assert.InRange(p.Speed, 1, buffer * 2));
        Assert.Equal((float)((double)progress[0].Size / remote.Length), progress[0].F);
    }

    [Theory]
    [InlineData(10, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 65)]
    [InlineData(-1, 64)]
    public void LimitSize_StoresAtLeast64(long set, long read)
    {
        using var env = new HttpEnvironment();
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/x"), Path.Combine(env.Data, "x"))!;
        job.LimitSize = set;
        Assert.Equal(read, job.LimitSize);
        job.Dispose();
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(null, "MD5_FAIL")]
    public void Md5_MatchesInAnyCase_AndAMismatchIsReported(bool? upper, string expected)
    {
        using var env = new HttpEnvironment();
        byte[] remote = env.ServeFile("m.bin", 3000);
#pragma warning disable CA5351 // a checksum the server and scripts exchange, not a security check
        string md5 = upper is null ? "00000000000000000000000000000000"
            : upper.Value ? Convert.ToHexString(System.Security.Cryptography.MD5.HashData(remote))
            : Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(remote));
#pragma warning restore CA5351
        string? result = null;
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/m.bin"), Path.Combine(env.Data, "m.bin"))!;
        job.Init(env.Url("/m.bin"), Path.Combine(env.Data, "m.bin"), md5);
        job.CompletedCallback = (e, _) => result = e;
        job.Start();
        env.PumpUntil(() => result is not null);
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("", "/d/f", "URL_ERROR")]
    [InlineData("http://h/f", "f", "SAVE_PATH_ERROR")]
    public void InitErrors_ReachTheCallbackAtStart(string url, string path, string expected)
    {
        using var env = new HttpEnvironment();
        var results = new List<string>();
        HttpDownloadAsync job = HttpManager.DownloadAsync(url, path)!;
        job.CompletedCallback = (e, _) => results.Add(e);
        Assert.Empty(results);
        job.Start();
        Assert.Equal([expected], results);
        Assert.True(job.RecycleFlag);
        Assert.Empty(env.Server.Requests);
    }

    [Fact]
    public void StopWithNotice_DuringTransfer_ReportsManualStopOnce_AndTheWorkerNothing()
    {
        using var env = new HttpEnvironment();
        env.ServeFile("slow.bin", 4000);
        env.Server.Mode = LoopbackMode.SlowDrip;
        env.Server.DripBytes = 100;
        env.Server.DripInterval = TimeSpan.FromMilliseconds(100);
        var results = new List<string>();
        HttpDownloadAsync job = HttpManager.DownloadAsync(env.Url("/slow.bin"), Path.Combine(env.Data, "slow.bin"))!;
        job.LimitSize = long.MaxValue;
        job.CompletedCallback = (e, _) => results.Add(e);
        job.Start();
        env.PumpUntil(() => File.Exists(Path.Combine(env.Data, "slow.bin.temp")));
        job.Stop(true);
        Assert.Equal(["MANUAL_STOP"], results);
        job.Stop(true);
        job.Dispose();
        env.Frames(10);
        Assert.Equal(["MANUAL_STOP"], results);
        Assert.Equal(0, ClassPool<HttpDownloadAsync>.ActiveCount);
    }
}
