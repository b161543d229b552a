using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;

/// <summary>
/// Instanced draws of small meshes, unrolled. The software rasteriser sets up every instance of a draw as a draw of
/// its own, which costs more than shading a dozen vertices; grass tufts are drawn by the thousand. So a mesh of at
/// most <see cref="MaxUnrolledVertices"/> vertices drawn <see cref="MinUnrolledInstances"/> or more times is drawn
/// once, from copies of itself laid end to end: every vertex of copy i carries instance i's matrix and the index i
/// (which the program reads where the shader says <c>gl_InstanceID</c>). The vertices, their matrices and the order of
/// the triangles are those of the instanced draw, so the pixels are too.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>The largest mesh whose instanced draws are unrolled.</summary>
    internal const int MaxUnrolledVertices = 64;

    /// <summary>The fewest instances worth unrolling.</summary>
    internal const int MinUnrolledInstances = 8;

    /// <summary>The copy's index in the unrolled vertex array (the instance matrix takes the four locations from <see cref="LocInstance"/>).</summary>
    private const uint LocInstanceIndex = 9;

    /// <summary>Per-vertex matrix streams of this frame's unrolled draws, one per draw, reused the next frame.</summary>
    private readonly List<(uint Vbo, int Bytes)> _streams = new();
    private int _streamsUsed;
    private Matrix4x4[] _streamScratch = Array.Empty<Matrix4x4>();

    /// <summary>Off draws every instanced draw as instances (tests compare the two).</summary>
    internal static bool UnrollInstances { get; set; } = true;

    /// <summary>Meshes marked dynamic change often, and their copies would be built again each time: they stay instanced.</summary>
    private static bool Unrolls(Mesh mesh, int instances) =>
        UnrollInstances && instances >= MinUnrolledInstances && mesh.VertexCount <= MaxUnrolledVertices && !mesh.IsDynamic;

    /// <summary>Draws <paramref name="count"/> instances of one sub-mesh as one draw of its copies.</summary>
    private void DrawUnrolled(MeshGpu gpu, Mesh mesh, int subMesh, Matrix4x4[] matrices, int count)
    {
        UnrolledGpu u = EnsureUnrolled(gpu, mesh, subMesh, count);
        Rlgl.EnableVertexArray(u.Vao);
        int n = mesh.VertexCount;
        int vertices = count * n;
        if (_streamScratch.Length < vertices)
        {
            _streamScratch = new Matrix4x4[Math.Max(vertices, _streamScratch.Length * 2)];
        }

        for (int i = 0; i < count; i++)
        {
            _streamScratch.AsSpan(i * n, n).Fill(matrices[i]);
        }

        // As with instance buffers, a stream no earlier draw of this frame reads, so writing it never waits.
        int bytes = vertices * 64;
        if (_streamsUsed == _streams.Count)
        {
            _streams.Add((0, 0));
        }

        (uint vbo, int capacity) = _streams[_streamsUsed];
        if (capacity < bytes)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
            }

            capacity = Math.Max(bytes, capacity * 2);
            vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
            _streams[_streamsUsed] = (vbo, capacity);
        }

        _streamsUsed++;
        fixed (Matrix4x4* p = _streamScratch)
        {
            Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
        }

        Rlgl.EnableVertexBuffer(vbo);
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(LocInstance + k, 4, GlFloat, false, 64, (int)(k * 16));
        }

        Rlgl.DrawVertexArrayElements(0, count * u.IndicesPerCopy, null);
    }

    /// <summary>The copies of a sub-mesh, at least <paramref name="copies"/> of them, built again when the mesh changed.</summary>
    private UnrolledGpu EnsureUnrolled(MeshGpu gpu, Mesh mesh, int subMesh, int copies)
    {
        gpu.Unrolled ??= new UnrolledGpu?[Math.Max(1, mesh.SubMeshCount)];
        if (subMesh >= gpu.Unrolled.Length)
        {
            Array.Resize(ref gpu.Unrolled, subMesh + 1);
        }

        if (gpu.Unrolled[subMesh] is UnrolledGpu have && have.Version == mesh.Version && have.Copies >= copies)
        {
            return have;
        }

        if (gpu.Unrolled[subMesh] is UnrolledGpu stale)
        {
            stale.Free();
        }

        // Room for twice as many copies as asked for, so a growing batch seldom builds again.
        int n = mesh.VertexCount;
        int capacity = Math.Min(Graphics.MaxInstancesPerDraw, Math.Max(copies * 2, 16));
        SubMeshDescriptor sm = mesh.GetSubMesh(subMesh);
        FillScratch(mesh);
        int total = capacity * n;
        var positions = new Vector3[total];
        var uvs = new Vector4[total];
        var normals = new Vector3[total];
        var colors = new Vector4[total];
        var tangents = new Vector4[total];
        var index = new float[total];
        var indices = new ushort[capacity * sm.IndexCount];
        ReadOnlySpan<Vector3> source = mesh.VertexSpan;
        for (int c = 0; c < capacity; c++)
        {
            int at = c * n;
            source.CopyTo(positions.AsSpan(at, n));
            _uvScratch.AsSpan(0, n).CopyTo(uvs.AsSpan(at, n));
            _normalScratch.AsSpan(0, n).CopyTo(normals.AsSpan(at, n));
            _colorScratch.AsSpan(0, n).CopyTo(colors.AsSpan(at, n));
            _tangentScratch.AsSpan(0, n).CopyTo(tangents.AsSpan(at, n));
            index.AsSpan(at, n).Fill(c);
            for (int i = 0; i < sm.IndexCount; i++)
            {
                indices[(c * sm.IndexCount) + i] = (ushort)(_indexScratch[sm.IndexStart + i] + at);
            }
        }

        var u = new UnrolledGpu { Version = mesh.Version, Copies = capacity, IndicesPerCopy = sm.IndexCount };
        u.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(u.Vao);
        fixed (Vector3* p = positions)
        {
            u.Vbo[0] = Buffer(p, total * 12, false, 0, 3);
        }

        fixed (Vector4* p = uvs)
        {
            u.Vbo[1] = Buffer(p, total * 16, false, 1, 4);
        }

        fixed (Vector3* p = normals)
        {
            u.Vbo[2] = Buffer(p, total * 12, false, 2, 3);
        }

        fixed (Vector4* p = colors)
        {
            u.Vbo[3] = Buffer(p, total * 16, false, 3, 4);
        }

        fixed (Vector4* p = tangents)
        {
            u.Vbo[4] = Buffer(p, total * 16, false, LocTangent, 4);
        }

        fixed (float* p = index)
        {
            u.Vbo[5] = Buffer(p, total * 4, false, LocInstanceIndex, 1);
        }

        for (uint k = 0; k < 4; k++)
        {
            Rlgl.EnableVertexAttribute(LocInstance + k);
        }

        fixed (ushort* p = indices)
        {
            u.Ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        }

        Rlgl.DisableVertexArray();
        gpu.Unrolled[subMesh] = u;
        return u;
    }

    private void FreeStreams()
    {
        foreach ((uint vbo, _) in _streams)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
            }
        }

        _streams.Clear();
        _streamsUsed = 0;
    }

    private sealed class UnrolledGpu
    {
        public uint Vao;
        public readonly uint[] Vbo = new uint[6];
        public uint Ebo;
        public int Version;
        public int Copies;
        public int IndicesPerCopy;

        public void Free()
        {
            Rlgl.UnloadVertexArray(Vao);
            foreach (uint vbo in Vbo)
            {
                if (vbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(vbo);
                }
            }

            if (Ebo != 0)
            {
                Rlgl.UnloadVertexBuffer(Ebo);
            }
        }
    }
}
