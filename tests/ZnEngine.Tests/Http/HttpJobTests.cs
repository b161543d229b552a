using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Network.Http;
using Platform.Scene;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Http;

/// <summary>The manager's dispatch and pools, the request jobs and the uploads, checked in the server's request log.</summary>
[Collection("Logger")]
public sealed class HttpJobTests : IDisposable
{
    private const string k_Boundary = "BOUNDARYboundary0123456789abcdefghijklmn";
    private readonly HttpEnvironment _env = new();

    public HttpJobTests()
    {
        _env.Server.AddRoute("GET", "/q", r => LoopbackResponse.Text(200, "got:" + r.Query));
        _env.Server.AddRoute("POST", "/p", r => LoopbackResponse.Text(200, "ok"));
        _env.Server.SetPathMode("/stall", LoopbackMode.Stall);
    }

    public void Dispose() => _env.Dispose();

    private LoopbackRequest Last => _env.Server.Requests.Last();

    private SyncResult Run(HttpBase job)
    {
        var result = new SyncResult();
        switch (job)
        {
            case HttpCommonBase request:
                request.Init(request.Url!, d => result.Add(d.Error!, d.Content!, d.WebRequest?.ResponseCode ?? -1));
                break;
            case HttpUploadBase upload:
                upload.CompletedCallback = (e, c) => result.Add(e, c, 0);
                break;
        }

        job.ProgressCallback = (s, t, v, f) => result.Progress.Add((s, t, v, f));
        job.Start();
        _env.PumpUntil(() => result.Results.Count > 0);
        _env.Frames(2);
        return result;
    }

    private sealed class SyncResult
    {
        public List<(string Error, string Content, long Code)> Results { get; } = new();

        public List<(long Size, long Total, int Speed, float F)> Progress { get; } = new();

        public int ProgressAtResult { get; private set; }

        public void Add(string error, string content, long code)
        {
            Results.Add((error, content, code));
            ProgressAtResult = Progress.Count;
        }
    }

    [Fact]
    public void MainThreadJob_CallbackRunsInsideTheCompletingStep_BeforeDispose_AndTheRecordIsRecycledAfter()
    {
        SyncGetData? seen = null;
        bool recycledDuringCallback = true;
        string? content = null;
        HttpGetAsync job = HttpManager.GetAsync(_env.Url("/q"), null)!;
        job.Init(_env.Url("/q"), d =>
        {
            seen = d;
            content = d.Content;
            recycledDuringCallback = job.RecycleFlag;
            Assert.Equal(200, d.WebRequest!.ResponseCode);
        });
        job.Start();
        _env.PumpUntil(() => seen is not null);
        Assert.Equal("got:", content);
        Assert.False(recycledDuringCallback);
        Assert.True(job.RecycleFlag);
        Assert.Null(seen!.Content);
        Assert.Null(seen.WebRequest);
    }

