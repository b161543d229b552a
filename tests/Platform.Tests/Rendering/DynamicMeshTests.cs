using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class DynamicMeshTests
{
    [Fact]
    public void Channels_TangentsAndFourComponentUvs_RoundTripAndTwoComponentUvsDropZW()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new List<Vector3> { Vector3.Zero, Vector3.UnitX });
        mesh.SetTangents(new List<Vector4> { new(1, 0, 0, 1), new(0, 1, 0, -1) });
        mesh.SetUVs(0, new List<Vector4> { new(0.1f, 0.2f, 0.3f, 0.4f), new(1, 2, 3, 4) });
        var uvs = new List<Vector4>();
        mesh.GetUVs(0, uvs);
        Assert.Equal([new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(1, 2, 3, 4)], uvs);
        Assert.Equal([new Vector2(0.1f, 0.2f), new Vector2(1, 2)], mesh.UV[..2]);
        Assert.Equal(new Vector4(0, 1, 0, -1), mesh.Tangents[1]);

        mesh.SetUVs(new Vector2[] { new(5, 6), new(7, 8) }, 2);
        mesh.GetUVs(0, uvs);
        Assert.Equal([new Vector4(5, 6, 0, 0), new Vector4(7, 8, 0, 0)], uvs);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(1, uvs));
    }

    [Fact]
    public void Refill_AfterClear_GivesTheMeshAgainAndRecalculatedNormalsFollowTheVertices()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        var verts = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var normals = new List<Vector3> { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var tangents = new List<Vector4> { Vector4.UnitX, Vector4.UnitX, Vector4.UnitX };
        var uvs = new List<Vector4> { Vector4.Zero, Vector4.One, Vector4.UnitW };
        var colors = new List<Color> { Color.White, Color.White, Color.White };
        var tris = new List<int> { 0, 1, 2 };
        void Fill()
        {
            mesh.Clear();
            mesh.SetVertices(verts);
            mesh.SetNormals(normals);
            mesh.SetTangents(tangents);
            mesh.SetUVs(0, uvs);
            mesh.SetColors(colors);
            mesh.SetTriangles(tris, 0);
        }

        // A refill after a clear gives the same mesh again (allocation is measured in bench/Effects).
        Fill();
        Fill();
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(Vector4.UnitX, mesh.Tangents[2]);

        // Normals from the triangles of the current vertices: the triangle turned to face -z.
        mesh.RecalculateNormals();
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
        verts[1] = Vector3.UnitY;
        verts[2] = Vector3.UnitX;
        mesh.SetVertices(verts);
        mesh.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[2]);
    }

    [Fact]
    public void BeginCameraDraw_RebuiltForTheNextCamera_EachCameraDrawsItsOwnBuildOnly()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera first = RenderTestKit.AddCamera("First", new Vector3(0, 0, -10), depth: 0);
        Camera second = RenderTestKit.AddCamera("Second", new Vector3(0, 0, -10), depth: 1, main: false);
        var mesh = new Mesh { Name = "PerCamera" };
        mesh.MarkDynamic();
        var material = new Material(Shader.Find("Unlit/Color"));
        var built = new Dictionary<string, int>();
        void OnBegin(ScriptableRenderContext _, Camera cam)
        {
            // Three vertices for the first camera, six for the second, into the same mesh.
            int n = cam == first ? 3 : 6;
            var verts = new List<Vector3>();
            var tris = new List<int>();
            for (int i = 0; i < n; i++)
            {
                verts.Add(new Vector3(i, i % 2, 0));
                tris.Add(i);
            }

            mesh.Clear();
            mesh.SetVertices(verts);
            mesh.SetTriangles(tris, 0);
            built[cam.Name] = mesh.Version;
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0, cam, 0, null, ShadowCastingMode.Off, false);
        }

        RenderPipelineManager.beginCameraRendering += OnBegin;
        try
        {
            host.RunFrame();
        }
        finally
        {
            RenderPipelineManager.beginCameraRendering -= OnBegin;
        }

        List<RenderRecord> recs = host.Recording.Records.ToList();
        foreach ((string cam, int count) in new[] { ("First", 3), ("Second", 6) })
        {
            int begin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == cam);
            int end = recs.FindIndex(begin, r => r.Kind == RecordKind.EndCamera && r.Name == cam);
            RenderRecord draw = Assert.Single(recs.GetRange(begin, end - begin), r => r.Kind == RecordKind.Draw && r.Name == "PerCamera");
            Assert.Equal(count, draw.VertexCount);
            Assert.Equal(built[cam], draw.MeshVersion);
        }
    }
}

public class AnimationCurveAddKeyTests
{
    [Fact]
    public void PlainAddKey_TakesTheSlopeThroughItsNeighbours_AndTheEndsWrapByMode()
    {
        // Keys added in time order, as a path is built: each takes the slope from the key before it.
        var curve = new AnimationCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.5f, 2f);
        curve.AddKey(1f, 2f);
        Assert.Equal([0f, 4f, 0f], curve.Keys.Select(k => k.OutTangent));
        Assert.All(curve.Keys, k => Assert.Equal(k.InTangent, k.OutTangent));

        // A key added between two takes the slope of the line through them; its neighbours keep theirs.
        curve.AddKey(0.75f, 5f);
        Assert.Equal(0f, curve[2].OutTangent);
        Assert.Equal([0f, 4f, 0f, 0f], curve.Keys.Select(k => k.OutTangent));
        Assert.Equal(0f, new AnimationCurve().Keys.Length);
        var single = new AnimationCurve();
        single.AddKey(3f, 7f);
        Assert.Equal(0f, single[0].InTangent);

        // The path moves on through a key (not flat there), and outside 0..1 the wrap modes apply.
        Assert.True(curve.Evaluate(0.5001f) - curve.Evaluate(0.5f) > 0.0003f);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(2f, curve.Evaluate(3f));
        curve.PostWrapMode = WrapMode.Loop;
        curve.PreWrapMode = WrapMode.PingPong;
        Assert.Equal(curve.Evaluate(0.25f), curve.Evaluate(1.25f), 5);
        Assert.Equal(curve.Evaluate(0.25f), curve.Evaluate(-0.25f), 5);
    }
}
