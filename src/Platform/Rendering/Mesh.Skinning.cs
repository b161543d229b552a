using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>Up to four bones and their weights for one vertex.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0, int BoneIndex2 = 0, float Weight2 = 0, int BoneIndex3 = 0, float Weight3 = 0);

/// <summary>One mesh (or one of its sub-meshes) placed by a matrix, for <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;
}

public sealed partial class Mesh
{
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();

    /// <summary>Per-vertex bone weights (empty for a rigid mesh).</summary>
    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set
        {
            _boneWeights = (BoneWeight[])(value ?? Array.Empty<BoneWeight>()).Clone();
            Version++;
        }
    }

    /// <summary>Per bone, the matrix from mesh space into that bone's space at bind time.</summary>
    public Matrix4x4[] Bindposes
    {
        get => _bindposes;
        set
        {
            _bindposes = (Matrix4x4[])(value ?? Array.Empty<Matrix4x4>()).Clone();
            Version++;
        }
    }

    /// <summary>Writes the given meshes into this one, each placed by its matrix (when <paramref name="useMatrices"/>).</summary>
    /// <remarks>With <paramref name="mergeSubMeshes"/> all triangles go into one sub-mesh, else one sub-mesh per instance.
    /// Normals, uvs and colours are kept when every source has them. Null meshes are skipped.</remarks>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var merged = new List<int>();
        var perInstance = new List<int[]>();
        bool allNormals = true, allUvs = true, allColors = true;
        foreach (CombineInstance c in combine)
        {
            if (c.mesh is not { } m)
            {
                continue;
            }

            int baseVertex = vertices.Count;
            Matrix4x4 t = useMatrices ? c.transform : Matrix4x4.Identity;
            ReadOnlySpan<Vector3> v = m.VertexSpan;
            ReadOnlySpan<Vector3> n = m.NormalSpan;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], t));
                if (n.Length > 0)
                {
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(n[i], t)));
                }
            }

            allNormals &= n.Length > 0;
            allUvs &= m.UVSpan.Length > 0;
            allColors &= m.ColorSpan.Length > 0;
            foreach (Vector2 uv in m.UVSpan)
            {
                uvs.Add(uv);
            }

            foreach (Color col in m.ColorSpan)
            {
                colors.Add(col);
            }

            SubMeshDescriptor d = m.GetSubMesh(Math.Clamp(c.subMeshIndex, 0, m.SubMeshCount - 1));
            int[] tris = new int[d.IndexCount];
            ReadOnlySpan<int> src = m.IndexSpan.Slice(d.IndexStart, d.IndexCount);
            for (int i = 0; i < tris.Length; i++)
            {
                tris[i] = src[i] + baseVertex;
            }

            merged.AddRange(tris);
            perInstance.Add(tris);
        }

        Clear();
        SetVertices(vertices);
        if (allNormals && normals.Count == vertices.Count)
        {
            SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals), normals.Count);
        }

        if (allUvs && uvs.Count == vertices.Count)
        {
            SetUVs(uvs);
        }

        if (allColors && colors.Count == vertices.Count)
        {
            SetColors(colors);
        }

        if (mergeSubMeshes)
        {
            SetTriangles(merged, 0);
        }
        else
        {
            for (int i = 0; i < perInstance.Count; i++)
            {
                SetTriangles(perInstance[i], i);
            }
        }

        RecalculateBounds();
    }
}
