using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Effect;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Core;

/// <summary>Warps the mesh by the eight corners of a box laid on its bounds the first time it runs.</summary>
/// <remarks>
/// Corners: 0 (min, min, min), 1 (min, min, max), 2 (min, max, max), 3 (min, max, min), 4 (max, min, min),
/// 5 (max, min, max), 6 (max, max, max), 7 (max, max, min), as (x, y, z). The drawing members are for editing tools.
/// </remarks>
public class MeshModifyFFD2x2x2 : MeshModify
{
    public Vector3 helperpoint0;
    public Vector3 helperpoint1;
    public Vector3 helperpoint2;
    public Vector3 helperpoint3;
    public Vector3 helperpoint4;
    public Vector3 helperpoint5;
    public Vector3 helperpoint6;
    public Vector3 helperpoint7;
    public bool resetStartPos;
    public Vector3[] helperPoint = new Vector3[8];
    public Vector3[] m_OldHelperPoint = new Vector3[8];
    public MeshSize m_MeshSize;
    public bool viewGzimos = true;
    public float gizmosSize = 1f;
    public Color gizmosPointColor = Color.White;
    public Color gizmosXaxisColor = new(1, 0, 0, 1);
    public Color gizmosYaxisColor = new(0, 1, 0, 1);
    public Color gizmosZaxisColor = new(0, 0, 1, 1);

    protected override void Start()
    {
        resetStartPos = false;
        Sethelperpionts();
        m_OldHelperPoint[0] = helperPoint[0] + new Vector3(0, 1, 0);
    }

    /// <summary>Copies the eight corner fields into <see cref="helperPoint"/>.</summary>
    public void Sethelperpionts()
    {
        helperPoint[0] = helperpoint0;
        helperPoint[1] = helperpoint1;
        helperPoint[2] = helperpoint2;
        helperPoint[3] = helperpoint3;
        helperPoint[4] = helperpoint4;
        helperPoint[5] = helperpoint5;
        helperPoint[6] = helperpoint6;
        helperPoint[7] = helperpoint7;
    }

    public override void GetBoolOldData()
    {
        Sethelperpionts();
        isOldData = true;
        for (int i = 0; i < 8; i++)
        {
            if (!VectorEquals(helperPoint[i], m_OldHelperPoint[i]))
            {
                isOldData = false;
                m_OldHelperPoint[i] = helperPoint[i];
            }
        }
    }

    /// <summary>Puts the corners on the bounds of <paramref name="vertexs"/>, once.</summary>
    public void Setstartpos(Vector3[] vertexs)
    {
        if (resetStartPos)
        {
            return;
        }

        m_MeshSize = GetMeshSize(vertexs);
        resetStartPos = true;
        Vector3 a = m_MeshSize.min, b = m_MeshSize.max;
        helperpoint0 = new Vector3(a.X, a.Y, a.Z);
        helperpoint1 = new Vector3(a.X, a.Y, b.Z);
        helperpoint2 = new Vector3(a.X, b.Y, b.Z);
        helperpoint3 = new Vector3(a.X, b.Y, a.Z);
        helperpoint4 = new Vector3(b.X, a.Y, a.Z);
        helperpoint5 = new Vector3(b.X, a.Y, b.Z);
        helperpoint6 = new Vector3(b.X, b.Y, b.Z);
        helperpoint7 = new Vector3(b.X, b.Y, a.Z);
    }

    public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
    {
        if (vectors.Length == 0)
        {
            return vectors;
        }

        // This call interpolates with the values copied before the corners are put on the bounds.
        Sethelperpionts();
        Setstartpos(vectors);
        Vector3[] h = helperPoint;
        var result = new Vector3[vectors.Length];
        for (int i = 0; i < vectors.Length; i++)
        {
            Vector3 v = vectors[i];
            float tx = GetTonMeshSize(m_MeshSize, v, Axis.x);
            float ty = GetTonMeshSize(m_MeshSize, v, Axis.y);
            float tz = GetTonMeshSize(m_MeshSize, v, Axis.z);
            Vector3 a = Vector3.Lerp(Vector3.Lerp(h[0], h[4], tx), Vector3.Lerp(h[3], h[7], tx), ty);
            Vector3 b = Vector3.Lerp(Vector3.Lerp(h[1], h[5], tx), Vector3.Lerp(h[2], h[6], tx), ty);
            result[i] = Vector3.Lerp(a, b, tz);
        }

        return result;
    }
}

/// <summary>An integer count per axis.</summary>
public record struct Vector3Int(int x, int y, int z);

/// <summary>Warps the mesh by a grid of control objects, evaluated as a Bézier volume.</summary>
/// <remarks>
/// The control objects are children of <see cref="helperTop"/>, laid evenly on the mesh's bounds the first time the
/// deformer runs; with them there every vertex inside the bounds maps onto itself. Regenerating the control objects
/// and drawing them belong to editing tools and do nothing at run time.
/// </remarks>
public class MeshModifyFFDCustom : MeshModify
{
    public Vector3Int ffdCount;
    public bool createHelpers;
    public bool viewGimzos = true;
    public float gizmosBoxSize = 1f;
    public Color gizmosColor = Color.White;
    public Transform? helperTop;
    public Transform?[] helpers = Array.Empty<Transform?>();
    public bool m_StartSet;
    public Transform?[,,] m_HelperPoint = new Transform?[0, 0, 0];
    public Vector3[] m_HelpersPos = Array.Empty<Vector3>();

    private Vector3[] _row = Array.Empty<Vector3>();
    private Vector3[] _column = Array.Empty<Vector3>();
    private Vector3[] _layer = Array.Empty<Vector3>();
    private Vector3[] _local = Array.Empty<Vector3>();

