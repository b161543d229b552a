using System.Numerics;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// The triangles of a mesh, moved, turned and scaled with the object. Without a mesh of its own it takes its
/// object's <see cref="MeshFilter"/> mesh when it is enabled.
/// </summary>
public sealed class MeshCollider : TriangleSurface
{
    private Mesh? _mesh;
    private Vector3[] _world = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private int _meshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshVersion = -1;
            ShapeChanged();
        }
    }

    protected internal override void OnEnable()
    {
        if (_mesh is null && GetComponent<MeshFilter>() is { SharedMesh: { } m })
        {
            _mesh = m;
            _meshVersion = -1;
        }

        base.OnEnable();
    }

    internal override Bounds RefreshShape()
    {
        if (_mesh is null)
        {
            _world = Array.Empty<Vector3>();
            _indices = Array.Empty<int>();
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        ReadOnlySpan<Vector3> local = _mesh.VertexSpan;
        if (_world.Length != local.Length)
        {
            _world = new Vector3[local.Length];
        }

        if (_meshVersion != _mesh.Version)
        {
            _indices = _mesh.IndexSpan.ToArray();
            _meshVersion = _mesh.Version;
        }

        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < local.Length; i++)
        {
            Vector3 w = Vector3.Transform(local[i], m);
            _world[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        var b = default(Bounds);
        if (local.Length > 0)
        {
            b.SetMinMax(min, max);
        }

        return b;
    }

    internal override void ForEachTriangle<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor)
    {
        Vector3[] w = _world;
        int[] idx = _indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int i0 = idx[i], i1 = idx[i + 1], i2 = idx[i + 2];
            if ((uint)i0 >= (uint)w.Length || (uint)i1 >= (uint)w.Length || (uint)i2 >= (uint)w.Length)
            {
                continue;
            }

            Vector3 v0 = w[i0], v1 = w[i1], v2 = w[i2];
            if (Internal.TriangleQueries.BoundsOverlap(v0, v1, v2, min, max) && !visitor.Visit(v0, v1, v2))
            {
                return;
            }
        }
    }
}
