using ZnEngine.Core;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Entities;

public sealed class ObjectManagerTests : EntityFixture
{
    /// <summary>Counts its per-frame calls and can act on the registry from inside a pass.</summary>
    private sealed class Probe : ZnObject2D
    {
        public int Updates;
        public int LateUpdates;
        public int PreCulls;
        public Action? OnUpdate;

        public override void Update()
        {
            Updates++;
            OnUpdate?.Invoke();
            base.Update();
        }

        public override void LateUpdate()
        {
            LateUpdates++;
            base.LateUpdate();
        }

        public override void OnPreCull()
        {
            PreCulls++;
            base.OnPreCull();
        }
    }

    private static Probe Add(long id)
    {
        var p = new Probe();
        p.Init();
        p.ObjectID = id;
        Assert.True(Registry.AddObject(id, p));
        return p;
    }

    private static void Frame()
    {
        Registry.Update();
        Registry.LateUpdate();
    }

    [Fact]
    public void RemoveObject_DuringTheScriptsFrame_SkipsEveryPassAndLeavesAfterUpdate()
    {
        Probe a = Add(1);
        Registry.RemoveObject(1);
        Assert.True(a.IsDestroyed);
        Assert.False(a.IsValid());

        Registry.Update();
        Assert.Null(Registry.GetObject(1));
        Registry.LateUpdate();

        Assert.Equal((0, 0, 0), (a.Updates, a.LateUpdates, a.PreCulls));
        Assert.Equal(0, Registry.GetObjectCountByType((int)ObjectType.Object2D));
    }

    [Fact]
    public void RemoveObject_InsideTheUpdatePass_SkipsTheRestOfTheFrame()
    {
        Probe first = Add(1);
        Probe second = Add(2);
        first.OnUpdate = () => Registry.RemoveObject(2);

        Frame();

        Assert.Equal((1, 1, 1), (first.Updates, first.LateUpdates, first.PreCulls));
        Assert.Equal((0, 0, 0), (second.Updates, second.LateUpdates, second.PreCulls));
        Assert.Equal(1, Registry.GetObjectCount());
    }

    [Fact]
    public void SelfDestroyedButRegistered_GetsLateUpdateAndPreCullOnly()
    {
        Probe a = Add(1);
        a.Destroy();

        Frame();

        Assert.Equal((0, 1, 1), (a.Updates, a.LateUpdates, a.PreCulls));
        Assert.Same(a, Registry.GetObject(1));
    }

    [Fact]
    public void AddedOrRemovedImmediatelyMidPass_CountsFromTheNextPass()
    {
        Probe a = Add(1);
        Probe b = Add(2);
        Probe? late = null;
        a.OnUpdate = () =>
        {
            if (late is null)
            {
                late = Add(3);
                Assert.True(Registry.RemoveObjectImmediately(2));
            }
        };

        // The Update pass walks what was registered when it began; the LateUpdate pass after it sees the change.
        Frame();
        Assert.Equal((0, 1), (late!.Updates, late.LateUpdates));
        Assert.Equal((1, 0), (b.Updates, b.LateUpdates));
        Assert.False(b.IsDestroyed);

        Frame();
        Assert.Equal((1, 2), (late.Updates, late.LateUpdates));
        Assert.Equal((1, 0), (b.Updates, b.LateUpdates));
    }

    [Fact]
    public void AddObject_RepeatedId_KeepsTheFirstAndLogsEachRefusal()
    {
        using var log = new LogCapture();
        Probe first = Add(42);
        var other = new Probe();
        other.Init();

        Assert.False(Registry.AddObject(42, other));
        Assert.False(Registry.AddObject(42, other));

        Assert.Same(first, Registry.GetObject(42));
        Assert.Equal(2, log.Lines.Count(l => l.Level == ZnEngineLogLevel.Error && l.Text == "[ObjectManager](AddObject)Repeat add object, objId: 42"));
        Assert.Equal(1, Registry.GetAllObjectCount());
    }

    [Fact]
    public void Queries_KindCountsFilterCacheAndDestroy()
    {
        Add(1);
        var hero = new ZnPlayer2D();
        hero.Init();
        Registry.AddObject(2, hero);
        Registry.Hero = hero;
        var target = new Dictionary<long, ZnObject2D> { [99] = hero };

        Assert.Equal(1, Registry.GetObjects(target, o => o is ZnPlayer2D));
        Assert.Equal(new long[] { 2 }, target.Keys);
        Assert.Equal(0, Registry.GetObjects(target, _ => false));
        Assert.Empty(target);
        Assert.Equal((1, 1, 2), (Registry.GetObjectCountByType((int)ObjectType.Player2D), Registry.GetObjectCountByType((int)ObjectType.Object2D), Registry.GetAllObjectCount()));
        Assert.Equal(0, Registry.GetObjectCountByType((int)ObjectType.Monster2D));
        Assert.Null(Registry.GetCacheObject((int)ObjectType.Player2D));
        Registry.objectCacheCount = 3;
        Assert.Null(Registry.GetCacheObject((int)ObjectType.Player2D));
        Assert.Equal(3, Registry.objectCacheCount);
        Assert.False(Registry.RemoveObjectImmediately(77));

        Registry.Destroy();

        Assert.True(hero.IsDestroyed);
        Assert.Equal((0, 0, 0), (Registry.GetAllObjectCount(), Registry.GetObjectCount(), Registry.objectCacheCount));
        Assert.Same(hero, Registry.Hero);
    }
}
