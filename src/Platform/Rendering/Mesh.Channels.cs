using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// Tangents (xyz and a handedness sign in w) and the full four components of UV channel 0, for meshes that carry
/// more than the plain uv: trails put their age and width in the uv's z and w.
/// </summary>
/// <remarks>
/// Every setter copies into the mesh's own storage and reuses it while the count does not grow, so a dynamic mesh
/// refilled every frame allocates nothing. Setting the two-component uvs drops z and w (they read as 0 again).
/// </remarks>
public sealed partial class Mesh
{
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uvZW = Array.Empty<Vector2>();
    private bool _hasUvZW;

    /// <summary>Per-vertex tangents; empty when the mesh has none (the backend then sends zeros).</summary>
    public Vector4[] Tangents
    {
        get => _tangents;
        set => SetTangents(value ?? Array.Empty<Vector4>(), value?.Length ?? 0);
    }

    internal ReadOnlySpan<Vector4> TangentSpan => _tangents.Length >= _vertexCount ? _tangents.AsSpan(0, _vertexCount) : default;

    /// <summary>The z and w of uv channel 0, or empty when only two components were set.</summary>
    internal ReadOnlySpan<Vector2> UVZWSpan => _hasUvZW && _uvZW.Length >= _vertexCount ? _uvZW.AsSpan(0, _vertexCount) : default;

    public void SetTangents(ReadOnlySpan<Vector4> tangents, int count)
    {
        Grow(ref _tangents, count);
        tangents[..count].CopyTo(_tangents);
        if (_tangents.Length > count)
        {
            // A shorter set must not leave old tangents readable past it.
            _tangents.AsSpan(count).Clear();
        }

        Version++;
    }

    public void SetTangents(List<Vector4> tangents) => SetTangents(CollectionsMarshal.AsSpan(tangents), tangents.Count);

    public void SetNormals(List<Vector3> normals) => SetNormals(CollectionsMarshal.AsSpan(normals), normals.Count);

    /// <summary>Sets all four components of uv <paramref name="channel"/>; only channel 0 exists.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> uvs, int count)
    {
        CheckChannel(channel);
        Grow(ref _uv, count);
        Grow(ref _uvZW, count);
        for (int i = 0; i < count; i++)
        {
            Vector4 v = uvs[i];
            _uv[i] = new Vector2(v.X, v.Y);
            _uvZW[i] = new Vector2(v.Z, v.W);
        }

        _hasUvZW = true;
        Version++;
    }

    public void SetUVs(int channel, List<Vector4> uvs) => SetUVs(channel, CollectionsMarshal.AsSpan(uvs), uvs.Count);

    /// <summary>Fills <paramref name="into"/> with the four components of uv <paramref name="channel"/> of every vertex.</summary>
    public void GetUVs(int channel, List<Vector4> into)
    {
        CheckChannel(channel);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        ReadOnlySpan<Vector2> uv = UVSpan;
        ReadOnlySpan<Vector2> zw = UVZWSpan;
        for (int i = 0; i < uv.Length; i++)
        {
            Vector2 z = zw.Length > 0 ? zw[i] : default;
            into.Add(new Vector4(uv[i].X, uv[i].Y, z.X, z.Y));
        }
    }

    private static void CheckChannel(int channel)
    {
        if (channel != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "only uv channel 0 is supported");
        }
    }
}
