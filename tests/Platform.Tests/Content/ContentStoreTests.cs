using Platform.Content;
using Platform.Content.Bundles;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Scene;

namespace Platform.Tests.Content;

public sealed class ContentStoreTests
{
    [Fact]
    public void LoadAssetAsync_CompletionSubscribedAfterCall_FiresOnLaterFrameNotInline()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        int frameAtCall = Time.FrameCount;
        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        int fired = 0;
        float progressAtCompletion = -1;
        int frameAtCompletion = -1;
        h.Completed += c =>
        {
            fired++;
            progressAtCompletion = c.PercentComplete;
            frameAtCompletion = Time.FrameCount;
        };
        Assert.False(h.IsDone);
        Assert.Equal(0, fired);

        env.Finish(h);
        env.Host.RunFrame();
        Assert.Equal(1, fired);
        Assert.Equal(1f, progressAtCompletion);
        Assert.True(frameAtCompletion > frameAtCall);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        TestConfig config = h.Result;
        Assert.Equal(42, config.value);
        Assert.Equal("default", config.label);
        Assert.Equal(new System.Numerics.Vector2(7, 8), config.size);
        Assert.Equal(9, config.Hidden);
        Assert.Equal(new[] { (3, true), (20, false) }, config.entries.Select(e => (e.Count, e.flag)));

