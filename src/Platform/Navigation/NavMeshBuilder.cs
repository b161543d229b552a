using System.Numerics;

namespace Platform.Navigation;

/// <summary>What a bake makes walkable: the agent's size, the steepest slope, the highest step, and the sampling grid.</summary>
public sealed class NavMeshBuildSettings
{
    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Highest step between neighbouring ground samples the agent walks up or down.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>Grid spacing of the ground samples; 0 picks a third of the agent radius.</summary>
    public float CellSize { get; set; }

    internal float EffectiveCellSize => CellSize > 0 ? CellSize : MathF.Max(0.05f, AgentRadius / 3f);
}

/// <summary>The scene a bake samples: the ground straight below a point, and whether an agent fits standing somewhere.</summary>
public interface INavMeshBakeSource
{
    /// <summary>The highest ground surface under (x, z) below <paramref name="topY"/>: its height, normal and area id.</summary>
    bool SampleGround(float x, float z, float topY, out float y, out Vector3 normal, out int area);

    /// <summary>Whether an agent of <paramref name="radius"/> and <paramref name="height"/> standing at <paramref name="foot"/> would touch an obstacle.</summary>
    bool IsBlocked(Vector3 foot, float radius, float height, float climb);
}

/// <summary>
/// Bakes a navigation mesh by sampling the ground on a grid: a sample is walkable where the slope allows and the agent
/// fits anywhere in the sample's cell (obstacles cut out with the agent radius as margin); walkable samples on one plane and area are merged into
/// rectangles, and rectangles are linked where they meet within the climb height. The same scene always bakes the
/// same mesh.
/// </summary>
public static class NavMeshBuilder
{
    private const int MaxCells = 4_000_000;

    public static NavMeshData Build(NavMeshBuildSettings settings, Vector3 boundsMin, Vector3 boundsMax, INavMeshBakeSource source)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(source);
        float cs = settings.EffectiveCellSize;
        int nx = (int)MathF.Floor((boundsMax.X - boundsMin.X) / cs);
        int nz = (int)MathF.Floor((boundsMax.Z - boundsMin.Z) / cs);
        if (nx <= 0 || nz <= 0)
        {
            return new NavMeshData(Array.Empty<Vector3>(), Array.Empty<int[]>());
        }

        if ((long)nx * nz > MaxCells)
        {
            throw new ArgumentException($"A bake of {nx} × {nz} samples is too fine; raise the cell size or shrink the bounds.");
        }

        float minCos = MathF.Cos(settings.AgentSlope * MathF.PI / 180f);

        // Samples stand for whole cells: an agent anywhere in a walkable cell must keep its radius from obstacles,
        // so the check at the centre adds half the cell's diagonal.
        float margin = settings.AgentRadius + (cs * 0.70711f);
        var walkable = new bool[nx * nz];
        var height = new float[nx * nz];
        var normal = new Vector3[nx * nz];
        var areaOf = new int[nx * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                float px = boundsMin.X + (x + 0.5f) * cs;
                float pz = boundsMin.Z + (z + 0.5f) * cs;
                if (!source.SampleGround(px, pz, boundsMax.Y, out float y, out Vector3 n, out int area) || n.Y < minCos
                    || (uint)area >= NavMesh.AreaCount || area == 1)
                {
                    continue;
                }

                height[i] = y;
                normal[i] = n;
                areaOf[i] = area;
                walkable[i] = !source.IsBlocked(new Vector3(px, y, pz), margin, settings.AgentHeight, settings.AgentClimb);
            }
        }

        var vertices = new List<Vector3>();
        var polygons = new List<int[]>();
        var areas = new List<int>();
        var used = new bool[nx * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                if (!walkable[i] || used[i])
                {
                    continue;
                }

                Plane plane = new(boundsMin, cs, x, z, height[i], normal[i]);
                bool Fits(int cx, int cz)
                {
                    int c = cz * nx + cx;
                    return walkable[c] && !used[c] && areaOf[c] == areaOf[i] && plane.Holds(cx, cz, height[c], normal[c]);
                }

                int x1 = x;
                while (x1 + 1 < nx && Fits(x1 + 1, z))
                {
                    x1++;
                }

                int z1 = z;
                while (z1 + 1 < nz)
                {
                    bool row = true;
                    for (int cx = x; cx <= x1 && row; cx++)
                    {
                        row = Fits(cx, z1 + 1);
                    }

                    if (!row)
                    {
                        break;
                    }

                    z1++;
                }

                for (int cz = z; cz <= z1; cz++)
                {
                    for (int cx = x; cx <= x1; cx++)
                    {
                        used[cz * nx + cx] = true;
                    }
                }

                float wx0 = boundsMin.X + x * cs, wx1 = boundsMin.X + (x1 + 1) * cs;
                float wz0 = boundsMin.Z + z * cs, wz1 = boundsMin.Z + (z1 + 1) * cs;
                int b = vertices.Count;
                vertices.Add(new Vector3(wx0, plane.At(wx0, wz0), wz0));
                vertices.Add(new Vector3(wx1, plane.At(wx1, wz0), wz0));
                vertices.Add(new Vector3(wx1, plane.At(wx1, wz1), wz1));
                vertices.Add(new Vector3(wx0, plane.At(wx0, wz1), wz1));
                polygons.Add(new[] { b, b + 1, b + 2, b + 3 });
                areas.Add(areaOf[i]);
            }
        }

        return new NavMeshData(vertices, polygons, areas, settings.AgentClimb);
    }

    /// <summary>The plane through one ground sample, used to grow a flat (or evenly sloped) rectangle from it.</summary>
    private readonly struct Plane
    {
        private readonly Vector3 _origin;
        private readonly Vector3 _normal;
        private readonly Vector3 _min;
        private readonly float _cs;

        public Plane(Vector3 min, float cs, int x, int z, float y, Vector3 normal)
        {
            _min = min;
            _cs = cs;
            _origin = new Vector3(min.X + (x + 0.5f) * cs, y, min.Z + (z + 0.5f) * cs);
            _normal = normal;
        }

        public float At(float x, float z) => _origin.Y - (_normal.X * (x - _origin.X) + _normal.Z * (z - _origin.Z)) / _normal.Y;

        public bool Holds(int cx, int cz, float y, Vector3 normal)
        {
            float x = _min.X + (cx + 0.5f) * _cs;
            float z = _min.Z + (cz + 0.5f) * _cs;
            return Vector3.Dot(normal, _normal) > 0.9995f && MathF.Abs(At(x, z) - y) < 0.02f;
        }
    }
}
