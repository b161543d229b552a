using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace Bench.Resources;

/// <summary>
/// The resource facade's hot paths: a 20-object prefab handed out from its pool and released back (steady state:
/// no allocation) against a fresh instantiation and destroy, and a typed load of an asset that is already loaded,
/// by id and by key.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkResourceManager
{
    private const int k_FreshCount = 100;
    private const int k_LoadCount = 100;
    private static readonly Action<SceneObject?, object?> s_OnInstance = static (_, _) => { };
    private string _root = string.Empty;
    private HeadlessHost? _host;
    private int _crowdId;
    private int _textId;
    private TextAsset? _held;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-res-" + Environment.ProcessId);
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        var children = new StringBuilder();
        for (int i = 1; i < 20; i++)
        {
            children.Append(i == 1 ? string.Empty : ",").Append("{\"name\":\"part").Append(i).Append("\"}");
        }

        File.WriteAllText(Path.Combine(content, "crowd.prefab.json"), "{\"name\":\"Crowd\",\"children\":[" + children + "]}");
        File.WriteAllText(Path.Combine(content, "strategies.json"), "{\"poolingStrategyTypeConfigList\":[{\"m_MaxCountOnPool\":0}]}");
        File.WriteAllText(Path.Combine(content, "note.txt"), "held text");
        var entries = new JsonArray
        {
            new JsonObject { ["address"] = "Crowd", ["file"] = "crowd.prefab.json", ["kind"] = "prefab" },
            new JsonObject { ["address"] = "PoolingStrategyTypeConfig", ["file"] = "strategies.json", ["kind"] = "json" },
            new JsonObject { ["address"] = "Note", ["file"] = "note.txt", ["kind"] = "text" },
        };
        var manifest = new JsonObject { ["remote"] = false, ["groups"] = new JsonArray { new JsonObject { ["name"] = "All", ["entries"] = entries } } };
        File.WriteAllText(Path.Combine(content, "manifest.json"), manifest.ToJsonString());
        ContentBuildResult build = ContentBuilder.Build(content, Path.Combine(_root, "build"));
        EngineConsole.Quiet = true;
        Logger.SetLogHelper(null);
        AppPaths.PersistentDataPath = Path.Combine(_root, "persist");
        AppPaths.PackedDataPath = build.PackedFolder;
        ContentStore.Reset();
        ZnResourceManager.Reset();
        _host = new HeadlessHost();
        _host.Start();
        ContentStore.InitializeAsync().WaitForCompletion();
        Task init = ZnResourceManager.Init();
        _host.RunUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();
        _crowdId = ZnResourceManager.ResourceKeyToID("Crowd", typeof(SceneObject), true);
        _textId = ZnResourceManager.ResourceKeyToID("Note", typeof(TextAsset), false);
        ZnResourceManager.CreateInstancePoolCacheByID(_crowdId, 0, 1, null, null);
        _host.RunUntil(() => ZnResourceManager.GetAllPoolResourceObjectCount() == 1);
        _held = ZnResourceManager.LoadAssetByID<TextAsset>(_textId);
        for (int i = 0; i < 1000; i++)
        {
            InstantiateFromPoolAndRelease();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ZnResourceManager.ReleaseAsset(_held);
        ZnResourceManager.Reset();
        _host?.Dispose();
        ContentStore.Reset();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void InstantiateFromPoolAndRelease()
    {
        InstanceResourceObject? handle = ZnResourceManager.InstantiateByIDAsync(_crowdId, s_OnInstance, 0, null);
        ZnResourceManager.ReleaseInstance(handle);
    }

    [Benchmark(OperationsPerInvoke = k_FreshCount)]
    public void InstantiateFreshAndDestroy()
    {
        for (int i = 0; i < k_FreshCount; i++)
        {
            SceneObject? instance = ZnResourceManager.InstantiateByID(_crowdId, -1, Vector3.Zero);
            ZnResourceManager.ReleaseInstance(instance);
        }

        // Destroys are carried out at the end of the frame.
        _host!.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = k_LoadCount)]
    public int LoadLoadedAssetByID()
    {
        int bytes = 0;
        for (int i = 0; i < k_LoadCount; i++)
        {
            TextAsset? asset = ZnResourceManager.LoadAssetByID<TextAsset>(_textId);
            bytes += asset!.Bytes.Length;
            ZnResourceManager.ReleaseAsset(asset);
        }

        // The content system's completion notices for the loads above run here, as on the next frame.
        _host!.RunFrame();
        return bytes;
    }

    [Benchmark(OperationsPerInvoke = k_LoadCount)]
    public int LoadLoadedAssetByKey()
    {
        int bytes = 0;
        for (int i = 0; i < k_LoadCount; i++)
        {
            TextAsset? asset = ZnResourceManager.LoadAsset<TextAsset>("Note");
            bytes += asset!.Bytes.Length;
            ZnResourceManager.ReleaseAsset(asset);
        }

        _host!.RunFrame();
        return bytes;
    }
}
