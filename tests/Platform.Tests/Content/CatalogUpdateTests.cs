using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Platform.Tests.Content;

public sealed class CatalogUpdateTests
{
    [Fact]
    public void UpdateCatalogs_AgainstLoopbackCdn_ReplacesLocatorCacheAndHash()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        ResourceLocatorInfo info = ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!;
        string packedHash = File.ReadAllText(Path.Combine(env.Build.PackedFolder, "catalog_1.hash"));
        Assert.Equal(packedHash, info.LocalHash);

        AsyncOperationHandle<List<string>> unchanged = ContentStore.CheckForCatalogUpdates(false);
        env.Finish(unchanged);
        Assert.Equal(AsyncOperationStatus.Succeeded, unchanged.Status);
        Assert.Empty(unchanged.Result);
        unchanged.Release();

        // Publish a second version with one more address on the CDN.
        string v2Content = Path.Combine(env.Root, "content2");
        ContentTestEnvironment.WriteContent(v2Content, true, m => ((JsonArray)m["groups"]!).Add(
            ContentTestEnvironment.Group("Extra", true, ("Extra", "a.lua", "text", "Extra"))));
        ContentBuildResult v2 = ContentBuilder.Build(v2Content, Path.Combine(env.Root, "build2"));
        foreach (string f in Directory.GetFiles(v2.CdnFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(env.Build.CdnFolder, Path.GetRelativePath(v2.CdnFolder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }

        string remoteHash = File.ReadAllText(Path.Combine(v2.CdnFolder, "StandaloneLinux64", "catalog_1.hash"));

        AsyncOperationHandle<List<string>> check = ContentStore.CheckForCatalogUpdates(false);
        env.Finish(check);
        Assert.Equal(new[] { ContentStore.MainCatalogId }, check.Result);
        check.Release();

        AsyncOperationHandle<List<IResourceLocator>> update = ContentStore.UpdateCatalogs(null, false);
        env.Finish(update);
        Assert.True(update.Status == AsyncOperationStatus.Succeeded, update.OperationException?.Message);
        Assert.Single(update.Result);
        Assert.Same(update.Result[0], ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.Locator);
        Assert.Equal(remoteHash, info.LocalHash);
        Assert.True(ContentStore.TryLocate("Extra", null, out _));
        (string cacheHash, string cacheJson) = ContentStore.CachedCatalogPaths!.Value;
        Assert.Equal(remoteHash, File.ReadAllText(cacheHash));
        Assert.Equal(ContentCatalog.ComputeHash(File.ReadAllText(cacheJson)), remoteHash);
        update.Release();

        // The new address loads from the CDN; a later start uses the cached catalog.
        AsyncOperationHandle<TextAsset> extra = ContentStore.LoadAssetAsync<TextAsset>("Extra");
        env.Finish(extra);
        Assert.Equal("return 'a'", extra.Result.Text);
        extra.Release();
    }

    [Fact]
    public void CheckAndUpdate_SynchronousWaits_ReturnTheirResults()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.LocalHash = "null";
        Assert.Equal(new[] { ContentStore.MainCatalogId }, ContentStore.CheckForCatalogUpdates().WaitForCompletion());
        Assert.Single(ContentStore.UpdateCatalogs().WaitForCompletion());
    }

    [Fact]
    public void CheckForCatalogUpdates_CdnDown_FailsAndLocalHashNullForcesChange()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        env.Cdn!.Mode = LoopbackMode.NotFound;
        AsyncOperationHandle<List<string>> failed = ContentStore.CheckForCatalogUpdates(false);
        env.Finish(failed);
        Assert.Equal(AsyncOperationStatus.Failed, failed.Status);
        Assert.Contains("catalog_1.hash", failed.OperationException!.Message, StringComparison.Ordinal);
        failed.Release();

        env.Cdn.Mode = LoopbackMode.Normal;
        ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.LocalHash = "null";
        AsyncOperationHandle<List<string>> forced = ContentStore.CheckForCatalogUpdates(false);
        env.Finish(forced);
        Assert.Equal(new[] { ContentStore.MainCatalogId }, forced.Result);
        forced.Release();
    }

    [Fact]
    public void TransformHook_MovesCatalogRequestsToABackupCdn()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        string v2Content = Path.Combine(env.Root, "content2");
        ContentTestEnvironment.WriteContent(v2Content, true, m => ((JsonArray)m["groups"]!).Add(
            ContentTestEnvironment.Group("Extra", true, ("Extra", "b.lua", "text", "Extra"))));
        ContentBuildResult v2 = ContentBuilder.Build(v2Content, Path.Combine(env.Root, "build2"));
        using var backup = new FaultyLoopbackServer(v2.CdnFolder);
        string primary = env.Cdn!.BaseUrl;
        env.Cdn.Mode = LoopbackMode.NotFound;
        ContentStore.InternalIdTransformFunc = loc => loc.InternalId.Contains("catalog_1", StringComparison.Ordinal)
            ? loc.InternalId.Replace(primary, backup.BaseUrl, StringComparison.Ordinal)
            : loc.InternalId;

        AsyncOperationHandle<List<IResourceLocator>> update = ContentStore.UpdateCatalogs(null, false);
        env.Finish(update);