        // A subscription to a finished operation is also called later, never inside the subscription.
        int late = 0;
        h.Completed += _ => late++;
        Assert.Equal(0, late);
        env.Host.RunFrame();
        Assert.Equal(1, late);
        h.Release();
    }

    [Fact]
    public void TwoLoads_ShareOneOperation_BundleUnloadsAndDestroyedFiresOnlyAfterBothRelease()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<TestConfig> first = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        AsyncOperationHandle<TestConfig> second = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        Assert.Equal(first, second);
        int destroyed = 0;
        first.Destroyed += _ => destroyed++;
        env.Finish(first);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, AssetBundle.LoadedCount);

        first.Release();
        Assert.True(second.IsValid());
        Assert.Equal(0, destroyed);
        Assert.Equal(1, AssetBundle.LoadedCount);

        second.Release();
        Assert.Equal(1, destroyed);
        Assert.False(second.IsValid());
        Assert.Equal(0, AssetBundle.LoadedCount);
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
    }

    [Fact]
    public void WaitForCompletion_OnMainThread_FinishesInsideTheWaitWithoutFrames()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        int frame = Time.FrameCount;
        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        bool completedInsideWait = false;
        h.Completed += _ => completedInsideWait = true;

        TestConfig config = h.WaitForCompletion();

        Assert.True(completedInsideWait);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(42, config.value);

        AsyncOperationHandle<SceneObject> instance = ContentStore.InstantiateAsync("Box");
        Assert.NotNull(instance.WaitForCompletion());
        Assert.True(ContentStore.ReleaseInstance(instance.Result));
        h.Release();
    }

    [Theory]
    [InlineData("NoSuchKey")]
    [InlineData("Assets/LuaPublish/missing.lua.bytes")]
    public void LoadAssetAsync_MissingKey_FailsNamingTheKeyWithFinalProgressOne(string key)
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>(key);
        float progress = -1;
        h.Completed += c => progress = c.PercentComplete;
        env.Finish(h);
        env.Host.RunFrame();

        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.IsType<InvalidKeyException>(h.OperationException);
        Assert.Contains(key, h.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(1f, progress);
        h.Release();
    }

    [Fact]
    public void LoadAssetAsync_ProviderFailure_FailsNamingTheLocation()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        File.Delete(env.PackedBundle("Settings"));
        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        float progress = -1;
        h.Completed += c => progress = c.PercentComplete;
        env.Finish(h);
        env.Host.RunFrame();

        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("TestConfig", h.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(1f, progress);
        h.Release();
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
    }

    [Fact]
    public void TamperedBundle_IsRefusedAndNeverLoaded()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        string path = env.PackedBundle("Settings");
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);

        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        env.Finish(h);

        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("refused", h.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(0, AssetBundle.LoadedCount);
        h.Release();
    }

    [Fact]
    public void TransformHook_RewritesInternalIdsBeforeProvidersReadThem()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        string original = env.PackedBundle("Settings");
        string movedDir = Path.Combine(env.Root, "moved");
        Directory.CreateDirectory(movedDir);
        string moved = Path.Combine(movedDir, Path.GetFileName(original));
        File.Move(original, moved);
        var seen = new List<string>();
        ContentStore.InternalIdTransformFunc = loc =>
        {
            seen.Add(loc.PrimaryKey);
            return loc.InternalId.EndsWith(".bundle", StringComparison.Ordinal) ? moved : loc.InternalId;
        };

        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        env.Finish(h);

        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Contains("TestConfig", seen);
        Assert.Contains(Path.GetFileName(original), seen);
        h.Release();
    }

    [Fact]
    public void LocationQueries_LabelsInCatalogOrder_UnionAndIntersection()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<IList<IResourceLocation>> lua = ContentStore.LoadResourceLocationsAsync("Lua");
        env.Finish(lua);
        Assert.Equal(["Assets/LuaPublish/a.lua.bytes", "Assets/LuaPublish/b.lua.bytes", "Assets/LuaPublish/c.lua.bytes"], lua.Result.Select(l => l.PrimaryKey));
        Assert.All(lua.Result, l => Assert.Single(l.Dependencies));
        lua.Release();

        AsyncOperationHandle<IList<IResourceLocation>> union = ContentStore.LoadResourceLocationsAsync(new object[] { "TestConfig", "Lua", "TestConfig" }, MergeMode.Union);
        AsyncOperationHandle<IList<IResourceLocation>> both = ContentStore.LoadResourceLocationsAsync(new object[] { "Lua", "Assets/LuaPublish/b.lua.bytes" }, MergeMode.Intersection);
        AsyncOperationHandle<IList<IResourceLocation>> typed = ContentStore.LoadResourceLocationsAsync("Lua", typeof(SceneObject));
        env.Finish(typed);
        Assert.Equal(["TestConfig", "Assets/LuaPublish/a.lua.bytes", "Assets/LuaPublish/b.lua.bytes", "Assets/LuaPublish/c.lua.bytes"], union.Result.Select(l => l.PrimaryKey));
        Assert.Equal(["Assets/LuaPublish/b.lua.bytes"], both.Result.Select(l => l.PrimaryKey));
        Assert.Empty(typed.Result);
        union.Release();
        both.Release();
        typed.Release();
    }

    [Fact]
    public void LoadAssetsAsync_Label_CallsBackPerItemInCatalogOrderThenCompletes()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        var order = new List<string>();
        bool completedAfterItems = false;
        AsyncOperationHandle<IList<TextAsset>> h = ContentStore.LoadAssetsAsync<TextAsset>("Lua", t => order.Add(t.Text));
        h.Completed += _ => completedAfterItems = order.Count == 3;
        env.Finish(h);

        Assert.Equal(["return 'a'", "return 'b'", "return 'c'"], order);
        Assert.True(completedAfterItems);
        Assert.Equal(3, h.Result.Count);
        h.Release();
        Assert.Equal(0, AssetBundle.LoadedCount);
    }

    [Fact]
    public void InstantiateAsync_BuildsFromPrefab_ReleaseInstanceDestroysAndUnloads()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<SceneObject> h = ContentStore.InstantiateAsync("Box");
        env.Finish(h);
        SceneObject box = h.Result;
        TestMarker marker = box.GetComponent<TestMarker>()!;
        Assert.Equal(5, marker.speed);
        Assert.Equal("box", marker.title);
        Assert.True(marker.awoke, "fields are set before the behaviour wakes");
        Assert.Equal(3, box.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal(90f, box.Transform.LocalEulerAngles.Y, 3);
        Assert.False(box.Transform.GetChild(0).SceneObject.ActiveSelf);

        Assert.True(ContentStore.ReleaseInstance(box));
        env.Host.RunFrame();
        Assert.True(box.IsDestroyed);
        Assert.False(ContentStore.ReleaseInstance(box));
        Assert.Equal(0, AssetBundle.LoadedCount);
    }

    [Fact]
    public void ReleaseWhileLoading_DestroysAfterTheLoadAndLeavesNothingLoaded()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        int destroyed = 0;
        h.Destroyed += _ => destroyed++;
        h.Release();
        env.Host.RunFrames(30);

        Assert.Equal(1, destroyed);
        Assert.Equal(0, AssetBundle.LoadedCount);
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
    }

    [Fact]
    public void LoadSceneAsync_SingleReplacesScenes_UnloadReleasesBundle()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<SceneInstance> h = ContentStore.LoadSceneAsync("Level", LoadSceneMode.Single);
        env.Finish(h);

        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Platform.Scene.Scene scene = h.Result.Scene!;
        Assert.Same(scene, World.ActiveScene);
        Assert.Equal(["Ground", "Sun"], scene.RootObjects.Select(o => o.Name));

        AsyncOperationHandle<SceneInstance> unload = ContentStore.UnloadSceneAsync(h);
        env.Finish(unload);
        Assert.False(scene.IsLoaded);
        Assert.False(h.IsValid());
        Assert.Equal(0, AssetBundle.LoadedCount);
        unload.Release();
    }

    [Fact]
    public void GetDownloadSize_CountsRemoteBundlesOnlyUntilCached()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        AsyncOperationHandle<long> size = ContentStore.GetDownloadSizeAsync("Lua");
        AsyncOperationHandle<long> local = ContentStore.GetDownloadSizeAsync("TestConfig");
        env.Finish(local);
        long luaBundle = new FileInfo(Directory.GetFiles(Path.Combine(env.Build.CdnFolder, "StandaloneLinux64"), "lua_*.bundle").Single()).Length;
        Assert.Equal(luaBundle, size.Result);
        Assert.Equal(0, local.Result);
        size.Release();
        local.Release();

        AsyncOperationHandle<IList<TextAsset>> load = ContentStore.LoadAssetsAsync<TextAsset>("Lua", null);
        env.Finish(load);
        Assert.Equal(AsyncOperationStatus.Succeeded, load.Status);
        load.Release();
        AsyncOperationHandle<long> after = ContentStore.GetDownloadSizeAsync("Lua");
        env.Finish(after);
        Assert.Equal(0, after.Result);
        after.Release();
    }

    [Fact]
    public void LoadAssetAsync_BytesAndArrayRequests_ReadTheOneEntry()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        AsyncOperationHandle<byte[]> bytes = ContentStore.LoadAssetAsync<byte[]>("Assets/LuaPublish/b.lua.bytes");
        AsyncOperationHandle<TextAsset[]> parts = ContentStore.LoadAssetAsync<TextAsset[]>("Assets/LuaPublish/b.lua.bytes");
        AsyncOperationHandle<string> text = ContentStore.LoadAssetAsync<string>("Assets/LuaPublish/b.lua.bytes");
        env.Finish(text);
        env.Finish(parts);

        Assert.Equal("return 'b'"u8.ToArray(), bytes.Result);
        Assert.Equal("return 'b'", Assert.Single(parts.Result).Text);
        Assert.Equal("return 'b'", text.Result);
        bytes.Release();
        parts.Release();
        text.Release();
        Assert.Equal(0, AssetBundle.LoadedCount);
    }
}
