using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>One index range of a mesh drawn with one material.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount);

/// <summary>Triangles with per-vertex positions, uvs, normals and colours, split into sub-meshes.</summary>
/// <remarks>
/// Arrays handed in are copied; the getters return the mesh's own arrays (callers must not keep them across
/// changes). Every change bumps <see cref="Version"/> so the backend re-uploads the buffers before the next draw.
/// </remarks>
public sealed partial class Mesh : Platform.Core.EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _indices = Array.Empty<int>();
    private readonly List<SubMeshDescriptor> _subMeshes = new();
    private int _vertexCount;
    private int _indexCount;

    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public int SubMeshCount
    {
        get => Math.Max(1, _subMeshes.Count);
        set
        {
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(new SubMeshDescriptor(0, 0));
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            Version++;
        }
    }

    public Vector3[] Vertices
    {
        get => _vertices.Length == _vertexCount ? _vertices : _vertices[.._vertexCount];
        set => SetVertices(value, value?.Length ?? 0);
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => _uv;
        set
        {
            _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone();
            _hasUvZW = false;
            Version++;
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = (Color[])(value ?? Array.Empty<Color>()).Clone();
            Version++;
        }
    }

    /// <summary>Triangle indices of all sub-meshes; setting them makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _indices.Length == _indexCount ? _indices : _indices[.._indexCount];
        set
        {
            SetIndices(value ?? Array.Empty<int>(), value?.Length ?? 0, 0);
            if (_subMeshes.Count > 1)
            {
                _subMeshes.RemoveRange(1, _subMeshes.Count - 1);
            }
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Vector3> NormalSpan => _normals.Length >= _vertexCount ? _normals.AsSpan(0, _vertexCount) : default;

    internal ReadOnlySpan<Vector2> UVSpan => _uv.Length >= _vertexCount ? _uv.AsSpan(0, _vertexCount) : default;

    internal ReadOnlySpan<Color> ColorSpan => _colors.Length >= _vertexCount ? _colors.AsSpan(0, _vertexCount) : default;

    internal ReadOnlySpan<int> IndexSpan => _indices.AsSpan(0, _indexCount);

    internal object? BackendData { get; set; }

    /// <summary>Hints that the mesh changes often (UI, trails); buffers are then updated in place.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public SubMeshDescriptor GetSubMesh(int index) =>
        _subMeshes.Count == 0 ? new SubMeshDescriptor(0, _indexCount) : _subMeshes[Math.Clamp(index, 0, _subMeshes.Count - 1)];

    /// <summary>Sets the first <paramref name="count"/> vertices, reusing the mesh's storage (no garbage when sizes stay).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices, int count)
    {
        Grow(ref _vertices, count);
        vertices[..count].CopyTo(_vertices);
        _vertexCount = count;
        Version++;
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), vertices.Count);

    public void SetUVs(ReadOnlySpan<Vector2> uvs, int count)
    {
        Grow(ref _uv, count);
        uvs[..count].CopyTo(_uv);
        _hasUvZW = false;
        Version++;
    }

    public void SetUVs(List<Vector2> uvs) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs), uvs.Count);

    public void SetNormals(ReadOnlySpan<Vector3> normals, int count)
    {
        Grow(ref _normals, count);
        normals[..count].CopyTo(_normals);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors, int count)
    {
        Grow(ref _colors, count);
        colors[..count].CopyTo(_colors);
        Version++;
    }

    public void SetColors(List<Color> colors) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors), colors.Count);

    /// <summary>Sets the triangles of one sub-mesh; sub-meshes are laid out one after another.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, int count, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(new SubMeshDescriptor(_indexCount, 0));
        }

        // Rebuild the index buffer with this sub-mesh's range replaced.
        int before = 0;
        for (int i = 0; i < subMesh; i++)
        {
            before += _subMeshes[i].IndexCount;
        }

        int old = _subMeshes[subMesh].IndexCount;
        int after = _indexCount - before - old;
        int total = before + count + after;
        // In place while the buffer is big enough (the tail moves over itself), so a dynamic mesh refilled each
        // frame allocates nothing; a bigger buffer only when it grows.
        int[] merged = _indices;
        if (total <= _indices.Length)
        {
            if (old != count)
            {
                _indices.AsSpan(before + old, after).CopyTo(_indices.AsSpan(before + count));
            }
        }
        else
        {
            merged = new int[Math.Max(total, 1)];
            _indices.AsSpan(0, before).CopyTo(merged);
            _indices.AsSpan(before + old, after).CopyTo(merged.AsSpan(before + count));
        }

        indices[..count].CopyTo(merged.AsSpan(before));
        _indices = merged;
        _indexCount = total;
        int start = 0;
        for (int i = 0; i < _subMeshes.Count; i++)
        {
            int c = i == subMesh ? count : _subMeshes[i].IndexCount;
            _subMeshes[i] = new SubMeshDescriptor(start, c);
            start += c;
        }

        Version++;
    }

    public void SetTriangles(int[] triangles, int subMesh) => SetIndices(triangles, triangles.Length, subMesh);

    public void SetTriangles(List<int> triangles, int subMesh) =>
        SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), triangles.Count, subMesh);

    public int[] GetTriangles(int subMesh)
    {
        SubMeshDescriptor d = GetSubMesh(subMesh);
        return _indices.AsSpan(d.IndexStart, d.IndexCount).ToArray();
    }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _subMeshes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = _vertices[0];
        Vector3 max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        var b = default(Bounds);
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles; reuses the normal storage when its length is the vertex count.</summary>
    public void RecalculateNormals()
    {
        Vector3[] n = _normals.Length == _vertexCount ? _normals : new Vector3[_vertexCount];
        n.AsSpan(0, _vertexCount).Clear();
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            Vector3 f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }

        for (int i = 0; i < _vertexCount; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        _normals = n;
        Version++;
    }

    internal override void OnAssetDestroyed() => RenderSystem.Backend?.ReleaseMesh(this);

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            array = new T[Math.Max(count, array.Length * 2)];
        }
    }

    // ---- primitives ---------------------------------------------------------------------------------------------

    /// <summary>A unit quad in the XY plane facing -Z (towards a default camera), centred on the origin.</summary>
    public static Mesh CreateQuad(float width = 1, float height = 1)
    {
        float w = width / 2, h = height / 2;
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A ground plane in XZ facing +Y, <paramref name="size"/> wide, uvs repeating <paramref name="tiles"/> times.</summary>
    public static Mesh CreatePlane(float size = 10, float tiles = 1)
    {
        float s = size / 2;
        var m = new Mesh { Name = "Plane" };
        m.Vertices = new[] { new Vector3(-s, 0, -s), new Vector3(s, 0, -s), new Vector3(s, 0, s), new Vector3(-s, 0, s) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(tiles, 0), new Vector2(tiles, tiles), new Vector2(0, tiles) };
        m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.RecalculateBounds();
        return m;
    }

    public static Mesh CreateCube(float size = 1)
    {
        float h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] dirs = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in dirs)
        {
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(n, up);
            int b = verts.Count;
            verts.Add((n - right - up) * h);
            verts.Add((n + right - up) * h);
            verts.Add((n + right + up) * h);
            verts.Add((n - right + up) * h);
            for (int i = 0; i < 4; i++)
            {
                normals.Add(n);
            }

            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(0, 1));
            tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }

        var m = new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(u, v));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s;
                int b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }

        var m = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A capsule along Y, <paramref name="height"/> tall end to end (at least the diameter), with hemispherical caps.
    /// </summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        float half = MathF.Max(0f, (height / 2) - radius);
        int rings = (capRings * 2) + 1;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0..capRings walk the lower cap, the rest the upper one; the seam between them is the cylinder.
            bool upper = r > capRings;
            float phi = (upper ? r - 1 : r) / (float)(capRings * 2) * MathF.PI;
            float offset = upper ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vector3 p = (n * radius) + new Vector3(0, offset, 0);
                verts.Add(p);
                normals.Add(n);
                uvs.Add(new Vector2(u, (p.Y + (height / 2)) / MathF.Max(height, 1e-5f)));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s;
                int b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }

        var m = new Mesh { Name = "Capsule", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    private static Mesh? s_FullScreen;

    /// <summary>A quad covering clip space (-1..1), uv 0..1 with v up; blits draw it with identity matrices.</summary>
    public static Mesh FullScreenQuad => s_FullScreen ??= BuildFullScreen();

    private static Mesh BuildFullScreen()
    {
        var m = new Mesh { Name = "FullScreenQuad" };
        m.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateBounds();
        return m;
    }
}
