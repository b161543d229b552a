using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Tests.Core;

public sealed class DebugDrawTests : IDisposable
{
    public DebugDrawTests() => DebugDraw.s_DebugGoList.Clear();

    public void Dispose()
    {
        DebugDraw.Invalidate();
        DebugDraw.sMaterialR = DebugDraw.sMaterialG = DebugDraw.sMaterialB = null;
        DebugDraw.s_Enable = true;
        DebugDraw.s_DebugGoList.Clear();
    }

    [Fact]
    public void CreateGo_NamesWithFramePlacesAndKeepsAcrossScenes()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.RunFrames(3);
        SceneObject go = DebugDraw.CreateGo(new Vector3(1, 2, 3), Color.Red, 0, "P", 90f)!;
        Assert.Equal("P3", go.Name);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(new Vector3(0.05f), go.Transform.LocalScale);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 3);
        Assert.Same(World.PersistentScene, go.Scene);
        Assert.Same(go, Assert.Single(DebugDraw.s_DebugGoList));
    }

    [Theory]
    [InlineData(0, 1f, 0f, 0f, 1f, "Cube", "R")]
    [InlineData(1, 0f, 0f, 1f, 1f, "Capsule", "B")]
    [InlineData(7, 1f, 0f, 0f, 0.5f, "Capsule", "G")]
    [InlineData(0, 0.2f, 0.9f, 0.1f, 1f, "Cube", "G")]
    public void CreateGo_DrawsThePrimitiveOfItsTypeWithTheMaterialOfItsColour(int type, float r, float g, float b, float a, string mesh, string material)
    {
        using var host = new HeadlessHost();
        host.Start();
        SceneObject go = DebugDraw.CreateGo(Vector3.Zero, new Color(r, g, b, a), type, "M", 0)!;

        Assert.Equal(mesh, go.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        Assert.True(go.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0);
        Material expected = material switch { "R" => DebugDraw.sMaterialR!, "B" => DebugDraw.sMaterialB!, _ => DebugDraw.sMaterialG! };
        Assert.Same(expected, go.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(material switch { "R" => Color.Red, "B" => Color.Blue, _ => Color.Green }, expected.Color);
    }

    [Fact]
    public void Invalidate_DropsTheMaterialsItMade_KeepsOnesTheHostAssigned()
    {
        using var host = new HeadlessHost();
        host.Start();
        var hostBlue = new Material(Shader.Find("Unlit/Color"));
        DebugDraw.sMaterialB = hostBlue;
        DebugDraw.sMaterial = new Material(Shader.Find("Unlit/Color"));
        DebugDraw.CreateGo(Vector3.Zero, Color.Red, 0, "r", 0);
        DebugDraw.CreateGo(Vector3.Zero, Color.Blue, 0, "b", 0);
        Material madeRed = DebugDraw.sMaterialR!;

        DebugDraw.Invalidate();

        Assert.Null(DebugDraw.sMaterial);
        Assert.Null(DebugDraw.sMaterialR);
        Assert.Same(hostBlue, DebugDraw.sMaterialB);
        Assert.NotSame(madeRed, DebugDraw.CreateGo(Vector3.Zero, Color.Red, 0, "r", 0)!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    [InlineData("Tetrahedron", 4)]
    [InlineData("Cube", 12)]
    [InlineData("Octahedron", 8)]
    [InlineData("Dodecahedron", 36)]
    [InlineData("Icosahedron", 20)]
    [InlineData("Sphere", 5120)]
    [InlineData("Bone", 8)]
    public void MeshBuilders_MakeClosedSolidsFacingOutward(string shape, int triangles)
    {
        Mesh mesh = shape switch
        {
            "Tetrahedron" => DebugDraw.CreateTetrahedron(),
            "Cube" => DebugDraw.CreateCube(),
            "Octahedron" => DebugDraw.CreateOctahedron(),
            "Dodecahedron" => DebugDraw.CreateDodecahedron(),
            "Icosahedron" => DebugDraw.CreateIcosahedron(),
            "Sphere" => DebugDraw.CreateSphere(),
            _ => DebugDraw.CreateBone(),
        };

        Assert.Equal(shape, mesh.Name);
        Assert.Equal(triangles * 3, mesh.IndexCount);
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        Vector3 centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, ((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) - centre) > 0, $"{shape} triangle {i / 3} faces inward");
        }

        Assert.Equal(v.Length, mesh.Normals.Length);
        if (shape != "Bone")
        {
            // Unit-sized around the origin (the cube is the rendering layer's, one unit on a side).
            Assert.All(v, p => Assert.InRange(p.Length(), 0.2f, 0.87f));
        }
    }

    [Fact]
    public void CreateDisk_IsAFlatRoundFaceLookingUp()
    {
        Mesh disk = DebugDraw.CreateDisk();
        Assert.All(disk.Vertices, p => Assert.Equal(0f, p.Y));
        Assert.All(disk.Normals, n => Assert.Equal(1f, n.Y, 4));
        Assert.Equal(0.5f, disk.Vertices.Max(p => p.Length()), 4);
    }

    [Fact]
    public void CreateGo_Disabled_CreatesNothing()
    {
        using var host = new HeadlessHost();
        host.Start();
        DebugDraw.s_Enable = false;
        Assert.Null(DebugDraw.CreateGo(Vector3.Zero, Color.White, 1, "x", 0));
        Assert.Empty(DebugDraw.s_DebugGoList);
    }

    [Fact]
    public void CreateGo_TheLimitMarkerEmptiesTheList()
    {
        using var host = new HeadlessHost();
        host.Start();
        for (int i = 0; i < DebugDraw.k_MaxDebugGoCount - 1; i++)
        {
            DebugDraw.s_DebugGoList.Add(null!);
        }

        SceneObject limit = DebugDraw.CreateGo(Vector3.Zero, Color.White, 0, "L", 0)!;
        Assert.Empty(DebugDraw.s_DebugGoList);
        SceneObject next = DebugDraw.CreateGo(Vector3.Zero, Color.White, 0, "N", 0)!;
        Assert.Same(next, Assert.Single(DebugDraw.s_DebugGoList));
        host.RunFrame();
        Assert.True(limit.IsDestroyed);
        Assert.False(next.IsDestroyed);
    }
}

public class ClientConsoleTests
{
    [Theory]
    [InlineData(LogType.Error, "[error]", ConsoleColor.Red)]
    [InlineData(LogType.Assert, "[debug]", ConsoleColor.White)]
    [InlineData(LogType.Warning, "[warn] ", ConsoleColor.Yellow)]
    [InlineData(LogType.Log, "[info] ", ConsoleColor.White)]
    [InlineData(LogType.Exception, "[error]", ConsoleColor.Red)]
    [InlineData((LogType)9, "[debug]", ConsoleColor.White)]
    public void LabelsAndColours(LogType type, string label, ConsoleColor color)
    {
        Assert.Equal(label, ClientConsole.Label(type));
        Assert.Equal(color, ClientConsole.MessageColor(type));
    }

    [Fact]
    public void BuildHeader_TimeThenPaddedLabel()
    {
        Assert.Equal("2024-05-01 10:00:00 [warn]  ", ClientConsole.BuildHeader(new DateTime(2024, 5, 1, 10, 0, 0), LogType.Warning));
    }

    [Fact]
    public void OffWindows_DoesNothingAndSaysSoOnce()
    {
        if (ClientConsole.IsSupported)
        {
            return;
        }

        ClientConsole.s_NoticeLogged = false;
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        host.Start();
        new SceneObject("c1").AddComponent<ClientConsole>();
        new SceneObject("c2").AddComponent<ClientConsole>();
        EngineConsole.Log("after");
        Assert.Single(log.Lines, l => l.Text.StartsWith("[ClientConsole]", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(AppPaths.PackedDataPath, "Log.txt")));
    }
}
