/*
 * Holds the registered meshes and the 32 area slots as static state, and answers nearest-point and
 * random-point queries over them. FindNearest is the shared core: SamplePosition wraps its result
 * in a hit, and the path and edge queries use it to place their points on a mesh. Queries narrow
 * the work through each mesh's grid, then by area mask and bounding box, before they compute an
 * exact distance. Agents compare Version with the value they last saw to know when to place
 * themselves again.
 */
using System.Numerics;
using Platform.Navigation.Internal;

namespace Platform.Navigation;

/// <summary>
/// The navigation world: the meshes added to it, its areas (index, name, cost) and its queries. Main thread only.
/// </summary>
public static partial class NavMesh
{
    /// <summary>
    /// An area mask is an int with one bit per area, so this cannot grow without widening the mask
    /// type everywhere.
    /// </summary>
    public const int AreaCount = 32;

    /// <summary>An area mask that takes every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path's start and end may lie and still be taken as on it.</summary>
    public const float PathQueryExtent = 2f;

    private static readonly string?[] s_AreaNames = new string?[AreaCount];
    private static readonly float[] s_AreaCosts = new float[AreaCount];
    /// <summary>
    /// Searched in the order added, so of two meshes equally near a point the earlier one wins.
    /// </summary>
    private static readonly List<(int Id, NavMeshData Data)> s_Meshes = new();
    /// <summary>
    /// Only ever counts up, so a removed mesh's id is not handed out again and an old instance
    /// cannot remove a newer mesh.
    /// </summary>
    private static int s_NextId;

    /// <summary>
    /// Without this the costs would start at 0 instead of 1.
    /// </summary>
    static NavMesh() => ResetAreas();

