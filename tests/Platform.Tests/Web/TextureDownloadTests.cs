using Platform.Hosting;
using Platform.Rendering;
using Platform.Web;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Platform.Tests.Web;

public sealed class TextureDownloadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-webtex-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly FaultyLoopbackServer _server;

    public TextureDownloadTests()
    {
        Directory.CreateDirectory(_dir);
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        File.WriteAllBytes(Path.Combine(_dir, "pic.png"), tex.EncodeToPNG());
        File.WriteAllText(Path.Combine(_dir, "note.txt"), "not an image at all");
        var big = new byte[400_000];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(_dir, "big.png"), big);
        _server = new FaultyLoopbackServer(_dir);
        _host.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private void Run(WebRequest request)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, "request did not finish");
    }

    [Fact]
    public void Png_DecodesIntoATextureWithItsPixels()
    {
        using WebRequest request = WebRequestTexture.GetTexture(_server.BaseUrl + "/pic.png");
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.Success, request.Result);
        Texture2D? tex = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), tex.GetPixel(2, 1));
        Assert.Same(tex, DownloadHandlerTexture.GetContent(request));
    }

    [Theory]
    [InlineData("/missing.png", RequestResult.ProtocolError, "HTTP/1.1 404")]
    [InlineData("/note.txt", RequestResult.Success, "Cannot decode")]
    public void Failures_GiveNoTextureAndAnErrorText(string path, RequestResult result, string error)
    {
        using WebRequest request = WebRequestTexture.GetTexture(_server.BaseUrl + path);
        request.SendWebRequest();
        Run(request);

        Assert.Equal(result, request.Result);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.StartsWith(error, request.Error ?? request.DownloadHandler!.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AbortMidBody_EndsWithoutATexture()
    {
        _server.Mode = LoopbackMode.SlowDrip;
        using WebRequest request = WebRequestTexture.GetTexture(_server.BaseUrl + "/big.png");
        request.SendWebRequest();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (request.DownloadedBytes == 0 && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        request.Abort();
        Run(request);
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }
}
