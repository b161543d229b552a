using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

public sealed class ComponentContainerTests : EntityFixture
{
    private sealed class Recorder : ZnComponent
    {
        private readonly int _id;
        private readonly List<string> _log;

        public Recorder(int id, List<string> log)
        {
            _id = id;
            _log = log;
        }

        public Action? OnUpdate;

        public int Inits;

        public override int ComponentId => _id;

        public override void Init(ZnObject2D? obj)
        {
            Inits++;
            base.Init(obj);
        }

        public override void Update()
        {
            _log.Add("U" + _id);
            OnUpdate?.Invoke();
        }

        public override void LateUpdate() => _log.Add("L" + _id);

        public override void OnPreCull() => _log.Add("C" + _id);

        public override void Destroy()
        {
            _log.Add("D" + _id);
            base.Destroy();
        }
    }

    public static TheoryData<bool> BothContainers => new() { true, false };

    /// <summary>The two container kinds with none of the look components, so the slots are the test's own.</summary>
    private sealed class BareSprite : ZnSprite2D
    {
        protected override void RegisterComponents()
        {
        }
    }

    private sealed class BareOutLook : ZnOutLook
    {
        protected override void RegisterComponents()
        {
        }
    }

    private static (ZnObject2D Entity, List<string> Log, Recorder[] Parts) Entity(bool array)
    {
        ZnObject2D e = array ? new BareSprite() : new BareOutLook();
        e.Init();
        var log = new List<string>();
        // The creature's update list order: highlight, dissolve, state machine.
        Recorder[] parts = { new(2, log), new(3, log), new(5, log), new(4, log) };
        Assert.True(e.AddComponent(parts[0], true));
        Assert.True(e.AddComponent(parts[1], true));
        Assert.True(e.AddComponent(parts[2], true));
        Assert.True(e.AddComponent(parts[3], false));
        return (e, log, parts);
    }

    [Theory]
    [MemberData(nameof(BothContainers))]
    public void UpdateOrder_IsTheReverseOfJoining_AndARejoinedComponentComesFirst(bool array)
    {
        (ZnObject2D e, List<string> log, _) = Entity(array);

        e.Update();
        e.LateUpdate();
        Assert.Equal(["U5", "U3", "U2", "L5", "L3", "L2"], log);

        log.Clear();
        e.SetComponentUpdateActive(2, false);
        e.SetComponentUpdateActive(2, true);
        e.SetComponentUpdateActive(2, true);
        e.SetComponentUpdateActive(4, true);
        e.Update();
        Assert.Equal(["U4", "U2", "U5", "U3"], log);
    }

    [Theory]
    [MemberData(nameof(BothContainers))]
    public void OnPreCull_ReachesComponentsOutsideTheUpdateList(bool array)
    {
        (ZnObject2D e, List<string> log, _) = Entity(array);
        e.OnPreCull();
        Assert.Contains("C4", log);
        Assert.Equal(4, log.Count);
    }

    [Theory]
    [MemberData(nameof(BothContainers))]
    public void DuplicateId_IsRefusedWithoutInit_AndTheFirstStays(bool array)
    {
        (ZnObject2D e, List<string> log, Recorder[] parts) = Entity(array);
        var second = new Recorder(3, log);

        Assert.False(e.AddComponent(second, true));
        Assert.False(e.AddComponent(new ZnComponent(), true));

        Assert.Equal(0, second.Inits);
        Assert.Same(parts[1], e.GetComponent(3));
        Assert.Same(e, parts[1].Owner);
    }

    [Fact]
    public void EmptySlot_ArrayAnswersTheMarker_DictionaryNone_TypedLookupsNone()
    {
        var sprite = new BareSprite();
        sprite.Init();
        var figure = new BareOutLook();
        figure.Init();

        Assert.Same(ComponentContainerWithArray.k_NoneComponent, sprite.GetComponent(ZnComponentDefine.k_ComponentMaterial));
        Assert.Null(sprite.GetComponent(8));
        Assert.Null(figure.GetComponent(ZnComponentDefine.k_ComponentMaterial));
        Assert.Null(sprite.GetComponent<ComponentState>(ZnComponentDefine.k_ComponentMaterial));
        Assert.False(sprite.RemoveComponent(ZnComponentDefine.k_ComponentMaterial));
        Assert.Equal(ZnComponentDefine.k_ComponentNone, ComponentContainerWithArray.k_NoneComponent.ComponentId);
    }

    [Theory]
    [MemberData(nameof(BothContainers))]
    public void DestroyedByAComponentsUpdate_StopsTheWalk(bool array)
    {
        (ZnObject2D e, List<string> log, Recorder[] parts) = Entity(array);
        parts[2].OnUpdate = e.Destroy;

        e.Update();

        Assert.Equal("U5", log[0]);
        Assert.DoesNotContain("U3", log);
        Assert.DoesNotContain("U2", log);
        Assert.Contains("D2", log);
        Assert.Null(parts[0].Owner);
    }

    [Theory]
    [MemberData(nameof(BothContainers))]
    public void LeavingMidWalk_NoComponentIsCalledTwiceOrSkipped(bool array)
    {
        (ZnObject2D e, List<string> log, Recorder[] parts) = Entity(array);
        // The state machine takes the dissolve out, then puts the highlight back at the end, while it runs.
        parts[2].OnUpdate = () =>
        {
            e.SetComponentUpdateActive(3, false);
            e.SetComponentUpdateActive(2, false);
            e.SetComponentUpdateActive(2, true);
        };

        e.Update();
        Assert.Equal(["U5"], log);

        log.Clear();
        parts[2].OnUpdate = null;
        e.Update();
        Assert.Equal(["U2", "U5"], log);

        Assert.True(e.RemoveComponent(5));
        Assert.Contains("D5", log);
        Assert.Null(parts[2].Owner);
    }
}
