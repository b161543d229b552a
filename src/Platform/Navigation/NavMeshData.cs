using System.Numerics;
using Platform.Navigation.Internal;

namespace Platform.Navigation;

/// <summary>
/// A navigation mesh: convex polygons on the ground, each with an area id, linked where their edges meet.
/// </summary>
/// <remarks>
/// Polygons may be given in either winding; they are stored with a positive signed area in the x-z plane. Two polygons are
/// linked across any stretch where an edge of one lies on an edge of the other (so T-junctions link too) and their
/// heights there differ by no more than <c>linkHeightTolerance</c>. The data is immutable once built; queries keep
/// their scratch arrays here and run on the main thread only.
/// </remarks>
public sealed class NavMeshData
{
    internal readonly Vector3[] Vertices;
    internal readonly int[] Indices;
    internal readonly PolygonInfo[] Polygons;
    internal readonly PortalLink[] Links;
    internal readonly PolygonGrid Grid;
    internal readonly SearchScratch Scratch;

    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int>? areas = null,
        float linkHeightTolerance = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        if (areas is not null && areas.Count != polygons.Count)
        {
            throw new ArgumentException("One area id is needed per polygon.", nameof(areas));
        }

        Vertices = vertices.ToArray();
        var indices = new List<int>();
        Polygons = new PolygonInfo[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            int[] poly = polygons[p] ?? throw new ArgumentException($"Polygon {p} is null.", nameof(polygons));
            if (poly.Length < 3)
            {
                throw new ArgumentException($"Polygon {p} has fewer than 3 vertices.", nameof(polygons));
            }

            foreach (int v in poly)
            {
                if ((uint)v >= (uint)Vertices.Length)
                {
                    throw new ArgumentException($"Polygon {p} names vertex {v}, which does not exist.", nameof(polygons));
                }
            }

            int area = areas?[p] ?? 0;
            if ((uint)area >= NavMesh.AreaCount)
            {
                throw new ArgumentException($"Polygon {p} has area {area}; areas run from 0 to {NavMesh.AreaCount - 1}.", nameof(areas));
            }

            bool reverse = SignedAreaXZ(poly) < 0;
            int first = indices.Count;
            for (int i = 0; i < poly.Length; i++)
            {
                indices.Add(reverse ? poly[poly.Length - 1 - i] : poly[i]);
            }

            Polygons[p] = new PolygonInfo { First = first, Count = poly.Length, Area = area };
        }

        Indices = indices.ToArray();
        for (int p = 0; p < Polygons.Length; p++)
        {
            Polygons[p].ComputeShape(Vertices, Indices);
        }

        Links = LinkBuilder.Build(this, linkHeightTolerance);
        Grid = new PolygonGrid(this);
        Scratch = new SearchScratch(Polygons.Length, Links.Length);
    }

    public int PolygonCount => Polygons.Length;

    public int VertexCount => Vertices.Length;

    /// <summary>Number of polygon-to-polygon links (each shared stretch counts once per direction).</summary>
    public int LinkCount => Links.Length;

    public int GetPolygonArea(int polygon) => Polygons[polygon].Area;

    /// <summary>The polygon's corners, with a positive signed area in the x-z plane.</summary>
    public Vector3[] GetPolygonVertices(int polygon)
    {
        ref PolygonInfo p = ref Polygons[polygon];
        var result = new Vector3[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            result[i] = Vertices[Indices[p.First + i]];
        }

        return result;
    }

    /// <summary>The bounds of every vertex (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Grid.Min, Grid.Max);

    /// <summary>Whether both meshes have the same vertices, polygons, areas and links, bit for bit.</summary>
    public bool ContentEquals(NavMeshData? other)
    {
        if (other is null)
        {
            return false;
        }

        if (!Vertices.AsSpan().SequenceEqual(other.Vertices) || !Indices.AsSpan().SequenceEqual(other.Indices)
            || Polygons.Length != other.Polygons.Length || Links.Length != other.Links.Length)
        {
            return false;
        }

        for (int i = 0; i < Polygons.Length; i++)
        {
            if (Polygons[i].First != other.Polygons[i].First || Polygons[i].Count != other.Polygons[i].Count
                || Polygons[i].Area != other.Polygons[i].Area)
            {
                return false;
            }
        }

        for (int i = 0; i < Links.Length; i++)
        {
            if (!Links[i].Equals(other.Links[i]))
            {
                return false;
            }
        }

        return true;
    }

    private float SignedAreaXZ(int[] poly)
    {
        float sum = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 a = Vertices[poly[i]];
            Vector3 b = Vertices[poly[(i + 1) % poly.Length]];
            sum += a.X * b.Z - b.X * a.Z;
        }

        return sum * 0.5f;
    }
}
