using System.Numerics;
using Platform.Core;
using Platform.Scene;
using ZnEngine.ResourceManagement;
using static ZnEngine.Tests.Resources.ResourceTestEnvironment;

namespace ZnEngine.Tests.Resources;

[Collection("Logger")]
public sealed class InstanceResourceManagerTests
{
    private static readonly Vector3 s_FarAway = new(100000, 100000, 100000);

    private static SceneObject Spawn(ResourceTestEnvironment env, string key, int strategy)
    {
        SceneObject? got = null;
        bool called = false;
        ZnResourceManager.InstantiateAsync(key, (go, _) => { got = go; called = true; }, strategy, null);
        Assert.True(env.RunUntil(() => called), "no callback");
        Assert.NotNull(got);
        return got!;
    }

    [Fact]
    public void FreshInstance_ArrivesAtOriginDetached_ReleaseParksItUnderItsKeyHolder_NextRequestReusesItInline()
    {
        using var env = new ResourceTestEnvironment();
        Transform root = ZnResourceManager.InstanceManager.PoolRoot!;
        Assert.Equal("SceneObjectPool", root.SceneObject.Name);
        var calls = new List<(SceneObject?, object?)>();
        InstanceResourceObject handle = ZnResourceManager.InstantiateAsync("Box", (go, p) => calls.Add((go, p)), Default, "p1")!;
        Assert.Empty(calls);
        Assert.True(env.RunUntil(() => calls.Count == 1));
        SceneObject box = calls[0].Item1!;
        Assert.Equal("p1", calls[0].Item2);
        Assert.Null(box.Transform.Parent);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
        Assert.True(handle.IsDone);

        ZnResourceManager.ReleaseInstance(handle);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(Default));
        Transform holder = box.Transform.Parent!;
        Assert.Equal("Box", holder.SceneObject.Name);
        Assert.Same(root, holder.Parent);
        Assert.Equal(s_FarAway, box.Transform.Position);

