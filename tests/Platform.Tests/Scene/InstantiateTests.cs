using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InstantiateTests()
    {
        EngineConsole.Quiet = true;
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineConsole.Quiet = false;
    }

    private sealed class Follower : Behaviour
    {
        public Transform? Target;

        public Light? Lamp { get; set; }

        public List<int> Steps = new() { 1, 2 };

        public Dictionary<string, int> Scores = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 };

        public Action? Callback;

        public int Speed { get; set; }
    }

    [Fact]
    public void CameraLightAndRenderer_KeepTheirSettings_AndOnlyDerivedStateIsLeftBehind()
    {
        var root = new SceneObject("Rig");
        var camera = root.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.5f;
        camera.FieldOfView = 42;
        camera.CullingMask = 1 << 5;
        camera.Depth = 7;
        camera.BackgroundColor = Color.Red;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.LayerCullDistances = Enumerable.Repeat(12f, 32).ToArray();

        var lampObj = new SceneObject("Lamp");
        lampObj.Transform.SetParent(root.Transform, false);
        var light = lampObj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Color.Green;
        light.Intensity = 2.5f;
        light.Range = 33;

        var meshObj = new SceneObject("Body");
        meshObj.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh { Name = "quad" };
        meshObj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = meshObj.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Unlit/Color"));
        renderer.SharedMaterials = new[] { material, material };
        renderer.SortingOrder = 9;
        renderer.ReceiveShadows = false;
        renderer.Enabled = false;

        // The original's camera was moved: the clone's view must follow its own transform, not copy the original's.
        root.Transform.Position = new Vector3(5, 0, 0);
        _ = camera.WorldToCameraMatrix;

        SceneObject copy = SceneObject.Instantiate(root);
        copy.Transform.Position = new Vector3(-5, 0, 0);

        var c = copy.GetComponent<Camera>()!;
        Assert.True(c.Orthographic);
        Assert.Equal(3.5f, c.OrthographicSize);
        Assert.Equal(42, c.FieldOfView);
        Assert.Equal(1 << 5, c.CullingMask);
        Assert.Equal(7, c.Depth);
        Assert.Equal(Color.Red, c.BackgroundColor);
        Assert.Equal(CameraClearFlags.SolidColor, c.ClearFlags);
        Assert.All(c.LayerCullDistances, d => Assert.Equal(12f, d));
        Assert.Equal(5, Vector3.Transform(Vector3.Zero, c.WorldToCameraMatrix).X, 3);

        var l = copy.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, Color.Green, 2.5f, 33f), (l.Type, l.Color, l.Intensity, l.Range));

        SceneObject body = copy.Transform.Find("Body")!.SceneObject;
        Assert.Same(mesh, body.GetComponent<MeshFilter>()!.SharedMesh);
        var r = body.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { material, material }, r.SharedMaterials);
        Assert.Equal((9, false, false), (r.SortingOrder, r.ReceiveShadows, r.Enabled));

        // Touching the original's instance material must not have happened through the copy.
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void References_IntoTheTree_PointAtTheClone_OthersStay_AndCollectionsAreNotShared()
    {
        var outside = new SceneObject("Outside");
        var outsideLight = outside.AddComponent<Light>();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var childLight = child.AddComponent<Light>();

        // The reference lives on a child and points at a sibling branch: still inside the instantiated tree.
        var other = new SceneObject("Other");
        other.Transform.SetParent(root.Transform, false);
        var f = other.AddComponent<Follower>();
        f.Target = child.Transform;
        f.Lamp = childLight;
        f.Speed = 4;
        f.Callback = () => { };
        var g = root.AddComponent<Follower>();
        g.Lamp = outsideLight;

        SceneObject copy = SceneObject.Instantiate(root);
        var cf = copy.Transform.Find("Other")!.SceneObject.GetComponent<Follower>()!;
        Transform copyChild = copy.Transform.Find("Child")!;
        Assert.Same(copyChild, cf.Target);
        Assert.Same(copyChild.SceneObject.GetComponent<Light>(), cf.Lamp);
        Assert.Equal(4, cf.Speed);
        Assert.Null(cf.Callback);
        Assert.Same(outsideLight, copy.GetComponent<Follower>()!.Lamp);

        cf.Steps.Add(3);
        cf.Scores["b"] = 2;
        Assert.Equal([1, 2], f.Steps);
        Assert.Single(f.Scores);
        Assert.Equal(1, cf.Scores["A"]);
    }
}
