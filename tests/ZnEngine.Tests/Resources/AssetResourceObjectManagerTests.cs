using Platform.Content;
using Platform.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Resources;

[Collection("Logger")]
public sealed class AssetResourceObjectManagerTests
{
    private static AsyncOperationHandle<TestConfig> ContentHandle(AssetResourceObject<TestConfig> request) => request.referenceObject!.Handle;

    [Fact]
    public void TwoRequests_ShareOneRecord_EachGetsItsCallback_ReleasingBothDestroysTheOperation()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<(TestConfig?, object?)>();
        AssetResourceObject<TestConfig> a = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (c, p) => calls.Add((c, p)), "a")!;
        AssetResourceObject<TestConfig> b = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (c, p) => calls.Add((c, p)), "b")!;
        Assert.Same(a.referenceObject, b.referenceObject);
        AsyncOperationHandle<TestConfig> shared = ContentHandle(a);
        Assert.True(env.RunUntil(() => calls.Count == 2));
        Assert.Equal(new object?[] { "a", "b" }, calls.Select(c => c.Item2));
        Assert.Same(calls[0].Item1, calls[1].Item1);
        Assert.Equal(42, calls[0].Item1!.value);
        Assert.Equal(2, shared.ReferenceCount);

        ZnResourceManager.ReleaseAsset(a);
        Assert.Equal(1, shared.ReferenceCount);
        ZnResourceManager.ReleaseAsset(calls[1].Item1);
        Assert.False(shared.IsValid());
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
        Assert.Equal(0, ZnResourceManager.GetAssetResourceObjectManager<TestConfig>().LoadedCount);
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void ReleaseWhileLoading_GetsNoCallback_ReferenceReturnsAtCompletion()
    {
        using var env = new ResourceTestEnvironment();
        int calls = 0;
        AssetResourceObject<TestConfig> a = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (_, _) => calls++, null)!;
        AsyncOperationHandle<TestConfig> shared = ContentHandle(a);
        ZnResourceManager.ReleaseAsset(a);
        Assert.True(env.RunUntil(() => !shared.IsValid()));
        env.Host.RunFrame();
        Assert.Equal(0, calls);
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
    }

    [Theory]
    [InlineData(10f, 2f, 10f)]
    [InlineData(2f, 10f, 11f)]
    public void TwoDelayedReleases_GiveOneReferenceAtOnce_PendingOneFallsDueAtTheLatestDeadline(float first, float second, float due)
    {
        using var env = new ResourceTestEnvironment();
        int done = 0;
        AssetResourceObject<TestConfig> a = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (_, _) => done++, null)!;
        AssetResourceObject<TestConfig> b = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (_, _) => done++, null)!;
        AsyncOperationHandle<TestConfig> shared = ContentHandle(a);
        Assert.True(env.RunUntil(() => done == 2));
        float t0 = Time.ElapsedTime;
        ZnResourceManager.ReleaseAsset(a, first);
        Assert.Equal(2, shared.ReferenceCount);
        env.AdvanceGameTime(1f);
        ZnResourceManager.ReleaseAsset(b, second);
        Assert.Equal(1, shared.ReferenceCount);

        ZnResourceManager.Update(t0 + due - 0.05f);
        Assert.Equal(1, shared.ReferenceCount);
        ZnResourceManager.Update(t0 + due + 5f);
        Assert.False(shared.IsValid());
    }

    [Fact]
    public void DelayedReleaseMarkedForSceneChange_FallsDueAtBeforeChangeScene()
    {
        using var env = new ResourceTestEnvironment();
        TestConfig? asset = null;
        AssetResourceObject<TestConfig> a = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (c, _) => asset = c, null)!;
        AsyncOperationHandle<TestConfig> shared = ContentHandle(a);
        Assert.True(env.RunUntil(() => asset is not null));
        ZnResourceManager.ReleaseAsset(asset, 100f, true);
        ZnResourceManager.Update(Time.ElapsedTime);
        Assert.True(shared.IsValid());
        ZnResourceManager.BeforeChangeScene();
        Assert.False(shared.IsValid());
    }

    [Fact]
    public void FailedLoad_CallsEveryWaitingRequestWithNull_LogsOnceThenHandleNotFind_AndLetsALaterLoadRetry()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<(TestConfig?, object?)>();
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(ZnResourceManager.LoadAssetAsync<TestConfig>("BrokenCfg", (c, p) => calls.Add((c, p)), i));
        }

        // A request released while loading hears nothing, but its reference is given back with the others.
        ZnResourceManager.ReleaseAsset(ZnResourceManager.LoadAssetAsync<TestConfig>("BrokenCfg", (c, p) => calls.Add((c, p)), 3));
        Assert.True(env.RunUntil(() => calls.Count == 3));
        Assert.Equal(new (TestConfig?, object?)[] { (null, 0), (null, 1), (null, 2) }, calls);
        env.Host.RunFrame();
        Assert.Equal(3, calls.Count);
        List<string> errors = env.Errors.ToList();
        Assert.Equal(4, errors.Count);
        Assert.StartsWith($"[ZnResourceManager-ResourceObjectManager](LoadAssetAsyncCallback)LoadAsset Failed:[{typeof(TestConfig)}],[", errors[0]);
        Assert.All(errors.Skip(1), e => Assert.StartsWith($"[ZnResourceManager-ResourceObjectManager](LoadAssetAsyncCallback)Handle Not Find:[{typeof(TestConfig)}],[", e));
        env.Host.RunFrame();
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
        Assert.Equal(0, ZnResourceManager.GetAssetResourceObjectManager<TestConfig>().LoadedCount);
    }

    [Fact]
    public void SynchronousLoad_ReturnsTheAsset_ReleaseByAssetGivesItsReferenceBack()
    {
        using var env = new ResourceTestEnvironment();
        TestConfig config = ZnResourceManager.LoadAsset<TestConfig>("TestConfig")!;
        Assert.Equal(42, config.value);
        Assert.NotEqual(0, ContentStore.ResourceManager.CachedOperationCount);
        ZnResourceManager.ReleaseAsset(config);
        env.Host.RunFrame();
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
        Assert.Empty(env.Errors);

        Assert.Null(ZnResourceManager.LoadAsset<TestConfig>("Nope"));
        Assert.Equal(
            ["[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[Nope]", "[ZnResourceManager](GetLocationByID)Invalid id:[-1], maxID:[1]"],
            env.Errors);
        Assert.Null(ZnResourceManager.LoadAsset<TestConfig>("BrokenCfg"));
        Assert.StartsWith("[ZnResourceManager-ResourceObjectManager]load failed, key:[", env.Errors.Last());
        env.Host.RunFrame();
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
    }

    [Fact]
    public void Releases_OfUnknownRequestsAndAssets_AreLogged()
    {
        using var env = new ResourceTestEnvironment();
        TestConfig? asset = null;
        AssetResourceObject<TestConfig> a = ZnResourceManager.LoadAssetAsync<TestConfig>("TestConfig", (c, _) => asset = c, null)!;
        Assert.True(env.RunUntil(() => asset is not null));
        ZnResourceManager.ReleaseAsset(a);
        ZnResourceManager.ReleaseAsset(a);
        ZnResourceManager.ReleaseAsset((AssetResourceObject<TestConfig>?)null);
        ZnResourceManager.ReleaseAsset(new TestConfig { Name = "Stray" });
        Assert.Equal(
            new[]
            {
                "[ZnResourceManager-ResourceObjectManager]resourceObject not found:[InvalidHandle]",
                $"[ZnResourceManager-ResourceObjectManager]Convert to AssetReferenceObject failed:[{typeof(TestConfig)}]",
                $"[ZnResourceManager-ResourceObjectManager](ReleaseAsset)referenceObject Not Find:[{typeof(TestConfig)}],[Stray (TestConfig)]",
            },
            env.Errors);
    }

    [Fact]
    public void LoadAssetsAsync_CallsBackPerAsset_RefusesARepeat_UntilReleaseAssets()
    {
        using var env = new ResourceTestEnvironment();
        var texts = new List<string>();
        ZnResourceManager.LoadAssetsAsync<TextAsset>("Texts", t => texts.Add(t.Text), false);
        ZnResourceManager.LoadAssetsAsync<TextAsset>("Texts", t => texts.Add(t.Text), false);
        Assert.Equal("[ZnResourceManager](LoadSceneObjectAssetsAsync)Load [Texts] repeat", Assert.Single(env.Errors));
        Assert.True(env.RunUntil(() => texts.Count == 3));
        Assert.Equal(["alpha", "beta", "gamma"], texts);
        Assert.NotEqual(0, ContentStore.ResourceManager.CachedOperationCount);

        ZnResourceManager.ReleaseAssets("Texts");
        Assert.Equal(0, ContentStore.ResourceManager.CachedOperationCount);
        ZnResourceManager.ReleaseAssets("Texts");
        ZnResourceManager.LoadAssetsAsync<TextAsset>("Texts", t => texts.Add(t.Text), true);
        Assert.Equal(6, texts.Count);

        // Released before it finished: the completion gives the load back.
        ZnResourceManager.ReleaseAssets("Texts");
        ZnResourceManager.LoadAssetsAsync<TextAsset>("Texts", null, false);
        ZnResourceManager.ReleaseAssets("Texts");
        Assert.True(env.RunUntil(() => ContentStore.ResourceManager.CachedOperationCount == 0));
        Assert.Single(env.Errors);
    }
}