    private int Count => ffdCount.x * ffdCount.y * ffdCount.z;

    protected override void Start()
    {
        // The lattice needs at least two points along each axis (one would divide by zero).
        FFDcoutClamp();
        m_HelpersPos = new Vector3[Count];
        createHelpers = true;
        NewHelpers();
        if (helpers.Length > 0 && helpers[0] is { } first)
        {
            m_HelpersPos[0] = first.Position + Vector3.One;
        }
    }

    public override void GetBoolOldData()
    {
        isOldData = true;
        int n = Math.Min(helpers.Length, m_HelpersPos.Length);
        for (int i = 0; i < n; i++)
        {
            if (helpers[i] is not { } h || h.IsDestroyed)
            {
                continue;
            }

            Vector3 p = h.Position;
            if (!VectorEquals(p, m_HelpersPos[i]))
            {
                isOldData = false;
                m_HelpersPos[i] = p;
            }
        }
    }

    /// <summary>Keeps the counts at 2 or more, with the y count no larger than the x count.</summary>
    public void FFDcoutClamp()
    {
        int x = Math.Max(ffdCount.x, 2);
        int y = ffdCount.y < 2 ? 2 : Math.Min(ffdCount.y, x);
        int z = Math.Max(ffdCount.z, 2);
        ffdCount = new Vector3Int(x, y, z);
    }

    /// <summary>Regenerates the control objects; an editing-tool step that does nothing at run time.</summary>
    public void NewHelpers()
    {
    }

    /// <summary>Lays the control objects evenly on <paramref name="meshSize"/>, once, creating those that are missing.</summary>
    public void StartSet(MeshSize meshSize)
    {
        if (m_StartSet)
        {
            return;
        }

        int nx = ffdCount.x, ny = ffdCount.y, nz = ffdCount.z;
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "ffd{0}x{1}x{2}", nx, ny, nz);
        if (helperTop is null || helperTop.IsDestroyed)
        {
            var top = new SceneObject(name);
            top.Transform.SetParent(Transform, false);
            top.Transform.LocalPosition = Vector3.Zero;
            top.Transform.LocalRotation = Quaternion.Identity;
            top.Transform.LocalScale = Vector3.One;
            helperTop = top.Transform;
        }

        helperTop.SceneObject.Name = name;
        int count = Math.Max(0, nx * ny * nz);
        if (helpers.Length != count)
        {
            foreach (Transform? h in helpers)
            {
                if (h is not null && !h.IsDestroyed)
                {
                    SceneObject.Destroy(h.SceneObject);
                }
            }

            helpers = new Transform?[count];
        }

        m_HelpersPos = new Vector3[count];
        m_HelperPoint = new Transform?[Math.Max(nx, 0), Math.Max(ny, 0), Math.Max(nz, 0)];
        int j = 0;
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < ny; k++)
            {
                for (int l = 0; l < nz; l++, j++)
                {
                    Transform? h = helpers[j];
                    if (h is null || h.IsDestroyed)
                    {
                        var go = new SceneObject();
                        go.Transform.SetParent(helperTop, false);
                        h = go.Transform;
                        helpers[j] = h;
                    }

                    h.SceneObject.Name = $"{name}_{i}x{k}x{l}";
                    h.LocalPosition = new Vector3(
                        Lerp(meshSize.min.X, meshSize.max.X, Frac(i, nx)),
                        Lerp(meshSize.min.Y, meshSize.max.Y, Frac(k, ny)),
                        Lerp(meshSize.min.Z, meshSize.max.Z, Frac(l, nz)));
                    h.LocalRotation = Quaternion.Identity;
                    h.LocalScale = Vector3.One;
                    m_HelperPoint[i, k, l] = h;
                }
            }
        }

        m_StartSet = true;
    }

    public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
    {
        if (vectors.Length == 0)
        {
            return vectors;
        }

        MeshSize size = GetMeshSize(vectors);
        StartSet(size);
        int nx = m_HelperPoint.GetLength(0), ny = m_HelperPoint.GetLength(1), nz = m_HelperPoint.GetLength(2);
        if (nx == 0 || ny == 0 || nz == 0)
        {
            return vectors;
        }

        // Control points once per recompute, not once per vertex.
        if (_local.Length != nx * ny * nz)
        {
            _local = new Vector3[nx * ny * nz];
            _row = new Vector3[nx];
            _column = new Vector3[ny];
            _layer = new Vector3[nz];
        }

        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < ny; k++)
            {
                for (int l = 0; l < nz; l++)
                {
                    Transform? h = m_HelperPoint[i, k, l];
                    _local[(((i * ny) + k) * nz) + l] = h is null || h.IsDestroyed ? Vector3.Zero : h.LocalPosition;
                }
            }
        }

        var result = new Vector3[vectors.Length];
        for (int v = 0; v < vectors.Length; v++)
        {
            Vector3 t = GetTonMeshSize(size, vectors[v]);
            for (int l = 0; l < nz; l++)
            {
                for (int k = 0; k < ny; k++)
                {
                    for (int i = 0; i < nx; i++)
                    {
                        _row[i] = _local[(((i * ny) + k) * nz) + l];
                    }

                    _column[k] = GetPointOnBizerCurve(_row.AsSpan(), t.X);
                }

                _layer[l] = GetPointOnBizerCurve(_column.AsSpan(), t.Y);
            }

            result[v] = GetPointOnBizerCurve(_layer.AsSpan(), t.Z);
        }

        return result;
    }

    private static float Frac(int i, int n) => n <= 1 ? 0f : Math.Clamp(i / (float)(n - 1), 0f, 1f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