    /// <summary>Bumped whenever a mesh is added or removed, so holders of positions on the mesh can re-check them.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Adding the same data twice makes two entries with separate ids, each removed on its own,
    /// though both share the data's grid and search scratch.
    /// </summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var instance = new NavMeshDataInstance(++s_NextId);
        s_Meshes.Add((instance.Id, data));
        Version++;
        return instance;
    }

    /// <summary>
    /// An instance that is unknown or already removed changes nothing, Version included.
    /// </summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        int i = s_Meshes.FindIndex(m => m.Id == instance.Id);
        if (i >= 0)
        {
            s_Meshes.RemoveAt(i);
            Version++;
        }
    }

    public static void RemoveAllNavMeshData()
    {
        s_Meshes.Clear();
        Version++;
    }

    internal static bool Contains(NavMeshDataInstance instance) => s_Meshes.Exists(m => m.Id == instance.Id);

    // --- Areas ---------------------------------------------------------------------------------------------------

    /// <summary>Puts the areas back to the built-in three: "Walkable" (cost 1), "Not Walkable" (1) and "Jump" (2).</summary>
    public static void ResetAreas()
    {
        // Areas 3 to 31 lose their names and return to cost 1. Polygons store only an area index,
        // so later searches use the new costs, while paths already computed stay as they are.
        Array.Clear(s_AreaNames);
        Array.Fill(s_AreaCosts, 1f);
        s_AreaNames[0] = "Walkable";
        s_AreaNames[1] = "Not Walkable";
        s_AreaNames[2] = "Jump";
        s_AreaCosts[2] = 2f;
    }

    /// <summary>The index of the named area, or -1 when no area has that name.</summary>
    public static int GetAreaFromName(string name) => Array.IndexOf(s_AreaNames, name);

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison covers both ends of
    /// the range. A bad index gives null here, while the other accessors by index throw.
    /// </summary>
    public static string? GetAreaName(int area) => (uint)area < AreaCount ? s_AreaNames[area] : null;

    /// <summary>
    /// Null frees the name. Duplicates are not rejected; GetAreaFromName then finds the lowest
    /// index.
    /// </summary>
    public static void SetAreaName(int area, string? name)
    {
        CheckArea(area);
        s_AreaNames[area] = name;
    }

    public static float GetAreaCost(int area)
    {
        CheckArea(area);
        return s_AreaCosts[area];
    }

    /// <summary>Sets what walking one unit through the area costs; the search needs costs of at least 1.</summary>
    public static void SetAreaCost(int area, float cost)
    {
        CheckArea(area);
        // Written as a negation so that NaN, which fails every comparison, is refused too.
        if (!(cost >= 1f) || float.IsInfinity(cost))
        {
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "An area cost must be a finite number of at least 1.");
        }

        s_AreaCosts[area] = cost;
    }

    private static void CheckArea(int area)
    {
        if ((uint)area >= AreaCount)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, $"Areas run from 0 to {AreaCount - 1}.");
        }
    }

    /// <summary>
    /// Mask 5 has bits 0 and 2 set, so it takes areas 0 and 2 but not 1. The test is != 0 rather
    /// than &gt; 0 because the bit of area 31 is the sign bit. The area must be 0 to 31, as a shift
    /// by 32 wraps round to bit 0.
    /// </summary>
    internal static bool InMask(int area, int areaMask) => (areaMask & (1 << area)) != 0;

    // --- Point queries -------------------------------------------------------------------------------------------

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, on an area of the mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        // Refuses NaN as well as negative distances. Zero is allowed and matches only a point
        // exactly on the mesh.
        if (!(maxDistance >= 0))
        {
            return false;
        }

        if (!FindNearest(sourcePosition, maxDistance, areaMask, out NavMeshData? mesh, out int poly, out Vector3 point))
        {
            return false;
        }

        hit = new NavMeshHit
        {
            Position = point,
            Normal = mesh!.Polygons[poly].Normal,
            Distance = Vector3.Distance(point, sourcePosition),
            Mask = 1 << mesh.Polygons[poly].Area,
            Hit = true,
        };
        return true;
    }

    /// <summary>
    /// Finds the nearest point in 3D over all meshes, working in squared distances. On failure
    /// bestMesh is null and bestPoly is -1; on success the polygon index is valid only together
    /// with that mesh.
    /// </summary>
    internal static bool FindNearest(Vector3 p, float maxDistance, int areaMask, out NavMeshData? bestMesh, out int bestPoly, out Vector3 bestPoint)
    {
        bestMesh = null;
        bestPoly = -1;
        bestPoint = default;
        float best = maxDistance * maxDistance;
        foreach ((int _, NavMeshData mesh) in s_Meshes)
        {
            PolygonGrid grid = mesh.Grid;
            if (p.X + maxDistance < grid.Min.X || p.X - maxDistance > grid.Max.X || p.Z + maxDistance < grid.Min.Z
                || p.Z - maxDistance > grid.Max.Z || mesh.Polygons.Length == 0)
            {
                continue;
            }

            grid.CellRange(p.X - maxDistance, p.Z - maxDistance, p.X + maxDistance, p.Z + maxDistance, out int x0, out int z0, out int x1, out int z1);
            grid.BeginVisit();
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    foreach (int i in grid.Cell(x, z))
                    {
                        // A polygon can be listed in several cells; the visit mark keeps it from
                        // being measured again.
                        if (!grid.Visit(i))
                        {
                            continue;
                        }

                        ref PolygonInfo poly = ref mesh.Polygons[i];
                        // The distance to the bounding box is never more than the distance to the
                        // polygon inside it, so a box beyond the best result rules the polygon out
                        // cheaply.
                        if (!InMask(poly.Area, areaMask) || BoundsDistanceSquared(poly, p) > best)
                        {
                            continue;
                        }

                        Vector3 c = NavGeometry.ClosestPointOnPolygon(mesh, poly, p);
                        float d = Vector3.DistanceSquared(c, p);
                        // The first match may lie at exactly maxDistance; later ones must be
                        // strictly nearer, so ties keep the first found.
                        if (d <= best && (bestMesh is null || d < best))
                        {
                            best = d;
                            bestMesh = mesh;
                            bestPoly = i;
                            bestPoint = c;
                        }
                    }
                }
            }
        }

        return bestMesh is not null;
    }

    /// <summary>
    /// On each axis at most one difference is positive, and inside the box neither is. For a box
    /// from 0 to 2 and p.X = 5, dx is max(-5, 3) = 3; with dy = 4 and dz = 0 the result is 25.
    /// </summary>
    private static float BoundsDistanceSquared(in PolygonInfo poly, Vector3 p)
    {
        float dx = MathF.Max(0, MathF.Max(poly.MinX - p.X, p.X - poly.MaxX));
        float dy = MathF.Max(0, MathF.Max(poly.MinY - p.Y, p.Y - poly.MaxY));
        float dz = MathF.Max(0, MathF.Max(poly.MinZ - p.Z, p.Z - poly.MaxZ));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// A random mesh point within <paramref name="range"/> of <paramref name="center"/>, on an area of the mask; polygons
    /// are chosen by their surface, so the points spread evenly.
    /// </summary>
    public static bool RandomPoint(Vector3 center, float range, int areaMask, Random random, out NavMeshHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        hit = default;
        if (!(range >= 0))
        {
            return false;
        }

        NavMeshData? chosenMesh = null;
        int chosen = -1;
        double total = 0;
        float range2 = range * range;
        foreach ((int _, NavMeshData mesh) in s_Meshes)
        {
            PolygonGrid grid = mesh.Grid;
            if (mesh.Polygons.Length == 0)
            {
                continue;
            }

            grid.CellRange(center.X - range, center.Z - range, center.X + range, center.Z + range, out int x0, out int z0, out int x1, out int z1);
            grid.BeginVisit();
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    foreach (int i in grid.Cell(x, z))
                    {
                        ref PolygonInfo poly = ref mesh.Polygons[i];
                        // Visit comes first so that a polygon spanning several cells is weighed
                        // once; counting it per cell would favour it.
                        if (!grid.Visit(i) || !InMask(poly.Area, areaMask) || BoundsDistanceSquared(poly, center) > range2
                            || Vector3.DistanceSquared(NavGeometry.ClosestPointOnPolygon(mesh, poly, center), center) > range2)
                        {
                            continue;
                        }

                        // Draws by weight in one pass: each polygon replaces the choice with
                        // probability w / total. With surfaces 1 and 3 the first is always taken,
                        // then replaced with probability 3/4. The floor keeps a polygon of no
                        // surface selectable, since a total of 0 would choose nothing.
                        double w = Math.Max(poly.SurfaceArea, 1e-6f);
                        total += w;
                        if (random.NextDouble() * total < w)
                        {
                            chosenMesh = mesh;
                            chosen = i;
                        }
                    }
                }
            }
        }

        if (chosenMesh is null)
        {
            return false;
        }

        ref PolygonInfo picked = ref chosenMesh.Polygons[chosen];
        Vector3 point = default;
        bool inside = false;
        // The polygon touches the range but may reach far beyond it, so points are redrawn until
        // one falls inside. After 16 misses its point nearest the center is used, which already
        // passed the range test above.
        for (int attempt = 0; attempt < 16 && !inside; attempt++)
        {
            point = RandomPointInPolygon(chosenMesh, picked, random);
            inside = Vector3.DistanceSquared(point, center) <= range2;
        }

        if (!inside)
        {
            point = NavGeometry.ClosestPointOnPolygon(chosenMesh, picked, center);
        }

        hit = new NavMeshHit
        {
            Position = point,
            Normal = picked.Normal,
            Distance = Vector3.Distance(point, center),
            Mask = 1 << picked.Area,
            Hit = true,
        };
        return true;
    }

    /// <summary>
    /// Splits the polygon into triangles fanned out from its first vertex and picks one by
    /// horizontal size, with the same one-pass draw as RandomPoint. Four vertices give (0, 1, 2)
    /// and (0, 2, 3). It needs a convex polygon of at least three vertices; with fewer, b and c
    /// stay at the origin.
    /// </summary>
    private static Vector3 RandomPointInPolygon(NavMeshData mesh, in PolygonInfo poly, Random random)
    {
        Vector3 a = mesh.Vertices[mesh.Indices[poly.First]];
        Vector3 b = default, c = default;
        double total = 0;
        for (int i = 1; i < poly.Count - 1; i++)
        {
            Vector3 pb = mesh.Vertices[mesh.Indices[poly.First + i]];
            Vector3 pc = mesh.Vertices[mesh.Indices[poly.First + i + 1]];
            double w = Math.Max(MathF.Abs(NavGeometry.Cross2(a, pb, pc)), 1e-9f);
            total += w;
            if (random.NextDouble() * total < w)
            {
                b = pb;
                c = pc;
            }
        }

        float u = (float)random.NextDouble();
        float v = (float)random.NextDouble();
        // Pairs that sum to more than 1 fall in the other half of the parallelogram, and mirroring
        // brings them back evenly: 0.75 and 0.5 become 0.25 and 0.5.
        if (u + v > 1)
        {
            u = 1 - u;
            v = 1 - v;
        }

        Vector3 p = a + (b - a) * u + (c - a) * v;
        // Height comes from the polygon, not the triangle, so it agrees with the polygon's own
        // surface at that spot.
        return new Vector3(p.X, poly.HeightAt(p.X, p.Z), p.Z);
    }
}
