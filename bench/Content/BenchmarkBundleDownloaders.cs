using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using Platform.Web.Loopback;
using ZnEngine.ResourceManagement;

namespace Bench.Content;

/// <summary>
/// The client's two bundle downloaders fetching bundle-sized files from the loopback CDN into the store, each
/// file checked against its catalog size and hash, against curl fetching the same files in the same run.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBundleDownloaders
{
    private const int k_FileSize = 32 * 1024 * 1024;
    private const int k_Files = 4;
    private string _root = string.Empty;
    private LoopbackHttpServer? _server;
    private HeadlessHost? _host;
    private bool _hasCurl;

    private static string Name(int i) => $"bench{i}_{i}{i}.bundle";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-zndl-" + Environment.ProcessId);
        string www = Path.Combine(_root, "www");
        Directory.CreateDirectory(www);
        EngineConsole.Quiet = true;
        AppPaths.PersistentDataPath = Path.Combine(_root, "persist");
        var data = new byte[k_FileSize];
        new Random(11).NextBytes(data);
        string hash = Convert.ToHexStringLower(SHA256.HashData(data));
        for (int i = 0; i < k_Files; i++)
        {
            File.WriteAllBytes(Path.Combine(www, Name(i)), data);
            BundleIntegrity.Register(Name(i), k_FileSize, hash);
        }

        _server = new LoopbackHttpServer(www);
        _host = new HeadlessHost();
        _host.Start();
        _hasCurl = File.Exists("/usr/bin/curl") || File.Exists("/usr/local/bin/curl");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _server?.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>Every file is fetched again: neither the finished copy nor a partial one may be left.</summary>
    [IterationSetup]
    public void ClearStore()
    {
        string remote = Path.Combine(AppPaths.PersistentDataPath, ContentStoreDefine.k_PersistentSubFolder);
        if (Directory.Exists(remote))
        {
            Directory.Delete(remote, true);
        }
    }

    private long Run(Func<ZnIAssetBundleDownloader> create)
    {
        long total = 0;
        for (int i = 0; i < k_Files; i++)
        {
            ZnIAssetBundleDownloader downloader = create();
            ZnDownloadResult? result = null;
            downloader.DontQueue = true;
            downloader.OnDownloadCompleted = r => result = r;
            downloader.Start($"{_server!.BaseUrl}/{Name(i)}", ZnAssetBundleProvider.GetPersistentRelativePath(Name(i), Name(i)), false);
            var watch = Stopwatch.StartNew();
            while (result is null && watch.Elapsed.TotalSeconds < 60)
            {
                _host!.RunFrame();
            }

            if (result is not { success: true })
            {
                throw new InvalidOperationException("download failed: " + result?.message);
            }

            total += downloader.GetDownloadBytes();
            downloader.Dispose();
        }

        return total;
    }

    [Benchmark]
    public long WebDownloader() => Run(() => new ZnAssetBundleDownloaderWeb(ContentStore.ResourceManager, k_FileSize));

    [Benchmark]
    public long BackgroundDownloader() => Run(() => new ZnAssetBundleDownloaderBackground(k_FileSize));

    [Benchmark(Baseline = true)]
    public long Curl()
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
            args.Add($"{_server!.BaseUrl}/{Name(i)}");
        }

        using var p = Process.Start(new ProcessStartInfo("curl", args) { UseShellExecute = false })!;
        p.WaitForExit();
        return (long)k_FileSize * k_Files;
    }
}

/// <summary>The web downloader's receive path: 64 KiB blocks appended to the partial file (the pooled buffer; nothing allocated per block).</summary>
[MemoryDiagnoser]
public class BenchmarkBundleReceivePath
{
    private const int k_Blocks = 256;
    private readonly byte[] _buffer = new byte[ZnAssetBundleDownloaderWeb.k_BufferSize];
    private string _path = string.Empty;
    private ZnDownloadHandlerScript? _handler;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.Quiet = true;
        new Random(13).NextBytes(_buffer);
        _path = Path.Combine(Path.GetTempPath(), "zn-bench-receive-" + Environment.ProcessId, "b.bundle.temp");
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
    }

    [IterationSetup]
    public void OpenPartialFile()
    {
        _handler?.Dispose();
        File.Delete(_path);
        _handler = new ZnDownloadHandlerScript(_path, _buffer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _handler?.Dispose();
        Directory.Delete(Path.GetDirectoryName(_path)!, true);
    }

    [Benchmark(OperationsPerInvoke = k_Blocks)]
    public bool ReceiveBlock()
    {
        bool ok = true;
        for (int i = 0; i < k_Blocks; i++)
        {
            ok &= _handler!.OnReceiveData(_buffer, 64 * 1024);
        }

        return ok;
    }
}
