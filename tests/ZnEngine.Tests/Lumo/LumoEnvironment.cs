using System.Diagnostics;
using Lumo.Bridge;
using Platform.Core;
using Platform.Hosting;
using Platform.Lua;
using Server;
using ZnEngine.Core;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Lumo;

/// <summary>
/// A running headless host with the real Lua host and bindings, a packed LumoConfig of the test's choice, the sample
/// server on loopback and a probe the scripts record their callbacks with, each with the thread it ran on.
/// </summary>
internal sealed class LumoEnvironment : IDisposable
{
    private readonly string _previousPacked = AppPaths.PackedDataPath;
    private readonly Action<string> _previousServerLog = SampleServer.Log;

    public LumoEnvironment(int? transportType = 2, bool interceptor = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zn-lumo-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(Folder, "Resources"));
        if (transportType is { } type)
        {
            File.WriteAllText(Path.Combine(Folder, "Resources", "LumoConfig.json"),
                $$"""{ "transportType": {{type}}, "enableInterceptor": {{(interceptor ? "true" : "false")}} }""");
        }

        AppPaths.PackedDataPath = Folder;
        ResetBridge();
        Host.Start();
        MainThreadId = Environment.CurrentManagedThreadId;
        SampleServer.Log = line => Probe.Record("server:" + line);
        Server = Task.Run(() => SampleServer.StartAsync()).GetAwaiter().GetResult();
        Lua = new LuaEnv();
        LuaBinder.Bind(Lua);
        Lua.RegisterStaticClass("Test", "Probe")
            .StaticMethod("Record", (string? text) => Probe.Record(text ?? "nil"))
            .Build();
        Lua.SetGlobal("port", Server.EndPoint.Port);
        Lua.DoString("""
            M = Lumo.Bridge.LumoManager
            function rec(...)
                local parts = {}
                for i = 1, select('#', ...) do
                    parts[i] = tostring((select(i, ...)))
                end
                Test.Probe.Record(table.concat(parts, "|"))
            end
            """);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; } = new();

    public LogCapture Log { get; } = new();

    public LuaEnv Lua { get; }

    public SampleServer Server { get; private set; }

    public int MainThreadId { get; }

    public RecordProbe Probe { get; } = new();

    /// <summary>What the scripts recorded, without the server's lines.</summary>
    public List<string> Script => [.. Probe.Snapshot().Where(r => !r.Text.StartsWith("server:", StringComparison.Ordinal)).Select(r => r.Text)];

    public List<string> All => [.. Probe.Snapshot().Select(r => r.Text)];

    public List<string> ConsoleErrors => [.. Log.Console.Where(c => c.Type == LogType.Error).Select(c => c.Text)];

    /// <summary>Every script record ran on the main thread.</summary>
    public void AssertAllOnMainThread()
    {
        foreach ((string text, int thread) in Probe.Snapshot().Where(r => !r.Text.StartsWith("server:", StringComparison.Ordinal)))
        {
            Assert.True(thread == MainThreadId, $"'{text}' ran on thread {thread}, not the main thread {MainThreadId}");
        }
    }

    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(done(), "condition not reached in time; recorded: " + string.Join(" / ", All));
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void ClearRecords() => Probe.Clear();

    public bool Has(string prefix) => All.Exists(t => t.StartsWith(prefix, StringComparison.Ordinal));

    public void StopServer() => Task.Run(() => Server.StopAsync()).GetAwaiter().GetResult();

    public void Dispose()
    {
        LumoManager.Destroy();
        ResetBridge();
        Lua.Dispose();
        StopServer();
        SampleServer.Log = _previousServerLog;
        Host.Dispose();
        AppPaths.PackedDataPath = _previousPacked;
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetBridge()
    {
        LumoManagerImpl.ResetForTests();
        LumoManager.ResetForTests();
        LumoConfig.Reset();
        LumoRuntime.ResetForTests();
        LumoManagerImpl.Clock = TimeProvider.System;
    }
}

/// <summary>Texts recorded with the thread they were recorded on.</summary>
internal sealed class RecordProbe
{
    private readonly object _gate = new();
    private readonly List<(string Text, int Thread)> _records = [];

    public void Record(string text)
    {
        lock (_gate)
        {
            _records.Add((text, Environment.CurrentManagedThreadId));
        }
    }

    public List<(string Text, int Thread)> Snapshot()
    {
        lock (_gate)
        {
            return [.. _records];
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _records.Clear();
        }
    }
}
