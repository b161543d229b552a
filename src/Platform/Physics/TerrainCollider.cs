using System.Numerics;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// A height grid: <see cref="Resolution"/> × <see cref="Resolution"/> samples in 0..1, row by row along +z, spread
/// over <see cref="Size"/> (x width, y height of a sample of 1, z length) from the object's position. A terrain
/// follows its object's position, not its rotation or scale, and is hit from above.
/// </summary>
public sealed class TerrainCollider : TriangleSurface
{
    private float[] _heights = new float[4];
    private int _resolution = 2;
    private Vector3 _size = new(10, 1, 10);
    private Vector3 _origin;

    public float[] Heights
    {
        get => _heights;
        set
        {
            _heights = value ?? new float[4];
            ShapeChanged();
        }
    }

    /// <summary>Samples per side (at least 2).</summary>
    public int Resolution
    {
        get => _resolution;
        set
        {
            _resolution = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>The terrain's height at a world point's x and z (bilinear over the cell's two triangles), or null off the grid.</summary>
    public float? SampleHeight(Vector3 world)
    {
        RefreshIfStale();
        int res = ValidResolution;
        if (res < 2)
        {
            return null;
        }

        float cx = _size.X / (res - 1), cz = _size.Z / (res - 1);
        float fx = (world.X - _origin.X) / cx, fz = (world.Z - _origin.Z) / cz;
        if (fx < 0 || fz < 0 || fx > res - 1 || fz > res - 1)
        {
            return null;
        }

        int i = Math.Min((int)fx, res - 2), j = Math.Min((int)fz, res - 2);
        float u = fx - i, v = fz - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        float h = u + v <= 1 ? h00 + ((h10 - h00) * u) + ((h01 - h00) * v) : h11 + ((h01 - h11) * (1 - u)) + ((h10 - h11) * (1 - v));
        return _origin.Y + h;
    }

    private int ValidResolution => _resolution >= 2 && _heights.Length >= _resolution * _resolution ? _resolution : 0;

    private float H(int i, int j) => _heights[(j * _resolution) + i] * _size.Y;

    internal override Bounds RefreshShape()
    {
        _origin = Transform.Position;
        float lo = 0, hi = 0;
        int res = ValidResolution;
        for (int k = 0; k < res * res; k++)
        {
            lo = MathF.Min(lo, _heights[k] * _size.Y);
            hi = MathF.Max(hi, _heights[k] * _size.Y);
        }

        var b = default(Bounds);
        b.SetMinMax(_origin + new Vector3(MathF.Min(0, _size.X), lo, MathF.Min(0, _size.Z)), _origin + new Vector3(MathF.Max(0, _size.X), hi, MathF.Max(0, _size.Z)));
        return b;
    }

    internal override void ForEachTriangle<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor)
    {
        int res = ValidResolution;
        if (res < 2 || _size.X <= 0 || _size.Z <= 0)
        {
            return;
        }

        float cx = _size.X / (res - 1), cz = _size.Z / (res - 1);
        int i0 = Math.Max(0, (int)MathF.Floor((min.X - _origin.X) / cx)), i1 = Math.Min(res - 2, (int)MathF.Floor((max.X - _origin.X) / cx));
        int j0 = Math.Max(0, (int)MathF.Floor((min.Z - _origin.Z) / cz)), j1 = Math.Min(res - 2, (int)MathF.Floor((max.Z - _origin.Z) / cz));
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                Vector3 p00 = _origin + new Vector3(i * cx, H(i, j), j * cz);
                Vector3 p10 = _origin + new Vector3((i + 1) * cx, H(i + 1, j), j * cz);
                Vector3 p01 = _origin + new Vector3(i * cx, H(i, j + 1), (j + 1) * cz);
                Vector3 p11 = _origin + new Vector3((i + 1) * cx, H(i + 1, j + 1), (j + 1) * cz);
                // Wound so that the front faces up.
                if (!visitor.Visit(p00, p01, p10) || !visitor.Visit(p11, p10, p01))
                {
                    return;
                }
            }
        }
    }
}
