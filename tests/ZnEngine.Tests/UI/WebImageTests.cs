using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using ZnEngine.UI;
using Platform.Testing.Web;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class WebImageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-webimg-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly FaultyLoopbackServer _server;
    private readonly RawImage _target;
    private readonly UIWebTextureDownload _download;

    public WebImageTests()
    {
        Directory.CreateDirectory(_dir);
        // Noise does not compress: the first image takes seconds at the server's drip rate, so it is still coming when replaced.
        var noisy = new Texture2D(300, 200);
        var random = new Random(5);
        Color32[] px = noisy.GetPixels32();
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        File.WriteAllBytes(Path.Combine(_dir, "first.png"), noisy.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(_dir, "second.png"), new Texture2D(5, 4).EncodeToPNG());
        _server = new FaultyLoopbackServer(_dir);
        _server.SetPathMode("/first.png", LoopbackMode.SlowDrip);
        _host.Start();
        var go = new SceneObject("Banner");
        _target = go.AddComponent<RawImage>();
        _download = go.AddComponent<UIWebTextureDownload>();
        _download.target = _target;
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private void RunFor(double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            _host.RunFrame();
            Thread.Sleep(2);
        }
    }

    private bool RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(2);
        }

        return done();
    }

    private List<string> Errors => _log.Lines.Where(l => l.Level == ZnEngineLogLevel.Error).Select(l => l.Text).ToList();

    [Fact]
    public void SetUrlTwice_AbortsTheFirst_AndShowsOnlyTheSecond()
    {
        _download.SetUrl(_server.BaseUrl + "/first.png");
        Assert.Equal(new Color(0, 0, 0, 0), _target.Color);
        RunFor(0.15);
        _download.SetUrl(_server.BaseUrl + "/second.png");
        Assert.True(RunUntil(() => _target.Texture is not null), "the second image never arrived");
        RunFor(0.3);

        Assert.Equal((5, 4), (_target.Texture!.Width, _target.Texture.Height));
        Assert.Equal(new Color(1, 1, 1, 1), _target.Color);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("/missing.png", "[UIWebTextureDownload](DownloadImage)DownloadImage Error-> HTTP/1.1 404")]
    [InlineData("file:///etc/passwd", "[UIWebTextureDownload](DownloadImage)DownloadImage Error-> unsupported url")]
    public void Failures_LogTheErrorAndStayTransparent(string url, string error)
    {
        _download.SetUrl(url.StartsWith('/') ? _server.BaseUrl + url : url);
        Assert.True(RunUntil(() => Errors.Count > 0));
        Assert.StartsWith(error, Errors[0], StringComparison.Ordinal);
        Assert.Null(_target.Texture);
        Assert.Equal(new Color(0, 0, 0, 0), _target.Color);
    }
}
