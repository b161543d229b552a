using System.Numerics;
using Platform.Physics;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

public sealed class UtilityTests : EntityFixture
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    [Fact]
    public void SetLayer_ReachesInactiveDescendants_AndSkipsThemWhenTheRootHasTheLayer()
    {
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "A");
        SceneObject deep = Child(a, "Deep");
        a.SetActive(false);

        Utility.SetLayer(root, 13);
        Assert.Equal([13, 13, 13], new[] { root.Layer, a.Layer, deep.Layer });

        deep.Layer = 4;
        Utility.SetLayer(root, 13);
        Assert.Equal(4, deep.Layer);
    }

    [Fact]
    public void GetChildTransform_PrefersTheDirectChildOrPath_OverAnEarlierDeeperMatch()
    {
        var root = new SceneObject("Root");
        SceneObject first = Child(root, "First");
        SceneObject deepBone = Child(first, "Bone");
        SceneObject directBone = Child(root, "Bone");
        SceneObject hand = Child(deepBone, "Hand");

        Assert.Same(directBone.Transform, Utility.GetChildTransform(root.Transform, "Bone"));
        Assert.Same(hand.Transform, Utility.GetChildTransform(root.Transform, "Hand"));
        Assert.Same(hand.Transform, Utility.GetChildTransform(root.Transform, "First/Bone/Hand"));
        Assert.Null(Utility.GetChildTransform(root.Transform, "Foot"));
        Assert.Null(Utility.GetChildTransform(null, "Bone"));
    }

    [Fact]
    public void Watcher_CallsEachCallbackOncePerFrameWithAMove_AndNothingWithout()
    {
        var go = new SceneObject("Camera");
        TransformChangeWatcher w = go.AddComponent<TransformChangeWatcher>();
        var calls = new List<Transform>();
        Action<Transform> cb = calls.Add;
        w.RegisterTransformChangedCallback(cb);
        w.RegisterTransformChangedCallback(cb);

        Platform.Hosting.Host.Current!.RunFrame();
        Platform.Hosting.Host.Current.RunFrame();
        Assert.Empty(calls);

        go.Transform.Position = new Vector3(1, 0, 0);
        go.Transform.Position = new Vector3(2, 0, 0);
        Platform.Hosting.Host.Current.RunFrame();
        Platform.Hosting.Host.Current.RunFrame();
        Assert.Equal(new[] { go.Transform }, calls);

        // A parent's move counts as the child's.
        var parent = new SceneObject("Rig");
        go.Transform.SetParent(parent.Transform, true);
        Platform.Hosting.Host.Current.RunFrame();
        calls.Clear();
        parent.Transform.Position = new Vector3(0, 5, 0);
        w.UnRegisterTransformChangedCallback(cb);
        Platform.Hosting.Host.Current.RunFrame();
        Assert.Empty(calls);
        Assert.False(go.Transform.HasChanged);
    }

    [Fact]
    public void CheckCapsule_SeesAWallWithinReach_AndIgnoresItsOwnCollider()
    {
        var body = new SceneObject("Body");
        CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var wall = new SceneObject("Wall") { Layer = Layers.k_Environment };
        wall.Transform.Position = new Vector3(0.8f, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4, 4);

        Assert.True(capsule.CheckCapsule(Vector3.UnitX, Layers.k_EnvironmentMask, false));
        Assert.False(capsule.CheckCapsule(-Vector3.UnitX, -1, false));
        Assert.False(capsule.CheckCapsule(Vector3.UnitX, out _, Layers.k_EnvironmentMask, false));

        // The thin form reaches half the radius beyond its 0.2 shell: it finds what already cuts into the capsule.
        wall.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.True(capsule.CheckCapsule(Vector3.UnitX, out RaycastHit hit, Layers.k_EnvironmentMask, true));
        Assert.Equal(0.4f, hit.Point.X, 3);
        Assert.Equal(0.2f, hit.Distance, 3);
    }
}
