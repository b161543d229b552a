using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class CullingTests
{
    [Fact]
    public void Cull_MaskFrustumAndLayerDistances_ExcludeWhatTheyShould()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        RenderTestKit.AddCube("Near0", new Vector3(0, 0, 0), layer: 0);
        RenderTestKit.AddCube("Behind", new Vector3(0, 0, -30), layer: 0);
        RenderTestKit.AddCube("Masked8", new Vector3(1, 0, 0), layer: 8);
        RenderTestKit.AddCube("Near9", new Vector3(0, 1, 5), layer: 9);
        RenderTestKit.AddCube("Far9", new Vector3(0, 1, 40), layer: 9);
        RenderTestKit.AddCube("Far0", new Vector3(0, -1, 40), layer: 0);
        cam.CullingMask = ~(1 << 8);
        var distances = new float[32];
        distances[9] = 30f;
        cam.LayerCullDistances = distances;

        host.RunFrame();

        Assert.Equal(["Far0", "Near0", "Near9"], host.Recording.DrawnNames().Order());

        cam.CullingMask = -1;
        cam.FarClipPlane = 55f;
        cam.LayerCullSpherical = true;
        distances[9] = 15.5f;
        cam.LayerCullDistances = distances;
        host.RunFrame();
        Assert.Equal(["Far0", "Masked8", "Near0", "Near9"], host.Recording.DrawnNames().Order());
    }

    [Fact]
    public void Visibility_BecameVisibleAndInvisible_ReachComponentsOnTheObject()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        MeshRenderer cube = RenderTestKit.AddCube("Watched", new Vector3(0, 0, 0));
        VisibilityProbe probe = cube.SceneObject.AddComponent<VisibilityProbe>();

        host.RunFrames(2);
        Assert.Equal(["visible"], probe.Events);
        Assert.True(cube.IsVisible);

        cube.Transform.Position = new Vector3(0, 0, -50);
        host.RunFrames(2);
        Assert.Equal(["visible", "invisible"], probe.Events);

        cube.Transform.Position = Vector3.Zero;
        host.RunFrame();
        cube.Enabled = false;
        host.RunFrame();
        Assert.Equal(["visible", "invisible", "visible", "invisible"], probe.Events);
    }

    [Fact]
    public void CullingGroup_ReportsVisibilityAndBandChanges_OncePerChange()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var events = new List<CullingGroupEvent>();
        using var group = new CullingGroup { TargetCamera = cam, OnStateChanged = events.Add };
        var spheres = new[]
        {
            new BoundingSphere(new Vector3(0, 0, 0), 1),
            new BoundingSphere(new Vector3(0, 0, 30), 1),
            new BoundingSphere(new Vector3(0, 0, -40), 1),
        };
        group.SetBoundingSpheres(spheres);
        group.SetBoundingDistances([20f, 60f]);
        group.SetDistanceReferencePoint(cam.Transform);

        host.RunFrame();
        Assert.Equal(
            new[]
            {
                new CullingGroupEvent(0, true, false, 0, 0),
                new CullingGroupEvent(1, true, false, 1, 0),
                new CullingGroupEvent(2, false, false, 1, 0),
            },
            events);

        events.Clear();
        host.RunFrame();
        Assert.Empty(events);

        spheres[0].Position = new Vector3(0, 0, -200);
        host.RunFrame();
        Assert.Equal(new[] { new CullingGroupEvent(0, false, true, 2, 0) }, events);
        Assert.False(group.IsVisible(0));
        Assert.Equal(2, group.GetDistance(0));

        events.Clear();
        group.Enabled = false;
        spheres[1].Position = new Vector3(0, 0, -40);
        host.RunFrame();
        Assert.Empty(events);
    }

    [Fact]
    public void LodGroup_DrawsOnlyTheLevelForTheScreenHeight()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var root = new SceneObject("Tree");
        MeshRenderer high = RenderTestKit.AddCube("High", Vector3.Zero);
        MeshRenderer low = RenderTestKit.AddCube("Low", Vector3.Zero);
        high.Transform.SetParent(root.Transform);
        low.Transform.SetParent(root.Transform);
        LODGroup lod = root.AddComponent<LODGroup>();
        lod.SetLODs(new[] { new LOD(0.05f, new Renderer[] { high }), new LOD(0.01f, new Renderer[] { low }) });
        lod.Size = 1f;

        host.RunFrame();
        Assert.Equal(["High"], host.Recording.DrawnNames());

        root.Transform.Position = new Vector3(0, 0, 20);
        host.RunFrame();
        Assert.Equal(["Low"], host.Recording.DrawnNames());

        root.Transform.Position = new Vector3(0, 0, 200);
        host.RunFrame();
        Assert.Empty(host.Recording.DrawnNames());
    }

    [Fact]
    public void DrawRenderers_SortsTransparentsBackToFrontAndSpritesByLayerAndOrder()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        int front = SortingLayer.Add("Front");
        var glass = new Material(Shader.Find("Sprites/Default"));
        RenderTestKit.AddCube("GlassNear", new Vector3(0, 0, 0), material: glass);
        RenderTestKit.AddCube("GlassFar", new Vector3(0, 0, 10), material: glass);
        var tex = new Texture2D(8, 8);
        Sprite sprite = Sprite.Create(tex, new Platform.Core.RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        SpriteRenderer MakeSprite(string name, int layer, int order)
        {
            var go = new SceneObject(name);
            go.Transform.Position = new Vector3(0, 0, 20);
            SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingLayerID = layer;
            sr.SortingOrder = order;
            return sr;
        }

        MakeSprite("SpriteFront", front, 0);
        MakeSprite("SpriteDefault5", 0, 5);
        MakeSprite("SpriteDefault1", 0, 1);

        host.RunFrame();

        Assert.Equal(["GlassFar", "GlassNear", "SpriteDefault1", "SpriteDefault5", "SpriteFront"], host.Recording.DrawnNames());
    }

    private sealed class VisibilityProbe : Behaviour, IVisibilityReceiver
    {
        public List<string> Events { get; } = new();

        public void OnBecameVisible() => Events.Add("visible");

        public void OnBecameInvisible() => Events.Add("invisible");
    }
}
