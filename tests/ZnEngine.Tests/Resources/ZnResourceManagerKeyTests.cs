/*
 * Pins down how keys become integer ids and locations, and how the facade answers bad keys, ids,
 * counts and strategies. A key gets its id on the first successful lookup, and the by-id calls
 * then use that number as an index. Exact log texts are compared in order, because they show which
 * check ran first. The last tests cover the facade before initialisation, with a missing strategy
 * table and with an empty one.
 */
using System.Numerics;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Scene;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Resources;

/// <summary>
/// Shares the xUnit collection with the other resource tests, so they run one after another over
/// the same static state.
/// </summary>
[Collection("Logger")]
public sealed class ZnResourceManagerKeyTests
{
    [Fact]
    public void ResourceKeyToID_IdsAreDenseStableAndSharedAcrossTypes()
    {
        using var env = new ResourceTestEnvironment();
        (string Key, Type Type, bool Instantiate, int Expected)[] table =
        {
            ("Box", typeof(SceneObject), true, 0),
            ("TestConfig", typeof(TestConfig), false, 1),
            ("Level", typeof(SceneInstance), false, 2),
            ("Box", typeof(TestConfig), false, 0),
            ("TestConfig", typeof(SceneObject), true, 1),
            ("Level", typeof(SceneInstance), false, 2),
        };
        // The first three rows hand out 0, 1 and 2 in order of first request. The last three ask
        // again, two of them with another type, and must get the same numbers.
        foreach (var row in table)
        {
            Assert.Equal(row.Expected, ZnResourceManager.ResourceKeyToID(row.Key, row.Type, row.Instantiate));
        }

        Assert.Equal(3, ZnResourceManager.ResourceIDCount);
        Assert.Equal("Box", ZnResourceManager.GetLocationByID(0)!.PrimaryKey);
        // Row four asked for "Box" as TestConfig, yet the location keeps the type of the first
        // request.
        Assert.Equal(typeof(SceneObject), ZnResourceManager.GetLocationByID(0)!.ResourceType);
        Assert.Equal(typeof(SceneInstance), ZnResourceManager.GetLocationByID(2)!.ResourceType);
        Assert.Empty(env.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Nope")]
    public void ResourceKeyToID_UnresolvableKey_IsMinusOneAndLoggedEachTime(string? key)
    {
        using var env = new ResourceTestEnvironment();
        // Three requests for asset, instance and scene go through different lookups, and each must
        // log; a failed key is not remembered. A null key prints as empty brackets, the same as an
        // empty string.
        Assert.Equal(-1, ZnResourceManager.ResourceKeyToID(key, typeof(TestConfig), false));
        Assert.Equal(-1, ZnResourceManager.ResourceKeyToID(key, typeof(SceneObject), true));
        Assert.Equal(-1, ZnResourceManager.ResourceKeyToID(key, typeof(SceneInstance), false));
        // A failed lookup uses up no id, so the next good key still gets 0.
        Assert.Equal(0, ZnResourceManager.ResourceIDCount);
        Assert.Equal(Enumerable.Repeat($"[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{key}]", 3), env.Errors);
    }

    [Fact]
    public void InstantiateAsync_UnresolvableKeyAfterInit_CallsBackWithNullAndLogsTheIdError()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<(SceneObject?, object?)>();
        // The callback has run by the time the call returns, since no frame is run before the list
        // is checked. The caller's parameter is passed through even though the object is null.
        Assert.Null(ZnResourceManager.InstantiateAsync("Nope", (go, p) => calls.Add((go, p)), 0, "param"));
        Assert.Null(ZnResourceManager.InstantiateAsync(null, (go, p) => calls.Add((go, p)), 0, "param"));
        Assert.Equal(new (SceneObject?, object?)[] { (null, "param"), (null, "param") }, calls);
        // Each call logs twice: the key lookup fails and returns -1, then the by-id method rejects
        // that -1. The logged maxID is 0 because no key has been registered.
        Assert.Equal(
            [
                "[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[Nope]",
                "[ZnResourceManager](InstantiateByIDAsync)Invalid id:[-1], maxID:[0]",
                "[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[]",
                "[ZnResourceManager](InstantiateByIDAsync)Invalid id:[-1], maxID:[0]",
            ],
            env.Errors);
    }

    [Fact]
    public void ByIdOperations_OutsideTheRange_LogTheIdErrorOnly()
    {
        using var env = new ResourceTestEnvironment();
        // Registers one key, so 0 is the sole valid id. The tested values lie just below and just
        // above it.
        Assert.Equal(0, ZnResourceManager.ResourceKeyToID("Box", typeof(SceneObject), true));
        int calls = 0;
        foreach (int id in new[] { -1, 1 })
        {
            Assert.Null(ZnResourceManager.InstantiateByID(id, 0, Vector3.Zero));
            Assert.Null(ZnResourceManager.InstantiateByIDAsync(id, (_, _) => calls++, 0, null));
            // Strategy -5 and count 0 are invalid too, but the id is checked first, so neither is
            // reported.
            ZnResourceManager.CreateInstancePoolCacheByID(id, -5, 0, _ => calls++, null);
            Assert.Null(ZnResourceManager.GetLocationByID(id));
        }

        // One callback for each of the two ids, from InstantiateByIDAsync; the pool cache call
        // returns without calling back. The logged maxID is the number of ids, 1 here, so an id
        // equal to it is already out of range.
        Assert.Equal(2, calls);
        Assert.Equal(
            [
                "[ZnResourceManager](InstantiateByID)Invalid id:[-1], maxID:[1]",
                "[ZnResourceManager](InstantiateByIDAsync)Invalid id:[-1], maxID:[1]",
                "[ZnResourceManager](CreateInstancePoolCache)Invalid id:[-1], maxID:[1]",
                "[ZnResourceManager](GetLocationByID)Invalid id:[-1], maxID:[1]",
                "[ZnResourceManager](InstantiateByID)Invalid id:[1], maxID:[1]",
                "[ZnResourceManager](InstantiateByIDAsync)Invalid id:[1], maxID:[1]",
                "[ZnResourceManager](CreateInstancePoolCache)Invalid id:[1], maxID:[1]",
                "[ZnResourceManager](GetLocationByID)Invalid id:[1], maxID:[1]",
            ],
            env.Errors);
        Assert.Equal(0, ZnResourceManager.GetAllPoolResourceObjectCount());
    }

    [Fact]
    public void CreateInstancePoolCache_ByKeyChecksStrategyThenCount_ByIdChecksIdCountStrategy()
    {
        using var env = new ResourceTestEnvironment();
        // Strategy -1 and count 0 are both wrong; the log names the strategy, which shows that it
        // is checked first on the by-key path.
        ZnResourceManager.CreateInstancePoolCache("Box", -1, 0, null, null);
        ZnResourceManager.CreateInstancePoolCache("Box", 0, 0, null, null);
        int id = ZnResourceManager.ResourceKeyToID("Box", typeof(SceneObject), true);
        // The same two wrong values by id report the count instead. With the count raised to 1 in
        // the next call, the strategy check is reached.
        ZnResourceManager.CreateInstancePoolCacheByID(id, -1, 0, null, null);
        ZnResourceManager.CreateInstancePoolCacheByID(id, -1, 1, null, null);
        Assert.Equal(
            [
                "[ZnResourceManager](CreateInstancePoolCache)Invalid poolingStrategyType:[-1]",
                "[ZnResourceManager](CreateInstancePoolCache)Invalid count:[0]",
                "[ZnResourceManager](CreateInstancePoolCache)Invalid count:[0]",
                "[ZnResourceManager](CreateInstancePoolCache)Invalid poolingStrategyType:[-1]",
            ],
            env.Errors);
    }

    [Fact]
    public void TypedLookup_ArrayAndListAskForTheElementType_AndSkipLocationsWithoutAProvider()
    {
        using var env = new ResourceTestEnvironment();
        // An array or list type is reduced to its element type before matching, so both forms find
        // the single TestConfig document.
        Assert.Equal("TestConfig", ZnResourceManager.GetResourceLocationByLoadAsset("TestConfig", typeof(TestConfig[]))!.PrimaryKey);
        Assert.Equal("TestConfig", ZnResourceManager.GetResourceLocationByLoadAsset("TestConfig", typeof(IList<TestConfig>))!.PrimaryKey);
        // The key exists but belongs to a scene, so the type filter leaves nothing.
        Assert.Null(ZnResourceManager.GetResourceLocationByLoadAsset("Level", typeof(TestConfig)));

        // A locator listed first whose location no provider serves is passed over for the next one.
        IResourceLocation real = ZnResourceManager.GetResourceLocationByLoadAsset("TestConfig", typeof(TestConfig))!;
        var extra = new ResourceLocationMap("Extra");
        // Both locations sit under "Dual". The first fits by type, but no provider is registered
        // under its name, so the search has to go on to the second.
        extra.Add("Dual", new ResourceLocationBase("Dual", "nowhere", "NoSuchProvider", typeof(DataAsset)));
        extra.Add("Dual", real);
        ContentStore.AddResourceLocator(extra);
        Assert.Same(real, ZnResourceManager.GetResourceLocationByLoadAsset("Dual", typeof(TestConfig)));
        // Id registration must choose the same location as the direct lookup.
        Assert.Same(real, ZnResourceManager.GetLocationByID(ZnResourceManager.ResourceKeyToID("Dual", typeof(TestConfig), false)));
        Assert.Equal("Level", ZnResourceManager.GetResourceLocationByLoadScene("Level")!.PrimaryKey);
        // A prefab is not accepted as a scene here, and below a data asset is not accepted as
        // something to instantiate.
        Assert.Null(ZnResourceManager.GetResourceLocationByLoadScene("Box"));
        Assert.Equal("Box", ZnResourceManager.GetResourceLocationByInstantiate("Box")!.PrimaryKey);
        Assert.Null(ZnResourceManager.GetResourceLocationByInstantiate("TestConfig"));
    }

    [Fact]
    public void BeforeInit_InstantiateIsNeverPooled_EvenWithAStrategy()
    {
        // The strategy table is in the content, but Init is not run, so the facade has not read
        // it.
        using var env = new ResourceTestEnvironment(init: false);
        Assert.False(ZnResourceManager.IsInit());
        SceneObject? got = null;
        // Strategy 3 is a valid position in the table, so the lack of pooling comes from the
        // missing Init and not from a bad number.
        InstanceResourceObject? handle = ZnResourceManager.InstantiateAsync("Box", (go, _) => got = go, 3, null);
        Assert.NotNull(handle);
        Assert.True(env.RunUntil(() => got is not null));
        // Instantiating before Init goes by key and registers no id.
        Assert.Equal(0, ZnResourceManager.ResourceIDCount);
        ZnResourceManager.ReleaseInstance(got);
        // Destruction shows after a frame has run, so the check must not come straight after the
        // release.
        env.Host.RunFrame();
        Assert.True(got!.IsDestroyed);
        Assert.Equal(0, ZnResourceManager.GetAllPoolResourceObjectCount());
        Assert.Null(ZnResourceManager.GetSortCacheList());
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void Init_WithoutTheStrategyTable_FaultsAndStaysNotInitialised()
    {
        using var env = new ResourceTestEnvironment(withStrategies: false, init: false);
        // Called by hand because the environment's constructor asserts that Init succeeds, while
        // this test needs the faulted task.
        Task task = ZnResourceManager.Init();
        Assert.True(env.RunUntil(() => task.IsCompleted));
        Assert.True(task.IsFaulted);
        Assert.False(ZnResourceManager.IsInit());
    }

    [Fact]
    public void EmptyStrategyTable_InitSucceeds_AndNothingIsPooled()
    {
        // The table exists but has no rows, so Init succeeds and every strategy number is out of
        // range, 0 included.
        using var env = new ResourceTestEnvironment(withStrategies: false, extraSettings: new[] { ("PoolingStrategyTypeConfig", "{ \"poolingStrategyTypeConfigList\": [] }") });
        Assert.True(ZnResourceManager.IsInit());
        Assert.Null(ZnResourceManager.GetSortCacheList());
        SceneObject? got = null;
        ZnResourceManager.InstantiateAsync("Box", (go, _) => got = go, 0, null);
        Assert.True(env.RunUntil(() => got is not null));
        // The bad strategy is logged, but the object is still created and delivered; it is just
        // not pooled.
        Assert.Equal("[InstanceResourceManager](InstantiateAsync)Invalid poolingStrategyType:[0], key:[Box]", Assert.Single(env.Errors));
        ZnResourceManager.ReleaseInstance(got);
        // Asks for two pooled objects with the same missing strategy; the pool count below must
        // stay 0.
        ZnResourceManager.CreateInstancePoolCache("Box", 0, 2, null, null);
        env.Host.RunFrame();
        Assert.True(got!.IsDestroyed);
        Assert.Equal(0, ZnResourceManager.GetAllPoolResourceObjectCount());
    }
}
