using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public interface IProbe
{
}

public sealed class ProbeA : Behaviour, IProbe
{
    public int m_Value;

    public string Label { get; set; } = "a";
}

public sealed class ProbeB : Behaviour, IProbe
{
}

public sealed class Plain : Behaviour
{
}

public sealed class SceneObjectUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneObjectUtilityTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    [Fact]
    public void GetOrAddComponent_AddsOnce()
    {
        var obj = new SceneObject("o");
        ProbeA a = obj.GetOrAddComponent<ProbeA>();
        Assert.Same(a, obj.GetOrAddComponent<ProbeA>());
#pragma warning disable CA2263 // the Type overload is the one under test
        Assert.Same(a, obj.GetOrAddComponent(typeof(ProbeA)));
#pragma warning restore CA2263
        Assert.Same(a, a.GetOrAddComponent<ProbeA>());
        Assert.Equal(2, obj.Components.Count);
    }

    [Fact]
    public void Ancestry_AndComponentInParents()
    {
        var root = new SceneObject("root");
        root.AddComponent<ProbeB>();
        SceneObject mid = Child("mid", root);
        ProbeA midProbe = mid.AddComponent<ProbeA>();
        SceneObject leaf = Child("leaf", mid);

        Assert.True(leaf.IsChildOf(root));
        Assert.True(leaf.IsChildOf(leaf));
        Assert.False(root.IsChildOf(leaf));
        Assert.False(leaf.IsChildOf(null));
        Assert.Same(midProbe, leaf.GetComponentInParents(typeof(IProbe)));
        Assert.Same(midProbe, leaf.GetComponentInParents<IProbe>());
        Assert.IsType<ProbeB>(leaf.GetComponentInParents<ProbeB>());
        Assert.Null(leaf.GetComponentInParents<Plain>());
    }

    [Fact]
    public void GetCopyOf_CopiesDeclaredMembersOfSameTypeOnly()
    {
        var from = new SceneObject("from").AddComponent<ProbeA>();
        from.m_Value = 5;
        from.Label = "copied";
        var to = new SceneObject("to").AddComponent<ProbeA>();
        Assert.Same(to, to.GetCopyOf(from));
        Assert.Equal((5, "copied"), (to.m_Value, to.Label));
        Assert.Equal("to", to.Name);

        Behaviour other = new SceneObject("b").AddComponent<ProbeB>();
        Behaviour target = new SceneObject("t").AddComponent<ProbeA>();
        Assert.Null(target.GetCopyOf(other));
        Assert.Equal(0, ((ProbeA)target).m_Value);
    }

    [Fact]
    public void TransformResets()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathQ.Euler(0, 45, 0);
        SceneObject child = Child("c", parent);
        child.Transform.LocalPosition = Vector3.One;
        child.Transform.LocalScale = new Vector3(2);

        child.Transform.Reset(false);
        Assert.True(Vector3.Distance(Vector3.Zero, child.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.9999f);
        Assert.Equal(new Vector3(2), child.Transform.LocalScale);
        child.Transform.Reset(true);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        child.Transform.ResetLocal();
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        TransformExt.Reset(null, true);

        var ui = new SceneObject("ui");
        var rect = ui.AddComponent<Platform.UI.Core.RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.ResetRect();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void FindChildTransform_IgnoresCaseAndPrefixBeforeColon()
    {
        var root = new SceneObject("Root");
        SceneObject first = Child("Hips", root);
        SceneObject bone = Child("Rig:Bone", first);
        Child("Bone2", root);
        Assert.Same(bone.Transform, root.Transform.FindChildTransform("bone"));
        Assert.Same(root.Transform, root.Transform.FindTransform("root"));
        Assert.Null(root.Transform.FindChildTransform("rig"));

        SceneObject tip = Child("Tip", bone);
        Child("Other", bone);
        var chain = new List<Transform> { root.Transform };
        root.Transform.FindTransformChain("hips", chain);
        Assert.Equal(new[] { first.Transform, bone.Transform, tip.Transform }, chain);
    }

    [Fact]
    public void SetLayer_SkipsObjectAlreadyOnLayerAndCoversInactiveChildren()
    {
        var root = new SceneObject("root");
        SceneObject child = Child("child", root);
        child.SetActive(false);
        CommonUtility.SetLayer(root, "Hero");
        Assert.Equal(Layers.k_HeroLayer, child.Layer);

        child.Layer = Layers.k_MonsterLayer;
        CommonUtility.SetLayer(root, Layers.k_HeroLayer);
        Assert.Equal(Layers.k_MonsterLayer, child.Layer);

        using var log = new LogCapture();
        CommonUtility.SetLayer(root, "NoSuchLayer");
        Assert.Equal(Layers.k_HeroLayer, root.Layer);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Bits_IndexModuloWord()
    {
        int[] bits = new int[2];
        CommonUtility.SetBit(bits, 31);
        Assert.True(CommonUtility.HasBit(bits, 31));
        CommonUtility.SetBit(bits, 33);
        Assert.Equal(2, bits[1]);
        Assert.True(CommonUtility.HasBit(bits, 33));
        CommonUtility.RemoveBit(bits, 31);
        Assert.False(CommonUtility.HasBit(bits, 31));
        Assert.Equal(0, bits[0]);
    }

    [Fact]
    public void MountPoints_FirstNameWinsAndUnknownIdLogs()
    {
        using var log = new LogCapture();
        var root = new SceneObject("root");
        SceneObject hand = Child("Hand", Child("Arm", root));
        CommonUtility.AddMountPointIDToNameMapping(900_001, "Hand");
        CommonUtility.AddMountPointIDToNameMapping(900_001, "Arm");
        Assert.Same(hand.Transform, CommonUtility.GetChildTransform(root.Transform, 900_001));
        Assert.Same(hand.Transform, CommonUtility.GetChildTransform(root.Transform, "Arm/Hand"));
        Assert.Null(CommonUtility.GetChildTransform(root.Transform, 900_002));
        Assert.Equal(new[]
        {
            (ZnEngineLogLevel.Debug, "[Utility](AddMountPointIDToNameMapping)Duplicate id:[900001] mountPoint:[Arm]"),
            (ZnEngineLogLevel.Debug, "[Utility](GetChildTransform)Invalid id:[900002]"),
        }, log.Lines);
    }

    [Fact]
    public void RestSceneObject_ReparentsAndResets()
    {
        var parent = new SceneObject("p");
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(3);
        CommonUtility.RestSceneObject(obj.Transform, parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 2)]
    [InlineData(5f, 2)]
    public void RandomIndexFromThresholds_FirstIndexReachingZero(float random, int expected)
    {
        Assert.Equal(expected, CommonUtility.RandomIndexFromThresholds(new List<float> { 0, 0, 5 }, random));
    }

    [Fact]
    public void RandomIndexFromThresholds_EmptyAndSampled()
    {
        Assert.Equal(-1, CommonUtility.RandomIndexFromThresholds(null));
        Assert.Equal(-1, CommonUtility.RandomIndexFromThresholds(new List<float>()));
        Assert.Equal(-1, CommonUtility.RandomIndexFromThresholds(new List<float> { 1 }, 2f));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(CommonUtility.RandomIndexFromThresholds(new List<float> { 1, 0, 3 }), 0, 2);
        }

        Assert.False(CommonUtility.IsTouchGround(out Vector3 ground));
        Assert.Equal(Vector3.Zero, ground);
    }

    [Fact]
    public void InterfaceSearch_FindsImplementingComponents()
    {
        Type[] types = InterfaceUtility.GetInterfaceTypes(typeof(IProbe))!;
        Assert.Contains(typeof(ProbeA), types);
        Assert.Contains(typeof(ProbeB), types);
        Assert.DoesNotContain(typeof(IProbe), types);
        Assert.Same(types, InterfaceUtility.GetInterfaceTypes(typeof(IProbe)));
        Assert.Null(InterfaceUtility.GetInterfaceTypes(typeof(ProbeA)));

        var obj = new SceneObject("o");
        obj.AddComponent<Plain>();
        ProbeB b = obj.AddComponent<ProbeB>();
        ProbeA a = new SceneObject("other").AddComponent<ProbeA>();
        Assert.NotNull(InterfaceUtility.GetComponent<IProbe>(obj));
        Assert.Null(InterfaceUtility.GetComponent<IProbe>(null));
        Assert.Equal(new IProbe[] { b }, InterfaceUtility.GetComponents<IProbe>(obj));

        List<IProbe> all = InterfaceUtility.FindComponentsOfType<IProbe>()!;
        Assert.Equal(2, all.Count);
        Assert.Contains(a, all);
        Assert.Equal(2, InterfaceUtility.GetComponents<IProbe>().Count);
        Assert.Null(InterfaceUtility.FindComponentsOfType<IUnimplemented>());
    }

    public interface IUnimplemented
    {
    }
}
