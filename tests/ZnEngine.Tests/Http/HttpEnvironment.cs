using System.Diagnostics;
using Network.Http;
using Platform.Core;
using Platform.Hosting;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Http;

/// <summary>
/// A headless host, a fresh HTTP manager trusting only the loopback server's certificate, a served folder, a
/// persistent-data folder of its own and captured logs; everything back at its start value afterwards.
/// </summary>
internal sealed class HttpEnvironment : IDisposable
{
    private readonly string _previousData = AppPaths.PersistentDataPath;

    public HttpEnvironment(bool tls = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zn-http-" + Guid.NewGuid().ToString("N")[..8]);
        Www = Path.Combine(Folder, "www");
        Data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(Www);
        Directory.CreateDirectory(Data);
        AppPaths.PersistentDataPath = Data;
        Server = new FaultyLoopbackServer(Www, 0, tls);
        HttpManager.ResetForTests();
        HttpManager.CertificateHandler = Server.CreateCertificateHandler();
        ClickReporter.Reset();
        Host.Start();
    }

    public string Folder { get; }

    public string Www { get; }

    public string Data { get; }

    public FaultyLoopbackServer Server { get; }

    public HeadlessHost Host { get; } = new();

    public LogCapture Log { get; } = new();

    public string Url(string path) => Server.BaseUrl + path;

    public byte[] ServeFile(string name, int length, int seed = 3)
    {
        byte[] data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Path.Combine(Www, name), data);
        return data;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (fails after <paramref name="seconds"/>).</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }

        Assert.True(done(), "condition not reached in time");
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        HttpManager.ResetForTests();
        HttpManager.CertificateHandler = null;
        HttpUploadBase.BoundaryGenerator = Platform.Web.MultipartForm.GenerateBoundary;
        ClickReporter.Reset();
        LuaHttpUtility.Clock = TimeProvider.System;
        Host.Dispose();
        Server.Dispose();
        Log.Dispose();
        AppPaths.PersistentDataPath = _previousData;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A fixed clock in a chosen time zone.</summary>
internal sealed class FixedClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => utcNow;

    public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Utc;
}
