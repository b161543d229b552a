using System.Numerics;

namespace Platform.Navigation;

/// <summary>The answer of a point or edge query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh (or on the border edge).</summary>
    public Vector3 Position;

    /// <summary>The surface normal for point queries; the edge's inward horizontal normal for edge queries.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>The bit of the found polygon's area (1 &lt;&lt; area).</summary>
    public int Mask;

    public bool Hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the end point.</summary>
    PathComplete = 0,

    /// <summary>The end cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid = 2,
}

/// <summary>A computed path: its corner points, start and end included, and how far it got.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public IReadOnlyList<Vector3> Corners => CornerList;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Copies up to <c>results.Length</c> corners; answers how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = CornerList[i];
        }

        return n;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerList.Count; i++)
            {
                sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            }

            return sum;
        }
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>A mesh added to the navigation world; <see cref="Remove"/> takes it out again.</summary>
public readonly record struct NavMeshDataInstance(int Id)
{
    public bool Valid => NavMesh.Contains(this);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}