        ZnResourceManager.InstantiateAsync("Box", (go, p) => calls.Add((go, p)), Default, "p2");
        Assert.Equal(2, calls.Count);
        Assert.Same(box, calls[1].Item1);
        Assert.Equal("p2", calls[1].Item2);
        Assert.Equal(0, ZnResourceManager.GetAllPoolResourceObjectCount());
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void StrategyOutOfTable_FallsBackToZero_NegativeStrategyDestroysOnRelease()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject pooled = Spawn(env, "Box", StrategyCount);
        Assert.Equal($"[InstanceResourceManager](InstantiateAsync)Invalid poolingStrategyType:[{StrategyCount}], key:[Box]", Assert.Single(env.Errors));
        ZnResourceManager.ReleaseInstance(pooled);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(Default));

        SceneObject unpooled = Spawn(env, "Ball", -1);
        ZnResourceManager.ReleaseInstance(unpooled);
        env.Host.RunFrame();
        Assert.True(unpooled.IsDestroyed);
        Assert.Equal(1, ZnResourceManager.GetAllPoolResourceObjectCount());
    }

    [Fact]
    public void Cap_ReleaseBeyondMaxCountDestroys()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject[] boxes = { Spawn(env, "Box", CapTwo), Spawn(env, "Box", CapTwo), Spawn(env, "Box", CapTwo) };
        foreach (SceneObject b in boxes)
        {
            ZnResourceManager.ReleaseInstance(b);
        }

        env.Host.RunFrame();
        Assert.Equal(2, ZnResourceManager.GetPoolResourceObjectCount(CapTwo));
        Assert.False(boxes[0].IsDestroyed);
        Assert.False(boxes[1].IsDestroyed);
        Assert.True(boxes[2].IsDestroyed);
    }

    [Fact]
    public void KeepTime_ExpiresAtTheFirstPassAtOrAfterTheDeadline_PassesRunEveryFiveSeconds()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", KeepTen);
        float t0 = Time.ElapsedTime;
        ZnResourceManager.ReleaseInstance(box);

        ZnResourceManager.Update(t0 + 9.9f);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(KeepTen));
        ZnResourceManager.Update(t0 + 10.5f);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(KeepTen));
        ZnResourceManager.Update(t0 + 14.9f);
        Assert.Equal(0, ZnResourceManager.GetPoolResourceObjectCount(KeepTen));
        env.Host.RunFrame();
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void SceneChange_ClearsOnlyStrategiesThatAskForIt_AndRemovesEmptiedHolders()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", Default);
        SceneObject ball = Spawn(env, "Ball", KeepOnSceneChange);
        SceneObject outside = Spawn(env, "Cone", Default);
        ZnResourceManager.ReleaseInstance(box);
        ZnResourceManager.ReleaseInstance(ball);
        Transform boxHolder = box.Transform.Parent!;
        Transform ballHolder = ball.Transform.Parent!;

        ZnResourceManager.BeforeChangeScene();

        // A scene change gives the engine frames before it completes; destroyed instances leave their holders then.
        env.Host.RunFrame();
        ZnResourceManager.AfterChangeScene();
        env.Host.RunFrame();
        Assert.True(box.IsDestroyed);
        Assert.True(boxHolder.IsDestroyed);
        Assert.False(ball.IsDestroyed);
        Assert.False(ballHolder.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        Assert.Equal(1, ZnResourceManager.GetAllPoolResourceObjectCount());
        Assert.Same(ball, Spawn(env, "Ball", KeepOnSceneChange));
    }

    [Fact]
    public void DeactivateOnEnter_AutoActivateOnHandOut()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", DeactivateActivate);
        ZnResourceManager.ReleaseInstance(box);
        Assert.False(box.ActiveSelf);
        Assert.Same(box, Spawn(env, "Box", DeactivateActivate));
        Assert.True(box.ActiveSelf);

        // Without the flags the active state is left alone.
        SceneObject ball = Spawn(env, "Ball", Default);
        ball.SetActive(false);
        ZnResourceManager.ReleaseInstance(ball);
        Assert.Same(ball, Spawn(env, "Ball", Default));
        Assert.False(ball.ActiveSelf);
    }

    [Fact]
    public void ForceAsync_PooledCallbackWaitsForTheNextTick_FreshOneComesFromTheCompletion()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", ForceAsync);
        ZnResourceManager.ReleaseInstance(box);
        var calls = new List<SceneObject?>();
        ZnResourceManager.InstantiateAsync("Box", (go, _) => calls.Add(go), ForceAsync, null);
        Assert.Empty(calls);
        ZnResourceManager.Update(Time.ElapsedTime);
        Assert.Equal(new SceneObject?[] { box }, calls);
    }

    [Theory]
    [InlineData(DetachKeepWorld, true)]
    [InlineData(DetachLocal, false)]
    [InlineData(Default, null)]
    public void PooledHandOut_DetachesAsTheStrategySays(int strategy, bool? keepsWorld)
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", strategy);
        ZnResourceManager.ReleaseInstance(box);
        Assert.Same(box, Spawn(env, "Box", strategy));
        if (keepsWorld is null)
        {
            Assert.NotNull(box.Transform.Parent);
            return;
        }

        Assert.Null(box.Transform.Parent);
        Assert.Equal(keepsWorld.Value ? s_FarAway : Vector3.Zero, box.Transform.Position);
    }

    [Fact]
    public void ReleaseWhileLoading_PoolsTheInstanceOnArrival_WithoutCallback()
    {
        using var env = new ResourceTestEnvironment();
        int calls = 0;
        InstanceResourceObject handle = ZnResourceManager.InstantiateAsync("Box", (_, _) => calls++, Default, null)!;
        ZnResourceManager.ReleaseInstance(handle);
        Assert.True(env.RunUntil(() => ZnResourceManager.GetPoolResourceObjectCount(Default) == 1));
        env.Host.RunFrames(2);
        Assert.Equal(0, calls);
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void RepeatedReleases_AreRefusedWithALogLine_AndNeverShareAnInstance()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", Default);
        ZnResourceManager.ReleaseInstance(box);
        ZnResourceManager.ReleaseInstance(box);
        Assert.Equal("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject not found:[Box], Check if Release repeat", Assert.Single(env.Errors));

        InstanceResourceObject handle = ZnResourceManager.InstantiateAsync("Box", null, Default, null)!;
        ZnResourceManager.ReleaseInstance(handle);
        ZnResourceManager.ReleaseInstance(handle);
        Assert.Equal("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject already in pool:[Box], Check if Release repeat", env.Errors.Last());
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(Default));

        SceneObject first = Spawn(env, "Box", Default);
        SceneObject second = Spawn(env, "Box", Default);
        Assert.NotSame(first, second);

        ZnResourceManager.ReleaseInstance((SceneObject?)null);
        Assert.Equal("[InstanceResourceManager](ReleaseInstance)Try to release null go", env.Errors.Last());
    }

    [Fact]
    public void FailedInstantiate_AnswersEveryCaller_EvenAReleasedOne_AndGivesItsReferenceBack()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<(SceneObject?, object?)>();
        ZnResourceManager.InstantiateAsync("BrokenBox", (go, p) => calls.Add((go, p)), Default, 1);
        InstanceResourceObject released = ZnResourceManager.InstantiateAsync("BrokenBox", (go, p) => calls.Add((go, p)), Default, 2)!;
        ZnResourceManager.ReleaseInstance(released);
        Assert.True(env.RunUntil(() => calls.Count == 2));
        Assert.Equal(new (SceneObject?, object?)[] { (null, 1), (null, 2) }, calls);
        Assert.Equal(Enumerable.Repeat("[InstanceResourceManager](InstantiateAsync)Instantiate SceneObject Failed:[0], key:[BrokenBox]", 2), env.Errors);
        env.Host.RunFrame();
        Assert.Equal(0, Platform.Content.ContentStore.ResourceManager.CachedOperationCount);
        Assert.Null(ZnResourceManager.Instantiate("BrokenBox", Default, Vector3.One));
    }

    [Fact]
    public void ReleasingAnUnpooledHandleAgain_AfterItWentBackToTheHandlePool_IsRefused()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject? got = null;
        InstanceResourceObject handle = ZnResourceManager.InstantiateAsync("Ball", (go, _) => got = go, -1, null)!;
        Assert.True(env.RunUntil(() => got is not null));
        ZnResourceManager.ReleaseInstance(handle);
        ZnResourceManager.ReleaseInstance(handle);
        Assert.Equal("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject already released, key:[], Check if Release repeat", Assert.Single(env.Errors));
        Assert.False(handle.IsReleased);
    }

    [Fact]
    public void Prewarm_OnEmptyPool_StartsOneInstantiationPerStep_CallbackBeforePooling()
    {
        using var env = new ResourceTestEnvironment();
        var poolCountAtCallback = new List<int>();
        ZnResourceManager.CreateInstancePoolCache("Box", Default, 3, p => poolCountAtCallback.Add(ZnResourceManager.GetPoolResourceObjectCount(Default)), null);
        Assert.True(env.RunUntil(() => poolCountAtCallback.Count == 3));
        Assert.Equal([0, 1, 2], poolCountAtCallback);
        Assert.Equal(3, ZnResourceManager.GetPoolResourceObjectCount(Default));
        Assert.Equal(3, SceneObject.FindObjectsOfType<Transform>(true).Count(t => t.SceneObject.Name == "Box" && t.Parent?.SceneObject.Name == "Box"));
    }

    [Fact]
    public void Prewarm_OnAPooledInstance_RotatesIt_PoolThenCallback_OrDeferredWhenForced()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", Default);
        ZnResourceManager.ReleaseInstance(box);
        var seen = new List<(object?, int)>();
        ZnResourceManager.CreateInstancePoolCache("Box", Default, 3, p => seen.Add((p, ZnResourceManager.GetPoolResourceObjectCount(Default))), "x");
        Assert.Equal(new (object?, int)[] { ("x", 1), ("x", 1), ("x", 1) }, seen);
        ZnResourceManager.CreateInstancePoolCache("Box", Default, 2, null, null);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(Default));

        SceneObject ball = Spawn(env, "Ball", ForceAsync);
        ZnResourceManager.ReleaseInstance(ball);
        seen.Clear();
        ZnResourceManager.CreateInstancePoolCache("Ball", ForceAsync, 1, p => seen.Add((p, ZnResourceManager.GetPoolResourceObjectCount(ForceAsync))), "y");
        Assert.Empty(seen);
        Assert.Equal(0, ZnResourceManager.GetPoolResourceObjectCount(ForceAsync));
        ZnResourceManager.Update(Time.ElapsedTime);
        Assert.Equal(new (object?, int)[] { ("y", 0) }, seen);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(ForceAsync));
        env.Host.RunFrames(3);
        Assert.Equal(1, SceneObject.FindObjectsOfType<Transform>(true).Count(t => t.SceneObject.Name == "Box" && t.Find("Lid") is not null));
    }

    [Fact]
    public void Update_RunsTheExpiryPassBeforeTheDeferredCallbacks()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject a = Spawn(env, "Box", ForceAsyncKeepTen);
        SceneObject b = Spawn(env, "Box", ForceAsyncKeepTen);
        float t0 = Time.ElapsedTime;
        ZnResourceManager.ReleaseInstance(a);
        ZnResourceManager.ReleaseInstance(b);
        int pooledAtCallback = -1;
        ZnResourceManager.InstantiateAsync("Box", (_, _) => pooledAtCallback = ZnResourceManager.GetPoolResourceObjectCount(ForceAsyncKeepTen), ForceAsyncKeepTen, null);
        Assert.Equal(1, ZnResourceManager.GetPoolResourceObjectCount(ForceAsyncKeepTen));
        ZnResourceManager.Update(t0 + 10.1f);
        Assert.Equal(0, pooledAtCallback);
    }

    [Fact]
    public void GetSortCacheList_LargestFirst_EqualCountsKeepTheirOrder()
    {
        using var env = new ResourceTestEnvironment();
        foreach ((string key, int n) in new[] { ("Box", 2), ("Ball", 5), ("Cone", 2) })
        {
            ZnResourceManager.CreateInstancePoolCache(key, Default, n, null, null);
        }

        Assert.True(env.RunUntil(() => ZnResourceManager.GetAllPoolResourceObjectCount() == 9));
        Assert.Equal(new[] { ("Ball", 5), ("Box", 2), ("Cone", 2) }, ZnResourceManager.GetSortCacheList()!.Select(r => (r.assetKey!, r.cacheCount)));
    }

    [Fact]
    public void SynchronousInstantiate_HonoursTheWorldPosition_FreshAndPooled()
    {
        using var env = new ResourceTestEnvironment();
        var at = new Vector3(5, 6, 7);
        SceneObject fresh = ZnResourceManager.Instantiate("Box", Default, at)!;
        Assert.Equal(at, fresh.Transform.Position);
        ZnResourceManager.ReleaseInstance(fresh);
        var again = new Vector3(-1, 0, 2);
        Assert.Same(fresh, ZnResourceManager.Instantiate("Box", Default, again));
        Assert.Equal(again, fresh.Transform.Position);
        Assert.Null(ZnResourceManager.Instantiate("Nope", Default, at));
    }

    [Fact]
    public void StaticCallback_RegisteredOnce_ServesEveryRequestByIndex()
    {
        using var env = new ResourceTestEnvironment();
        var calls = new List<object?>();
        int index = ZnResourceManager.RegisterStaticInstantiateCallback("Ball", (_, p) => calls.Add(p));
        Assert.Equal(0, index);
        Assert.Equal(-1, ZnResourceManager.RegisterStaticInstantiateCallback("Nope", null));
        ZnResourceManager.InstantiateAsyncByStaticCallback(index, Default, 1);
        ZnResourceManager.InstantiateAsyncByStaticCallback(index, Default, 2);
        Assert.Null(ZnResourceManager.InstantiateAsyncByStaticCallback(1, Default, 3));
        Assert.True(env.RunUntil(() => calls.Count == 2));
        Assert.Equal(new object?[] { 1, 2 }, calls);
        Assert.Equal("[InstanceResourceManager](InstantiateAsyncByStaticCallback)Invalid id:[1]", env.Errors.Last());
    }

    [Fact]
    public void Destroy_ReleasesThePoolsAndThePoolRoot()
    {
        using var env = new ResourceTestEnvironment();
        SceneObject box = Spawn(env, "Box", KeepOnSceneChange);
        Transform root = ZnResourceManager.InstanceManager.PoolRoot!;
        ZnResourceManager.ReleaseInstance(box);
        ZnResourceManager.Destroy();
        env.Host.RunFrame();
        Assert.True(box.IsDestroyed);
        Assert.True(root.IsDestroyed);
        Assert.Equal(0, ZnResourceManager.GetAllPoolResourceObjectCount());
    }
}
