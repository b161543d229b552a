/*
 * Checks the class pools, their static registry, the keyed object pool and the singleton base,
 * using small classes nested here as the pooled types. The registry finds a pool by its type
 * argument, so these private types keep its pools apart from those of other code. Its state is
 * static and outlives a test, which is why the test that counts across pools clears it before it
 * starts.
 */
using ZnEngine.Core;

namespace ZnEngine.Tests.Foundation;

public sealed class PoolTests
{
    private sealed class Item
    {
    }

    private sealed class Other
    {
    }

    private sealed class Big
    {
    }

    private sealed class Reusable : IReusableObj
    {
        public int Reused { get; private set; }

        public void OnReuse() => Reused++;
    }

    [Fact]
    public void Push_RefusesNullDuplicatesAndOverflow()
    {
        // With a capacity of 2, the first item and one more fill the pool, so the third distinct
        // item is refused for lack of room and not as a duplicate.
        var pool = new ClassObjectPool<Item>(2);
        var a = new Item();
        Assert.False(pool.Push(null));
        Assert.True(pool.Push(a));
        Assert.False(pool.Push(a));
        Assert.True(pool.Push(new Item()));
        Assert.False(pool.Push(new Item()));
        Assert.Equal(2, pool.GetPoolCount());
    }

    [Fact]
    public void Pop_IsLastInFirstOut_AndCreatesOnlyWhenAsked()
    {
        var pool = new ClassObjectPool<Item>(5);
        Assert.Null(pool.Pop(false));
        Assert.NotNull(pool.Pop(true));
        var a = new Item();
        var b = new Item();
        pool.Push(a);
        pool.Push(b);
        Assert.Same(b, pool.Pop(false));
        Assert.Same(a, pool.Pop(false));
    }

    [Fact]
    public void Registry_CapsCapacity_ReusesPool_AndForgetsAfterClear()
    {
        // The total checked below spans the registered pools, so items left there by earlier use
        // would spoil it.
        ObjectPoolManager.ClearAllPool();
        ClassObjectPool<Item> first = ObjectPoolManager.GetOrCreatPool<Item>(10)!;
        // The larger capacity in a repeated request is ignored: the pool keeps 10, and 12 pushes
        // leave 10 items.
        Assert.Same(first, ObjectPoolManager.GetOrCreatPool<Item>(100));
        for (int i = 0; i < 12; i++)
        {
            first.Push(new Item());
        }

        Assert.Equal(10, first.GetPoolCount());

        // A request for 1000 is capped at 500, so the last 100 of the 600 pushes are refused.
        ClassObjectPool<Big> big = ObjectPoolManager.GetOrCreatPool<Big>(1000)!;
        for (int i = 0; i < 600; i++)
        {
            big.Push(new Big());
        }

        Assert.Equal(500, big.GetPoolCount());
        ObjectPoolManager.GetOrCreatPool<Other>(5)!.Push(new Other());
        // 10 Item, 500 Big and 1 Other make 511.
        Assert.Equal(511, ObjectPoolManager.GetAllPoolCount());

        ObjectPoolManager.ClearAllPool();
        Assert.Equal(0, ObjectPoolManager.GetAllPoolCount());
        // Clearing empties the pool object itself, which the caller still holds, besides dropping
        // it from the registry.
        Assert.Equal(0, first.GetPoolCount());
        Assert.NotSame(first, ObjectPoolManager.GetOrCreatPool<Item>(10));

        // A pool kept by a caller still works after the registry forgot it, but is no longer counted.
        first.Push(new Item());
        Assert.Equal(0, ObjectPoolManager.GetAllPoolCount());
    }

    [Fact]
    public void ObjPool_SetMaxCount_TrimsOrRefusesNegative()
    {
        ObjPool<Reusable> pool = ObjPool<Reusable>.Instance;
        // A new key object gives this test its own entry in the shared instance.
        object key = new();
        pool.SetMaxCount(key, 10);
        var items = Enumerable.Range(0, 5).Select(_ => new Reusable()).ToArray();
        foreach (Reusable item in items)
        {
            // Reuse sets the caller's variable to null, so a copy is passed and the array keeps
            // its items for the checks below.
            Reusable? r = item;
            pool.Reuse(key, ref r);
            Assert.Null(r);
            Assert.Equal(1, item.Reused);
        }

        pool.SetMaxCount(key, -1);
        Assert.Equal(5, pool.GetCount(key));
        // Trimming from 5 to 3 drops the newest entries, items[3] and items[4], which makes
        // items[2] the next one out.
        pool.SetMaxCount(key, 3);
        Assert.Equal(3, pool.GetCount(key));
        Assert.Same(items[2], pool.Get(key));
    }

    [Fact]
    public void Singleton_CreatesOnceThroughNonPublicConstructor()
    {
        Assert.Same(Hidden.Instance, Hidden.Instance);
        Assert.Equal(1, Hidden.Created);
    }

    private sealed class Hidden : Singleton<Hidden>
    {
        /// <summary>
        /// Static, so it counts constructions over the whole process and must stay at 1 after both
        /// reads of Instance.
        /// </summary>
        public static int Created;

        private Hidden() => Created++;
    }
}
