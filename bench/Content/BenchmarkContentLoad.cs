using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Core;
using Platform.Hosting;

namespace Bench.Content;

/// <summary>Load and release of 1,000 small assets from one bundle (the bundle stays loaded by one held asset).</summary>
[MemoryDiagnoser]
public class BenchmarkContentLoad
{
    private const int k_Count = 1000;
    private string _root = string.Empty;
    private HeadlessHost? _host;
    private AsyncOperationHandle<TextAsset> _holder;
    private string[] _keys = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-content-" + Environment.ProcessId);
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        var entries = new JsonArray();
        _keys = new string[k_Count];
        for (int i = 0; i < k_Count; i++)
        {
            File.WriteAllText(Path.Combine(content, $"t{i}.txt"), "text number " + i);
            _keys[i] = "Text/" + i;
            entries.Add(new JsonObject { ["address"] = _keys[i], ["file"] = $"t{i}.txt", ["kind"] = "text" });
        }

        var manifest = new JsonObject { ["remote"] = false, ["groups"] = new JsonArray { new JsonObject { ["name"] = "Texts", ["entries"] = entries } } };
        File.WriteAllText(Path.Combine(content, "manifest.json"), manifest.ToJsonString());
        ContentBuildResult build = ContentBuilder.Build(content, Path.Combine(_root, "build"));
        EngineConsole.Quiet = true;
        AppPaths.PersistentDataPath = Path.Combine(_root, "persist");
        AppPaths.PackedDataPath = build.PackedFolder;
        ContentStore.Reset();
        _host = new HeadlessHost();
        _host.Start();
        ContentStore.InitializeAsync().WaitForCompletion();
        _holder = ContentStore.LoadAssetAsync<TextAsset>(_keys[0]);
        _holder.WaitForCompletion();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _holder.Release();
        _host?.Dispose();
        ContentStore.Reset();
        Directory.Delete(_root, true);
    }

    [Benchmark(OperationsPerInvoke = k_Count)]
    public int LoadAndRelease()
    {
        int chars = 0;
        foreach (string key in _keys)
        {
            AsyncOperationHandle<TextAsset> h = ContentStore.LoadAssetAsync<TextAsset>(key);
            chars += h.WaitForCompletion().Bytes.Length;
            h.Release();
        }

        // Completions deferred by the loads above run here, as they would on the next frame.
        _host!.RunFrame();
        return chars;
    }
}
