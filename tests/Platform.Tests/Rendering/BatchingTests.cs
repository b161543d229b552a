using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>Renderers of one mesh, material and pass in a sorted list draw as one instanced draw.</summary>
public class BatchingTests
{
    private static MeshRenderer Add(string name, Mesh mesh, Material material, float z, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static HeadlessHost StartHost()
    {
        var host = new HeadlessHost();
        host.Start();
        host.Recording.KeepInstances = true;
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        return host;
    }

    /// <summary>The scene's draws in order: "Name" for a plain draw, "Name*N@z0,z1" for an instanced one (its first renderer, instance z positions).</summary>
    private static List<string> Draws(IEnumerable<RenderRecord> records) => records
        .Where(r => r.Kind is RecordKind.Draw or RecordKind.DrawInstanced)
        .Select(r => r.Kind == RecordKind.Draw ? r.Name : $"{r.Name}*{r.Count}@{string.Join(",", r.Instances!.Select(m => m.M43))}")
        .ToList();

    public static TheoryData<string, string[]> MiddleDiffers => new()
    {
        { "nothing", ["A*3@0,1,2"] },
        { "material", ["A*2@0,2", "B"] },
        { "mesh", ["A*2@0,2", "B"] },
        { "block with other values", ["A*2@0,2", "B"] },
        { "same block values on all", ["A*3@0,1,2"] },
        { "receives no shadows", ["A*2@0,2", "B"] },
        { "no reflection probes", ["A*2@0,2", "B"] },
        { "lightmap", ["A*2@0,2", "B"] },
        { "material not instanced", ["A", "B", "C"] },
    };

    [Theory]
    [MemberData(nameof(MiddleDiffers))]
    public void Opaque_RenderersSharingEveryKey_DrawAsOne_AndAnyDifferenceSplitsThem(string change, string[] expected)
    {
        using HeadlessHost host = StartHost();
        Mesh mesh = Mesh.CreateCube();
        var material = new Material(Shader.Find("Lit")) { Name = "Shared" };
        MeshRenderer a = Add("A", mesh, material, 0);
        MeshRenderer b = Add("B", mesh, material, 1);
        MeshRenderer c = Add("C", mesh, material, 2);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        switch (change)
        {
            case "material":
                b.SharedMaterial = new Material(Shader.Find("Lit"));
                break;
            case "mesh":
                b.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = Mesh.CreateCube();
                break;
            case "block with other values":
                b.SetPropertyBlock(block);
                break;
            case "same block values on all":
                foreach (MeshRenderer r in new[] { a, b, c })
                {
                    var own = new MaterialPropertyBlock();
                    own.SetColor("_Color", Color.Red);
                    r.SetPropertyBlock(own);
                }

                break;
            case "receives no shadows":
                b.ReceiveShadows = false;
                break;
            case "no reflection probes":
                b.ReflectionProbeUsage = ReflectionProbeUsage.Off;
                break;
            case "lightmap":
                b.LightmapIndex = 0;
                break;
            case "material not instanced":
                material.EnableInstancing = false;
                break;
        }

        host.RunFrame();

        Assert.Equal(expected, Draws(host.Recording.Records));
        Assert.Equal(RenderStatistics.LastDrawCalls, host.Recording.Records.Count(r => r.Kind is RecordKind.Draw or RecordKind.DrawInstanced or RecordKind.Blit));
    }

    [Fact]
    public void Opaque_RepeatsSplitByOthers_DrawTogetherAtTheNearest_FrontToBack()
    {
        using HeadlessHost host = StartHost();
        Mesh mesh = Mesh.CreateCube();
        var shared = new Material(Shader.Find("Lit"));
        Add("A0", mesh, shared, 0);
        Add("X1", Mesh.CreateCube(), new Material(Shader.Find("Lit")), 1);
        Add("A2", mesh, shared, 2);
        Add("Y3", Mesh.CreateCube(), new Material(Shader.Find("Lit")), 3);
        Add("A4", mesh, shared, 4);

        host.RunFrame();

        Assert.Equal(["A0*3@0,2,4", "X1", "Y3"], Draws(host.Recording.Records));
    }

    [Fact]
    public void Transparent_KeepsBackToFrontExactly_OnlyNeighboursBatch()
    {
        using HeadlessHost host = StartHost();
        Mesh mesh = Mesh.CreateCube();
        var glass = new Material(Shader.Find("Unlit/Color")) { RenderQueueValue = RenderQueue.Transparent };
        Add("A0", mesh, glass, 0);
        Add("X1", Mesh.CreateCube(), new Material(Shader.Find("Unlit/Color")) { RenderQueueValue = RenderQueue.Transparent }, 1);
        Add("A2", mesh, glass, 2);
        Add("A3", mesh, glass, 3);

        host.RunFrame();

        Assert.Equal(["A3*2@3,2", "X1", "A0"], Draws(host.Recording.Records));
    }

    [Fact]
    public void InstancingOff_InTheDrawingSettings_OrOnTheBackend_GivesOneDrawPerRenderer()
    {
        const int layer = 7;
        var pass = new MarkerPass("OwnList", RenderPassEvent.AfterRenderingOpaques);
        pass.OnExecute = (context, data) =>
        {
            var drawing = new DrawingSettings(ShaderPassNames.Forward, SortingCriteria.CommonOpaque) { EnableInstancing = false };
            var filter = new FilteringSettings(RenderQueueRange.Opaque, 1 << layer);
            context.DrawRenderers(data.cullResults, ref drawing, ref filter);
        };
        using var host = new HeadlessHost();
        host.Start();
        host.Recording.KeepInstances = true;
        RenderTestKit.InstallAsset(new ListFeature("Own", pass));
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Mesh mesh = Mesh.CreateCube();
        var material = new Material(Shader.Find("Lit"));
        Add("A", mesh, material, 0, layer);
        Add("B", mesh, material, 1, layer);

        host.RunFrame();

        List<RenderRecord> records = host.Recording.Records.ToList();
        int begin = records.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "OwnList");
        int end = records.FindIndex(begin, r => r.Kind == RecordKind.EndPass && r.Name == "OwnList");
        Assert.Equal(["A", "B"], Draws(records.Take(end).Skip(begin)));
        Assert.Equal(["A*2@0,1", "A", "B"], Draws(records));

        host.Recording.Capabilities = host.Recording.Capabilities with { Instancing = false };
        host.RunFrame();
        Assert.Equal(["A", "B", "A", "B"], Draws(host.Recording.Records));
    }
}
