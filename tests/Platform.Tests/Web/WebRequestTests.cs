using Platform.Hosting;
using Platform.Web;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Platform.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-web-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly FaultyLoopbackServer _server;
    private readonly byte[] _file;

    public WebRequestTests()
    {
        Directory.CreateDirectory(_dir);
        _file = new byte[300_000];
        new Random(7).NextBytes(_file);
        File.WriteAllBytes(Path.Combine(_dir, "data.bin"), _file);
        _server = new FaultyLoopbackServer(_dir);
        _host.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private string Url(string path = "/data.bin") => _server.BaseUrl + path;

    private void Run(WebRequest request, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < seconds)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, "request did not finish");
    }

    [Fact]
    public void Get_Completes_WithBodyAndCompletionOnLaterFrameOnMainThread()
    {
        using WebRequest request = WebRequest.Get(Url());
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        request.SendWebRequest().Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.Equal(RequestResult.InProgress, request.Result);
        Run(request);

        Assert.Equal(mainThread, completedOn);
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_file, request.DownloadHandler!.Data);
        Assert.Equal((ulong)_file.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Null(request.Error);
    }

    [Fact]
    public void SynchronousWait_ThatObservesCompletion_RunsItInline()
    {
        using WebRequest request = WebRequest.Get(Url());
        bool completed = false;
        WebRequestAsyncOperation op = request.SendWebRequest();
        op.Completed += _ => completed = true;
        Assert.True(op.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(completed);
        Assert.Equal(RequestResult.Success, request.Result);
    }

    [Fact]
    public void RangeResume_Gets206AndTheTail()
    {
        using WebRequest request = WebRequest.Get(Url());
        request.SetRequestHeader("Range", "bytes=200000-");
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(_file.AsSpan(200_000).ToArray(), request.DownloadHandler!.Data);
        Assert.Equal("bytes 200000-299999/300000", request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void IgnoreRange_ServerAnswers200WithWholeFile()
    {
        _server.Mode = LoopbackMode.IgnoreRange;
        using WebRequest request = WebRequest.Get(Url());
        request.SetRequestHeader("Range", "bytes=200000-");
        request.SendWebRequest();
        Run(request);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_file.Length, request.DownloadHandler!.Data!.Length);
    }

    private sealed class StopAfter : DownloadHandlerScript
    {
        private readonly long _limit;
        public long Received;
        public bool Completed;

        public StopAfter(long limit)
            : base(new byte[16 * 1024])
        {
            _limit = limit;
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Received += dataLength;
            return Received < _limit;
        }

        protected override void CompleteContent() => Completed = true;
    }

    [Fact]
    public void ScriptedHandler_ReturningFalse_StopsTheTransfer()
    {
        var handler = new StopAfter(50_000);
        using var request = new WebRequest(Url()) { DownloadHandler = handler };
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.InRange(handler.Received, 50_000, 50_000 + (16 * 1024));
        Assert.False(handler.Completed);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Stall_HitsTheTimeOut()
    {
        _server.Mode = LoopbackMode.Stall;
        using WebRequest request = WebRequest.Get(Url());
        request.Timeout = 1;
        request.SendWebRequest();
        Run(request, 10);

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void DropMidBody_ReportsConnectionErrorWithTheBytesReceived()
    {
        _server.Mode = LoopbackMode.DropMidBody;
        _server.DropAfterBytes = 120_000;
        var handler = new StopAfter(long.MaxValue);
        using var request = new WebRequest(Url()) { DownloadHandler = handler };
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(120_000UL, request.DownloadedBytes);
        Assert.Equal(120_000, handler.Received);
    }

    [Fact]
    public void Abort_CompletesWithAnError()
    {
        _server.Mode = LoopbackMode.SlowDrip;
        using WebRequest request = WebRequest.Get(Url());
        bool completed = false;
        request.SendWebRequest().Completed += _ => completed = true;
        Thread.Sleep(100);
        request.Abort();
        request.Abort();
        Run(request);

        Assert.True(completed);
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Theory]
    [InlineData("/missing.bin", 404)]
    [InlineData("/%2e%2e/%2e%2e/etc/passwd", 404)]
    public void Get_MissingOrEscapingPath_IsProtocolError(string path, int code)
    {
        using WebRequest request = WebRequest.Get(Url(path));
        request.SendWebRequest();
        Run(request);
        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
    }

    [Fact]
    public void Head_GivesLengthWithoutBody()
    {
        using WebRequest request = WebRequest.Head(Url());
        request.SendWebRequest();
        Run(request);
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0UL, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(3, RequestResult.Success)]
    [InlineData(1, RequestResult.ConnectionError)]
    public void Redirects_FollowedUpToTheLimit(int limit, RequestResult expected)
    {
        _server.AddRedirect("/r1", "/r2");
        _server.AddRedirect("/r2", "/data.bin");
        using WebRequest request = WebRequest.Get(Url("/r1"));
        request.RedirectLimit = limit;
        request.SendWebRequest();
        Run(request);
        Assert.Equal(expected, request.Result);
    }

    [Fact]
    public void Reachability_OverrideWins()
    {
        InternetReachability.Override = NetworkReachability.NotReachable;
        try
        {
            Assert.Equal(NetworkReachability.NotReachable, InternetReachability.Current);
        }
        finally
        {
            InternetReachability.Override = null;
        }
    }
}
