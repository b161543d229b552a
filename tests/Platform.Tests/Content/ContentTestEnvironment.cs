using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Platform.Tests.Content;

public sealed class TestEntry
{
    private int m_Count = 20;
    public bool flag = true;

    public int Count => m_Count;
}

public sealed class TestConfig : DataAsset
{
    public List<TestEntry> entries = new();
    public int value = 1;
    public string label = "default";
    public System.Numerics.Vector2 size = new(3, 4);
    private int m_Hidden = 5;

    public int Hidden => m_Hidden;
}

public sealed class TestMarker : Behaviour
{
    public int speed;
    public string title = string.Empty;
    public bool awoke;

    protected internal override void Awake() => awoke = speed != 0;
}

/// <summary>
/// A small content set built into a temporary folder, a running headless host and a fresh content system.
/// Groups: "Settings" (TestConfig, label "Settings"), "Lua" (three texts, label "Lua"), "Prefabs" (Box),
/// "Scenes" (Level). With <c>remote</c> the runtime data has three catalog locations and a loopback CDN serves
/// the CDN folder.
/// </summary>
internal sealed class ContentTestEnvironment : IDisposable
{
    public ContentTestEnvironment(bool remote = false, Action<JsonObject>? editManifest = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "zn-content-" + Guid.NewGuid().ToString("N")[..8]);
        ContentDir = Path.Combine(Root, "content");
        BuildDir = Path.Combine(Root, "build");
        WriteContent(ContentDir, remote, editManifest);
        Build = ContentBuilder.Build(ContentDir, BuildDir);
        EngineConsole.Quiet = Environment.GetEnvironmentVariable("ZN_TEST_LOG") is null;
        ComponentTypeRegistry.Register<TestMarker>();
        AppPaths.PersistentDataPath = Path.Combine(Root, "persist");
        AppPaths.PackedDataPath = Build.PackedFolder;
        StaticState.Reset();
        BundleIntegrity.Clear();
        BundleIntegrity.RequireListed = true;
        Host = new HeadlessHost();
        Host.Start();
        Preferences.DeleteKey(ContentStore.RuntimeDataPathPreferenceKey);
        if (remote)
        {
            Cdn = new FaultyLoopbackServer(Build.CdnFolder);
            RuntimeProperties.SetPropertyValue("CDN", Cdn.BaseUrl);
        }
    }

    public string Root { get; }

    public string ContentDir { get; }

    public string BuildDir { get; }

    public ContentBuildResult Build { get; }

    public HeadlessHost Host { get; }

    public FaultyLoopbackServer? Cdn { get; private set; }

    public void Initialize()
    {
        AsyncOperationHandle<IResourceLocator> h = ContentStore.InitializeAsync(false);
        Assert.True(Host.RunUntil(() => h.IsDone, 120));
        Assert.True(h.Status == AsyncOperationStatus.Succeeded, h.OperationException?.Message);
        h.Release();
    }

    /// <summary>Runs frames (1 ms apart, so worker threads get real time) until the handle is done; fails after 10 s.</summary>
    public void Finish(AsyncOperationHandle handle) => Assert.True(RunUntil(() => handle.IsDone), "operation did not finish");

    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }

        return true;
    }

    public string PackedBundle(string group) => Directory.GetFiles(Path.Combine(Build.PackedFolder, "AB"), group.ToLowerInvariant() + "_*.bundle").Single();

    public static void WriteContent(string dir, bool remote, Action<JsonObject>? editManifest)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.json"), """{ "value": 42, "size": [7, 8], "m_Hidden": 9, "nosuchfield": 1, "entries": [ { "m_Count": 3 }, { "flag": false } ] }""");
        File.WriteAllText(Path.Combine(dir, "a.lua"), "return 'a'");
        File.WriteAllText(Path.Combine(dir, "b.lua"), "return 'b'");
        File.WriteAllText(Path.Combine(dir, "c.lua"), "return 'c'");
        File.WriteAllText(Path.Combine(dir, "box.prefab.json"), """
            { "name": "Box", "layer": 3, "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0] },
              "components": [ { "type": "TestMarker", "fields": { "speed": 5, "title": "box" } }, { "type": "NoSuchComponent" } ],
              "children": [ { "name": "Art", "active": false } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "level.scene.json"), """{ "name": "Level", "objects": [ { "name": "Ground" }, { "name": "Sun" } ] }""");
        var manifest = new JsonObject
        {
            ["remote"] = remote,
            ["cdnProperty"] = "CDN",
            ["groups"] = new JsonArray
            {
                Group("Settings", false, ("TestConfig", "config.json", "json", "Settings")),
                Group("Lua", remote, ("Assets/LuaPublish/a.lua.bytes", "a.lua", "text", "Lua"), ("Assets/LuaPublish/b.lua.bytes", "b.lua", "text", "Lua"), ("Assets/LuaPublish/c.lua.bytes", "c.lua", "text", "Lua")),
                Group("Prefabs", false, ("Box", "box.prefab.json", "prefab", "Prefab")),
                Group("Scenes", false, ("Level", "level.scene.json", "scene", "Scene")),
            },
        };
        editManifest?.Invoke(manifest);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static JsonObject Group(string name, bool remote, params (string Address, string File, string Kind, string Label)[] entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            list.Add(new JsonObject { ["address"] = e.Address, ["file"] = e.File, ["kind"] = e.Kind, ["labels"] = new JsonArray(e.Label) });
        }

        return new JsonObject { ["name"] = name, ["remote"] = remote, ["entries"] = list };
    }

    public void Dispose()
    {
        ContentStore.InternalIdTransformFunc = null;
        Host.Dispose();
        Cdn?.Dispose();
        StaticState.Reset();
        EngineConsole.Quiet = false;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
