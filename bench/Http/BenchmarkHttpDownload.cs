using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Network.Http;
using Platform.Web.Loopback;

namespace Bench.Http;

/// <summary>
/// One 64 MiB file from the loopback server: the resumable download job (worker thread, 20 KiB reads, a cap far
/// above the link) against curl fetching the same file in the same run.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkHttpDownload
{
    private const int k_FileSize = 64 * 1024 * 1024;
    private string _root = string.Empty;
    private LoopbackHttpServer? _server;
    private HttpEventDispatcher? _dispatcher;
    private bool _hasCurl;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-http-" + Environment.ProcessId);
        string www = Path.Combine(_root, "www");
        Directory.CreateDirectory(www);
        var data = new byte[k_FileSize];
        new Random(5).NextBytes(data);
        File.WriteAllBytes(Path.Combine(www, "big.bin"), data);
        _server = new LoopbackHttpServer(www);
        _dispatcher = HttpManager.Instance!.SceneObject.GetComponent<HttpEventDispatcher>();
        _hasCurl = File.Exists("/usr/bin/curl") || File.Exists("/usr/local/bin/curl");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public long DownloadJob()
    {
        string target = Path.Combine(_root, "job.bin");
        File.Delete(target);
        string? error = null;
        HttpDownloadAsync job = HttpManager.DownloadAsync(_server!.BaseUrl + "/big.bin", target)!;
        job.LimitSize = long.MaxValue;
        job.CompletedCallback = (e, _) => error = e;
        job.Start();
        var watch = Stopwatch.StartNew();
        // This thread made the manager, so it plays the main thread: the completion arrives through the drain.
        while (error is null && watch.Elapsed.TotalSeconds < 120)
        {
            Thread.Sleep(1);
            _dispatcher!.Drain();
        }

        if (error != string.Empty)
        {
            throw new InvalidOperationException("download failed: " + error);
        }

        return new FileInfo(target).Length;
    }

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        if (!_hasCurl)
        {
            return 0;
        }

        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", Path.Combine(_root, "curl.bin"), _server!.BaseUrl + "/big.bin"]) { UseShellExecute = false })!;
        p.WaitForExit();
        return k_FileSize;
    }
}

/// <summary>The main thread's drain of 10,000 progress records raised by a worker (pooled records: no allocation once warm).</summary>
[MemoryDiagnoser]
public class BenchmarkHttpDispatch
{
    private const int k_Records = 10_000;
    private static readonly Action<long, long, int, float> s_Callback = static (_, _, _, _) => { };
    private HttpEventDispatcher? _dispatcher;

    [GlobalSetup]
    public void Setup() => _dispatcher = HttpManager.Instance!.SceneObject.GetComponent<HttpEventDispatcher>();

    [IterationSetup]
    public void Fill()
    {
        var worker = new Thread(static () =>
        {
            for (int i = 0; i < k_Records; i++)
            {
                SyncProgressData record = ClassPool<SyncProgressData>.Get();
                record.Set(s_Callback, i, k_Records, 1024, (float)i / k_Records);
                HttpManager.Dispatch(record);
            }
        });
        worker.Start();
        worker.Join();
    }

    [Benchmark(OperationsPerInvoke = k_Records)]
    public int DrainProgress()
    {
        _dispatcher!.Drain();
        return _dispatcher.PendingCount;
    }
}
