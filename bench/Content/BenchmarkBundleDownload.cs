using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Web;
using Platform.Web.Loopback;

namespace Bench.Content;

/// <summary>
/// Download of bundle-sized files from the loopback CDN: the engine web request (scripted handler writing to a
/// file, as the client's bundle downloader does) against curl fetching the same files in the same run.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBundleDownload
{
    private const int k_FileSize = 32 * 1024 * 1024;
    private const int k_Files = 4;
    private string _root = string.Empty;
    private LoopbackHttpServer? _server;
    private bool _hasCurl;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-dl-" + Environment.ProcessId);
        string www = Path.Combine(_root, "www");
        Directory.CreateDirectory(www);
        var data = new byte[k_FileSize];
        new Random(3).NextBytes(data);
        for (int i = 0; i < k_Files; i++)
        {
            File.WriteAllBytes(Path.Combine(www, $"b{i}.bundle"), data);
        }

        _server = new LoopbackHttpServer(www);
        _hasCurl = File.Exists("/usr/bin/curl") || File.Exists("/usr/local/bin/curl");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        Directory.Delete(_root, true);
    }

    private sealed class FileHandler : DownloadHandlerScript
    {
        private readonly FileStream _file;

        public FileHandler(string path, byte[] buffer)
            : base(buffer)
        {
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            _file.Write(data, 0, dataLength);
            return true;
        }

        protected override void CompleteContent() => _file.Flush();

        protected override void Dispose(bool disposing)
        {
            _file.Dispose();
            base.Dispose(disposing);
        }
    }

    private readonly byte[] _buffer = new byte[512 * 1024];

    [Benchmark]
    public long WebRequestToFile()
    {
        long total = 0;
        for (int i = 0; i < k_Files; i++)
        {
            using var request = new WebRequest($"{_server!.BaseUrl}/b{i}.bundle") { DownloadHandler = new FileHandler(Path.Combine(_root, $"w{i}.temp"), _buffer) };
            request.SendWebRequest().WaitForCompletion(TimeSpan.FromSeconds(60));
            total += (long)request.DownloadedBytes;
        }

        return total;
    }

    [Benchmark(Baseline = true)]
    public long CurlToFile()
    {
        if (!_hasCurl)
        {
            return 0;
        }

        var args = new List<string> { "-s" };
        for (int i = 0; i < k_Files; i++)
        {
            args.Add("-o");
            args.Add(Path.Combine(_root, $"c{i}.temp"));
            args.Add($"{_server!.BaseUrl}/b{i}.bundle");
        }

        using var p = Process.Start(new ProcessStartInfo("curl", args) { UseShellExecute = false })!;
        p.WaitForExit();
        return (long)k_FileSize * k_Files;
    }
}