        Assert.True(update.Status == AsyncOperationStatus.Succeeded, update.OperationException?.Message);
        Assert.True(ContentStore.TryLocate("Extra", null, out _));
        Assert.DoesNotContain(env.Cdn.RequestLog, r => r.Contains("catalog_1", StringComparison.Ordinal));
        Assert.Contains(backup.RequestLog, r => r.EndsWith("catalog_1.json", StringComparison.Ordinal));
        update.Release();
    }

    [Fact]
    public void UpdateCatalogs_CatalogNotMatchingItsHash_IsRefusedAndLocatorKept()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        IResourceLocator before = ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.Locator;
        string target = Path.Combine(env.Build.CdnFolder, "StandaloneLinux64");
        File.AppendAllText(Path.Combine(target, "catalog_1.json"), " ");
        File.WriteAllText(Path.Combine(target, "catalog_1.hash"), "0000");

        AsyncOperationHandle<List<IResourceLocator>> update = ContentStore.UpdateCatalogs(null, false);
        env.Finish(update);

        Assert.Equal(AsyncOperationStatus.Failed, update.Status);
        Assert.Contains("does not match its hash", update.OperationException!.Message, StringComparison.Ordinal);
        Assert.Same(before, ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.Locator);
        update.Release();
    }

    [Fact]
    public void UpdateCatalogs_DownloadedCatalogPointingOutsideContent_IsRefused()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        string target = Path.Combine(env.Build.CdnFolder, "StandaloneLinux64");
        ContentCatalog catalog = ContentCatalog.Parse(File.ReadAllText(Path.Combine(target, "catalog_1.json")));
        catalog.Locations.Add(new CatalogLocation { Keys = { "Passwords" }, InternalId = "/etc/passwd", Provider = typeof(Platform.Content.Providers.TextDataProvider).FullName!, Type = "string" });
        string json = catalog.ToJson();
        File.WriteAllText(Path.Combine(target, "catalog_1.json"), json);
        File.WriteAllText(Path.Combine(target, "catalog_1.hash"), ContentCatalog.ComputeHash(json));

        AsyncOperationHandle<List<IResourceLocator>> update = ContentStore.UpdateCatalogs(null, false);
        env.Finish(update);

        Assert.Equal(AsyncOperationStatus.Failed, update.Status);
        Assert.Contains("Passwords", update.OperationException!.Message, StringComparison.Ordinal);
        Assert.False(ContentStore.TryLocate("Passwords", null, out _));
        update.Release();
    }

    [Fact]
    public void Initialize_CachedHashWithoutItsCatalog_IsNoCache_ThePackedCatalogLoads()
    {
        using var env = new ContentTestEnvironment(remote: true);
        ContentStore.SetStandardProperties();
        RuntimeData data = RuntimeData.Parse(File.ReadAllText(Path.Combine(env.Build.PackedFolder, RuntimeData.FileName)));
        string cacheHash = ContentStore.ResolveInternalId(data.CatalogLocations[1].InternalId);
        Directory.CreateDirectory(Path.GetDirectoryName(cacheHash)!);
        File.WriteAllText(cacheHash, "0000");
        env.Initialize();
        string packedHash = File.ReadAllText(Path.Combine(env.Build.PackedFolder, "catalog_1.hash"));
        Assert.Equal(packedHash, ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.LocalHash);
        Assert.True(ContentStore.TryLocate("TestConfig", null, out _));
    }

    [Fact]
    public void Initialize_RuntimeDataPreference_OverridesPackedPath()
    {
        using var env = new ContentTestEnvironment();
        Platform.Core.Preferences.SetString(ContentStore.RuntimeDataPathPreferenceKey, Path.Combine(env.Root, "missing", "settings.json"));
        AsyncOperationHandle<IResourceLocator> h = ContentStore.InitializeAsync(false);
        env.Finish(h);
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("missing", h.OperationException!.Message, StringComparison.Ordinal);
        h.Release();
        Platform.Core.Preferences.DeleteKey(ContentStore.RuntimeDataPathPreferenceKey);
    }
}

public sealed class RuntimeDataTests
{
    [Fact]
    public void RuntimeData_ReadSynchronouslyThroughJsonProvider_GivesCatalogLocations()
    {
        using var env = new ContentTestEnvironment(remote: true);
        var location = new ResourceLocationBase("RuntimeData", ContentStore.RuntimeDataPath, typeof(Platform.Content.Providers.JsonAssetProvider).FullName!, typeof(RuntimeData));
        AsyncOperationHandle<RuntimeData> h = ContentStore.ResourceManager.ProvideResource<RuntimeData>(location);
        RuntimeData data = h.WaitForCompletion();

        Assert.Equal(3, data.CatalogLocations.Count);
        Assert.Equal("{CDN}/StandaloneLinux64/catalog_1.hash", data.CatalogLocations[0].InternalId);
        Assert.Equal(3, data.MaxConcurrentWebRequests);
        Assert.Equal(env.Cdn!.BaseUrl + "/StandaloneLinux64/catalog_1.hash", ContentStore.ResolveInternalId(data.CatalogLocations[0].InternalId));
        h.Release();
    }

    [Fact]
    public void WebRequestOverride_AdjustsContentRequests()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        var seen = new List<string>();
        ContentStore.WebRequestOverride = r => seen.Add(r.Url);
        try
        {
            AsyncOperationHandle<List<string>> check = ContentStore.CheckForCatalogUpdates(false);
            env.Finish(check);
            Assert.Equal(AsyncOperationStatus.Succeeded, check.Status);
            Assert.Single(seen);
            Assert.EndsWith("/catalog_1.hash", seen[0], StringComparison.Ordinal);
            check.Release();
        }
        finally
        {
            ContentStore.WebRequestOverride = null;
        }
    }
}
