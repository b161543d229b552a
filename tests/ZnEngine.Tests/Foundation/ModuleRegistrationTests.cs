using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Foundation;

/// <summary>A settings kind of the client's own, read from a line-per-entry text file.</summary>
public sealed class PhraseBook
{
    public List<string> Lines { get; } = new();
}

public sealed class ModuleRegistrationTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();
    private readonly TempFolder _root = new("zn-modules");

    public void Dispose()
    {
        _state.Dispose();
        _root.Dispose();
    }

    private static void RegisterPhrasebook() => ContentKinds.Register(new ContentKind(
        "phrasebook",
        nameof(PhraseBook),
        typeof(PhraseBook),
        Loader: static (e, _) =>
        {
            var book = new PhraseBook();
            book.Lines.AddRange(System.Text.Encoding.UTF8.GetString(e.Data).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            return book;
        },
        BuildStep: static (source, data) => data.Length > 0 ? data : throw new InvalidDataException($"'{source}' is empty")));

    private string WriteContent(string bundleFormat, string phrases)
    {
        string dir = _root.Combine("content");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "phrases.txt"), phrases);
        File.WriteAllText(Path.Combine(dir, "holder.prefab.json"), """
            { "name": "Holder", "components": [ { "type": "ConfigManager", "enabled": false } ] }
            """);
        var entries = new JsonArray
        {
            new JsonObject { ["address"] = "Phrases", ["file"] = "phrases.txt", ["kind"] = "phrasebook" },
            new JsonObject { ["address"] = "Holder", ["file"] = "holder.prefab.json", ["kind"] = "prefab" },
        };
        var manifest = new JsonObject
        {
            ["remote"] = false,
            ["bundleFormat"] = bundleFormat,
            ["groups"] = new JsonArray { new JsonObject { ["name"] = "Client", ["entries"] = entries } },
        };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString());
        return dir;
    }

    [Fact]
    public void KindAndComponent_RegisteredOutsideThePlatform_LoadFromABuiltBundle()
    {
        RegisterPhrasebook();
        ContentBuildResult build = ContentBuilder.Build(WriteContent(BundleFormats.Platform, "你好\nhello\n"), _root.Combine("build"));
        AppPaths.PackedDataPath = build.PackedFolder;
        AppPaths.PersistentDataPath = _root.Combine("persist");
        BundleIntegrity.Clear();
        using var host = new HeadlessHost();
        host.Start();
        AsyncOperationHandle<IResourceLocator> init = ContentStore.InitializeAsync(false);
        init.WaitForCompletion();
        Assert.Equal(AsyncOperationStatus.Succeeded, init.Status);
        init.Release();

        AsyncOperationHandle<PhraseBook> book = ContentStore.LoadAssetAsync<PhraseBook>("Phrases");
        AsyncOperationHandle<SceneObject> holder = ContentStore.InstantiateAsync("Holder");
        book.WaitForCompletion();
        holder.WaitForCompletion();

        Assert.Equal(AsyncOperationStatus.Succeeded, book.Status);
        Assert.Equal(["你好", "hello"], book.Result.Lines);
        Assert.Equal(AsyncOperationStatus.Succeeded, holder.Status);
        ConfigManager? config = holder.Result.GetComponent<ConfigManager>();
        Assert.NotNull(config);
        Assert.False(config.Enabled);
    }

    [Fact]
    public void Builder_RunsTheKindsStep_AndWritesTheClientsBundleFormat()
    {
        RegisterPhrasebook();
        var empty = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(WriteContent(BundleFormats.Platform, string.Empty), _root.Combine("a")));
        Assert.Contains("phrases.txt", empty.Message, StringComparison.Ordinal);

        ContentBuildResult build = ContentBuilder.Build(WriteContent(ZnEngineModule.BundleFormat, "x"), _root.Combine("b"));
        using JsonDocument catalog = JsonDocument.Parse(File.ReadAllText(Path.Combine(build.PackedFolder, "catalog_1.json")));
        JsonElement bundle = catalog.RootElement.GetProperty("locations").EnumerateArray().First(l => l.GetProperty("type").GetString() == "IAssetBundleResource");
        Assert.Equal(ZnEngineModule.BundleProviderId, bundle.GetProperty("provider").GetString());
        Assert.Equal("ZnAssetBundleRequestOptions", bundle.GetProperty("data").GetProperty("type").GetString());
        JsonElement phrases = catalog.RootElement.GetProperty("locations").EnumerateArray().First(l => l.GetProperty("keys")[0].GetString() == "Phrases");
        Assert.Equal(nameof(PhraseBook), phrases.GetProperty("type").GetString());
    }
}
