using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class SkinningTests
{
    [Fact]
    public void BakeMesh_TwoBonePose_WeightsBlendTheBones_InTheRenderersSpace()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        host.Start();
        var root = new SceneObject("Arm");
        root.Transform.Position = new Vector3(5, 0, 0);
        var upper = new SceneObject("Upper");
        upper.Transform.SetParent(root.Transform, false);
        var lower = new SceneObject("Lower");
        lower.Transform.SetParent(upper.Transform, false);
        lower.Transform.LocalPosition = new Vector3(0, 1, 0);

        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 0)], 3);
        mesh.SetIndices([0, 1, 2], 3, 0);
        mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(0, 0.5f, 1, 0.5f)];
        // Bind poses map mesh (root) space to bone space: root-to-world, then world-to-bone.
        mesh.Bindposes = [root.Transform.LocalToWorldMatrix * upper.Transform.WorldToLocalMatrix, root.Transform.LocalToWorldMatrix * lower.Transform.WorldToLocalMatrix];
        SkinnedMeshRenderer smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [upper.Transform, lower.Transform];

        var rest = new Mesh();
        smr.BakeMesh(rest);
        Assert.Equal(new Vector3(0, 1.5f, 0), rest.Vertices[1]);

        lower.Transform.LocalRotation = MathQ.Euler(0, 0, 90);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Vector3 bent = root.Transform.InverseTransformPoint(lower.Transform.TransformPoint(new Vector3(0, 0.5f, 0)));
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), baked.Vertices[0]) < 1e-4f);
        Assert.True(Vector3.Distance(bent, baked.Vertices[1]) < 1e-4f, $"{baked.Vertices[1]} vs {bent}");
        Assert.True(Vector3.Distance((bent + new Vector3(0, 1.5f, 0)) / 2, baked.Vertices[2]) < 1e-4f);
        Assert.Equal(3, baked.IndexCount);
    }

    [Fact]
    public void CombineMeshes_PlacesEachByItsMatrix_MergedOrOneSubMeshEach()
    {
        Mesh quad = Mesh.CreateQuad();
        var instances = new[]
        {
            new CombineInstance { mesh = quad, transform = Matrix4x4.CreateTranslation(-2, 0, 0) },
            new CombineInstance { mesh = null },
            new CombineInstance { mesh = quad, transform = Matrix4x4.CreateTranslation(2, 0, 0) },
        };
        var merged = new Mesh();
        merged.CombineMeshes(instances);
        Assert.Equal(8, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(12, merged.IndexCount);
        Assert.Equal(-2.5f, merged.Bounds.Min.X, 4);
        Assert.Equal(2.5f, merged.Bounds.Max.X, 4);
        Assert.All(merged.GetTriangles(0)[6..], i => Assert.InRange(i, 4, 7));

        var split = new Mesh();
        split.CombineMeshes(instances, mergeSubMeshes: false, useMatrices: false);
        Assert.Equal(2, split.SubMeshCount);
        Assert.Equal(0.5f, split.Bounds.Max.X, 4);
        Assert.Equal(quad.UV.Length * 2, split.UV.Length);
    }
}
