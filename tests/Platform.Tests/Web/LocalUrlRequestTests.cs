using System.IO.Compression;
using Platform.Hosting;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class LocalUrlRequestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-local-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly byte[] _file;
    private readonly string _zip;

    public LocalUrlRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "pack", "assets", "assetpack"));
        _file = new byte[150_000];
        new Random(3).NextBytes(_file);
        File.WriteAllBytes(Path.Combine(_dir, "pack", "assets", "assetpack", "a b.bin"), _file);
        _zip = Path.Combine(_dir, "split.apk");
        using (ZipArchive zip = ZipFile.Open(_zip, ZipArchiveMode.Create))
        {
            using Stream entry = zip.CreateEntry("assets/assetpack/AB/x.bundle").Open();
            entry.Write(_file);
        }

        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private WebRequest Fetch(string url)
    {
        WebRequest request = WebRequest.Get(url);
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        request.SendWebRequest().Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, "request did not finish");
        Assert.Equal(mainThread, completedOn);
        return request;
    }

    [Fact]
    public void FileAndArchiveUrls_ReadTheFileOrTheEntry()
    {
        string plain = Path.Combine(_dir, "pack", "assets", "assetpack", "a b.bin");
        string[] urls =
        [
            "file://" + plain,
            "file://" + plain.Replace(" ", "%20", StringComparison.Ordinal),
            "jar:file://" + Path.Combine(_dir, "pack") + "/assets/assetpack/a b.bin",
            "jar:file://" + _zip + "!/assets/assetpack/AB/x.bundle",
        ];
        foreach (string url in urls)
        {
            using WebRequest request = Fetch(url);
            Assert.True(request.Result == RequestResult.Success, url + ": " + request.Error);
            Assert.Equal(_file, request.DownloadHandler!.Data);
            Assert.Equal(1f, request.DownloadProgress);
        }
    }

    [Fact]
    public void MissingFileOrEntry_FailsWithAConnectionError()
    {
        foreach (string url in new[] { "file://" + Path.Combine(_dir, "none.bin"), "jar:file://" + _zip + "!/assets/none", "jar:file://" + _zip + "!/" })
        {
            using WebRequest request = Fetch(url);
            Assert.Equal(RequestResult.ConnectionError, request.Result);
            Assert.StartsWith("Cannot read local file: ", request.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void BundleReader_TakesArchiveUrls()
    {
        (string file, string? entry) = LocalUrl.Split("jar:file://" + _zip + "!/assets/assetpack/AB/x.bundle");
        Assert.Equal(_zip, file);
        Assert.Equal("assets/assetpack/AB/x.bundle", entry);
        Assert.Equal(_file, LocalUrl.ReadAllBytes("jar:file://" + _zip + "!/assets/assetpack/AB/x.bundle"));
        Assert.Equal((Path.Combine(_dir, "x"), (string?)null), LocalUrl.Split(Path.Combine(_dir, "x")));
    }
}