    [Fact]
    public void WorkerRecords_RunInOrderRaised_OnTheFirstFrameAfter()
    {
        HttpManager manager = HttpManager.Instance!;
        var order = new List<string>();
        var worker = new Thread(() =>
        {
            string[] names = ["progress", "completed", "dispose"];
            foreach (string name in names)
            {
                HttpManager.Dispatch(new Probe(name, order));
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(order);
        _env.Host.RunFrame();
        Assert.Equal(["progress", "progress:recycled", "completed", "completed:recycled", "dispose", "dispose:recycled"], order);
        Assert.Equal(HttpManager.k_ObjectName, manager.SceneObject.Name);
        Assert.Same(manager, HttpManager.Instance);
    }

    private sealed class Probe(string name, List<string> order) : IHttpSyncData
    {
        public void Invoke() => order.Add(name);

        public void Recycle() => order.Add(name + ":recycled");
    }

    [Fact]
    public void AfterTheManagerIsDestroyed_FactoriesReturnNull_AndRecordsAreDropped()
    {
        var heard = new List<string>();
        HttpGetAsync pending = HttpManager.GetAsync(_env.Url("/stall"), d => heard.Add(d.Error!))!;
        pending.Start();
        SceneObject.DestroyImmediate(HttpManager.Instance!.SceneObject);
        Assert.Null(HttpManager.Instance);
        _env.Frames(3);
        Assert.Empty(heard);
        Assert.Null(HttpManager.GetAsync("http://x/", null));
        Assert.Null(HttpManager.DownloadAsync("http://x/f", "/tmp/f"));
        Assert.Null(HttpManager.CheckPhotoUploadAsync("http://x/", "/tmp/f"));
        var order = new List<string>();
        HttpManager.Dispatch(new Probe("late", order));
        Assert.Equal(["late:recycled"], order);
    }

    [Fact]
    public void Pools_CountActiveJobs_AndRefuseADoubleRelease()
    {
        int before = ClassPool<HttpPostAsync>.ActiveCount;
        HttpPostAsync a = HttpManager.PostAsync(_env.Url("/p"), null)!;
        HttpPostAsync b = HttpManager.PostAsync(_env.Url("/p"), null)!;
        Assert.Equal(before + 2, ClassPool<HttpPostAsync>.ActiveCount);
        Assert.Equal(2, HttpManager.Instance!.ActiveJobCount);
        a.Dispose();
        a.Dispose();
        Assert.Equal(before + 1, ClassPool<HttpPostAsync>.ActiveCount);
        b.Dispose();

        var pool = new Pool<SyncGetData>();
        SyncGetData record = pool.Get();
        pool.Recycle(record);
        var e = Assert.Throws<InvalidOperationException>(() => pool.Recycle(record));
        Assert.Equal("Internal error. Trying to destroy object that is already released to pool.", e.Message);
        pool.Recycle(null);
        Assert.Equal(1, pool.Count);
        Assert.Equal(0, pool.ActiveCount);
    }

    [Fact]
    public void Get_EscapesArgumentValues_AndWithoutArgumentsSendsTheUrlUnchanged()
    {
        HttpGetAsync job = HttpManager.GetAsync(_env.Url("/q"), null)!;
        job.AddArg("a", "x y");
        job.AddArg("b", "1&c=2");
        SyncResult r = Run(job);
        Assert.Equal("/q?a=x%20y&b=1%26c%3D2", Last.Target);
        Assert.Equal(("", "got:a=x%20y&b=1%26c%3D2", 200L), r.Results.Single());
        Assert.All(r.Progress.Take(r.ProgressAtResult), p => Assert.Equal((1L, 1L, 0), (p.Size, p.Total, p.Speed)));
        Assert.Equal(1f, r.Progress[r.ProgressAtResult - 1].F);

        Run(HttpManager.GetAsync(_env.Url("/q"), null)!);
        Assert.Equal("/q", Last.Target);
    }

    [Fact]
    public void Post_SendsPostDataOverArguments_AndAFormOtherwise()
    {
        HttpPostAsync both = HttpManager.PostAsync(_env.Url("/p"), null)!;
        both.AddArg("a", "1");
        both.PostData = "x=1 y";
        Run(both);
        Assert.Equal("x%3D1%20y", Last.BodyText);

        HttpPostAsync form = HttpManager.PostAsync(_env.Url("/p"), null)!;
        form.AddArg("a", "1 2");
        form.AddArg("b", "中");
        Run(form);
        Assert.Equal("a=1%202&b=%E4%B8%AD", Last.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", Last.GetHeader("Content-Type"));
    }

    [Theory]
    [InlineData("{\"k\":1}", null, "application/json", "{\"k\":1}")]
    [InlineData("{\"k\":1}", "application/vnd.zn+json", "application/vnd.zn+json", "{\"k\":1}")]
    [InlineData(null, null, "application/json", "")]
    public void JsonPost_SendsUtf8Body_AndCustomHeadersWin(string? body, string? customType, string sentType, string sentBody)
    {
        HttpPostJsonAsync job = HttpManager.PostJsonAsync(_env.Url("/p"), null)!;
        job.PostData = body;
        if (customType is not null)
        {
            job.AddHeader("Content-Type", customType);
        }

        Assert.Equal("", Run(job).Results.Single().Error);
        Assert.Equal(sentType, Last.GetHeader("Content-Type"));
        Assert.Equal(sentBody, Last.BodyText);
    }

    [Fact]
    public void Requests_ReportEmptyUrl_ServerErrors_BadHeaders_AndManualStopOnce()
    {
        Assert.Equal("[] cna't be null", Run(HttpManager.GetAsync("", null)!).Results.Single().Error);

        (string error, string content, long code) = Run(HttpManager.GetAsync(_env.Url("/missing"), null)!).Results.Single();
        Assert.Equal(("HTTP/1.1 404 Not Found", "", 404L), (error, content, code));

        HttpGetAsync bad = HttpManager.GetAsync(_env.Url("/q"), null)!;
        bad.AddHeader("X-Evil", "a\r\nInjected: 1");
        Assert.Contains("CR or LF", Run(bad).Results.Single().Error, StringComparison.Ordinal);

        int before = _env.Server.Requests.Count;
        var results = new List<string>();
        HttpGetAsync stalled = HttpManager.GetAsync(_env.Url("/stall"), d => results.Add(d.Error!))!;
        stalled.Start();
        _env.Frames(3);
        stalled.Stop(true);
        stalled.Stop(true);
        _env.Frames(3);
        Assert.Equal(["MANUAL_STOP"], results);
        Assert.Equal(before + 1, _env.Server.Requests.Count);
    }

    private string WriteUpload(string name, byte[] bytes)
    {
        string path = Path.Combine(_env.Data, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(false, "file")]
    [InlineData(true, "avatarFile")]
    public async Task HandBuiltUpload_IsByteForByte_ParsesBack_AndLogsOnlyStatusAndPartNames(bool avatar, string partName)
    {
        _env.Server.AddRoute("POST", "/up", _ => LoopbackResponse.Text(200, "stored"));
        HttpUploadBase.BoundaryGenerator = () => k_Boundary;
        byte[] file = [1, 2, 3, 0, 255];
        string path = WriteUpload("photo.png", file);
        HttpUploadBase job = avatar ? HttpManager.CheckPhotoUploadAsync(_env.Url("/up"), path)! : HttpManager.AliyunUploadAsync(_env.Url("/up"), path)!;
        job.AddArg("first", "1");
        job.AddArg("second", "secret-signature");
        SyncResult r = Run(job);

        Assert.Equal(("", "stored", 0L), r.Results.Single());
        Assert.Equal((5L, 5L), (r.Progress[r.ProgressAtResult - 1].Size, r.Progress[r.ProgressAtResult - 1].Total));
        string head = $"--{k_Boundary}\r\nContent-Disposition: form-data; name=\"first\"\r\n\r\n1\r\n"
            + $"--{k_Boundary}\r\nContent-Disposition: form-data; name=\"second\"\r\n\r\nsecret-signature\r\n"
            + $"--{k_Boundary}\r\nContent-Disposition: form-data; name=\"{partName}\"; filename=\"photo.png\"\r\n\r\n";
        byte[] expected = [.. Encoding.UTF8.GetBytes(head), .. file, .. Encoding.UTF8.GetBytes($"\r\n--{k_Boundary}--\r\n")];
        Assert.Equal(expected, Last.Body);
        Assert.Equal("multipart/form-data; boundary=" + k_Boundary, Last.GetHeader("Content-Type"));

        var reader = new MultipartReader(k_Boundary, new MemoryStream(Last.Body));
        var names = new List<string>();
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            names.Add(section.ContentDisposition!);
        }

        Assert.Equal(3, names.Count);
        Assert.Contains("request result : 200 6", _env.Log.Console.Select(c => c.Text));
        string[] photoLines = _env.Log.Console.Select(c => c.Text).Where(t => t.StartsWith("checkPhotoRequestBody", StringComparison.Ordinal)).ToArray();
        Assert.Equal(avatar ? ["checkPhotoRequestBody================== first, second, avatarFile"] : [], photoLines);
        Assert.DoesNotContain(_env.Log.Console, c => c.Text.Contains("secret-signature", StringComparison.Ordinal));
    }

    [Fact]
    public async Task HandBuiltUpload_HostileNamesAddNoPartOrHeader_AndAnEmptyFileStillSendsItsPart()
    {
        _env.Server.AddRoute("POST", "/up", _ => LoopbackResponse.Text(200, "ok"));
        HttpUploadBase.BoundaryGenerator = () => k_Boundary;
        string path = WriteUpload("a\"b.txt", []);
        HttpUploadAliyun job = HttpManager.AliyunUploadAsync(_env.Url("/up"), path)!;
        job.AddArg("k\"\r\nX-Injected: 1\r\n\r\n--" + k_Boundary + "\r\nname", "v");
        SyncResult r = Run(job);
        Assert.Equal("", r.Results.Single().Error);
        Assert.All(r.Progress, p => Assert.Equal(1f, p.F));

        var reader = new MultipartReader(k_Boundary, new MemoryStream(Last.Body));
        var sections = new List<MultipartSection>();
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            sections.Add(section);
        }

        Assert.Equal(2, sections.Count);
        Assert.Single(sections[0].Headers!);
        Assert.Equal("form-data; name=\"file\"; filename=\"a%22b.txt\"", sections[1].ContentDisposition);
        Assert.Equal(0, sections[1].Body.Length - sections[1].Body.Position);
    }

    [Theory]
    [InlineData("user", "", false)]
    [InlineData("user", "pw", true)]
    public void SimpleUpload_CarriesBasicAuthorizationOnlyWithBothCredentials(string user, string password, bool authorized)
    {
        _env.Server.AddRoute("POST", "/up", _ => LoopbackResponse.Text(200, "ok"));
        string path = WriteUpload("s.bin", [9, 9]);
        HttpUploadSimple job = HttpManager.UploadAsync(_env.Url("/up"), path)!;
        job.AddArg("a", "1");
        job.SetAuthenticate(user, password);
        Assert.Equal("", Run(job).Results.Single().Error);
        Assert.Equal(authorized ? "Basic dXNlcjpwdw==" : null, Last.GetHeader("AUTHORIZATION"));
        Assert.Equal(authorized, _env.Log.Console.Any(c => c.Text.EndsWith("Basic credentials sent over plain http to 127.0.0.1", StringComparison.Ordinal)));
        Assert.Contains("name=\"file\"; filename=\"s.bin\"", Last.BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void Uploads_ReportMissingFileThenEmptyUrl_WithoutSending()
    {
        string missing = Path.Combine(_env.Data, "none.bin");
        Assert.Equal("[" + missing + "] can't find!", Run(HttpManager.AliyunUploadAsync("", missing)!).Results.Single().Error);
        Assert.Equal("URL_ERROR", Run(HttpManager.AliyunUploadAsync("", WriteUpload("e.bin", [1]))!).Results.Single().Error);
        Assert.Empty(_env.Server.Requests);
    }
}
