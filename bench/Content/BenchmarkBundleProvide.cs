using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Hosting;
using ZnEngine;

namespace Bench.Content;

/// <summary>
/// Provide and release of one packed bundle (64 KiB of text) through the client's bundle provider against the
/// platform's own provider, each reading the same bytes from the packed folder and checking them against the catalog.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBundleProvide
{
    private string _root = string.Empty;
    private HeadlessHost? _host;
    private IResourceLocation? _zn;
    private IResourceLocation? _platform;

    [GlobalSetup]
    public void Setup()
    {
        ZnEngineModule.Register();
        _root = Path.Combine(Path.GetTempPath(), "zn-bench-provide-" + Environment.ProcessId);
        ContentBuildResult zn = Build("zn", ZnEngineModule.BundleFormat);
        ContentBuildResult platform = Build("platform", BundleFormats.Platform);
        EngineConsole.Quiet = true;
        AppPaths.PersistentDataPath = Path.Combine(_root, "persist");
        AppPaths.PackedDataPath = zn.PackedFolder;
        ContentStore.Reset();
        _host = new HeadlessHost();
        _host.Start();
        ContentStore.InitializeAsync().WaitForCompletion();
        _zn = BundleOf(ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.Locator);

        // The platform build's catalog gives its bundle location (and records the bundle for the load-time check).
        ContentCatalog catalog = ContentCatalog.Parse(File.ReadAllText(Path.Combine(platform.PackedFolder, "catalog_1.json")));
        RuntimeProperties.SetPropertyValue(ContentStore.RuntimePathProperty, platform.PackedFolder);
        _platform = BundleOf(catalog.CreateLocator("PlatformBench"));
        ContentStore.SetStandardProperties();
    }

    private ContentBuildResult Build(string name, string format)
    {
        string content = Path.Combine(_root, name);
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "big.txt"), string.Concat(Enumerable.Repeat("bundle provider benchmark text ", 2114)));
        var manifest = new JsonObject
        {
            ["remote"] = false,
            ["bundleFormat"] = format,
            ["groups"] = new JsonArray { new JsonObject { ["name"] = name + "Group", ["entries"] = new JsonArray { new JsonObject { ["address"] = name + "/Big", ["file"] = "big.txt", ["kind"] = "text" } } } },
        };
        File.WriteAllText(Path.Combine(content, "manifest.json"), manifest.ToJsonString());
        return ContentBuilder.Build(content, Path.Combine(_root, name + "-build"));
    }

    private static IResourceLocation BundleOf(IResourceLocator locator)
    {
        foreach (object key in locator.Keys)
        {
            if (key is string k && k.EndsWith(".bundle", StringComparison.Ordinal) && locator.Locate(k, null, out IList<IResourceLocation>? found) && found is { Count: > 0 })
            {
                return found[0];
            }
        }

        throw new InvalidOperationException("no bundle location");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        ContentStore.Reset();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int ZnAssetBundleProvider() => ProvideAndRelease(_zn!);

    [Benchmark(Baseline = true)]
    public int PlatformAssetBundleProvider() => ProvideAndRelease(_platform!);

    private int ProvideAndRelease(IResourceLocation location)
    {
        AsyncOperationHandle<IAssetBundleResource> h = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(location);
        int entries = h.WaitForCompletion()?.GetAssetBundle()?.EntryCount ?? throw new InvalidOperationException(h.OperationException?.Message);
        h.Release();

        // Completions deferred by the load run here, as they would on the next frame.
        _host!.RunFrame();
        return entries;
    }
}
