using System.Numerics;
using Platform.Navigation;

namespace ZnEngine.Core;

/// <summary>Navigation-mesh queries for the scripts; every query takes an area mask. Main thread only.</summary>
public static class NavMeshUtility
{
    private static readonly Random s_Random = new();

    /// <summary>Whether the point lies on the mesh (its closest-edge query succeeds).</summary>
    public static bool InNavMesh(Vector3 point, int areaMask) => NavMesh.FindClosestEdge(point, out _, areaMask);

    /// <summary>True when the point is on the mesh; otherwise false, the result moved to a mesh position within the distance when there is one.</summary>
    public static bool ClampPoint(Vector3 point, out Vector3 result, float maxDistance, int areaMask)
    {
        result = point;
        if (InNavMesh(point, areaMask))
        {
            return true;
        }

        if (NavMesh.SamplePosition(point, out NavMeshHit hit, maxDistance, areaMask))
        {
            result = hit.Position;
        }

        return false;
    }

    /// <summary>False when the position is on the mesh; otherwise true, the result moved to a mesh position within the distance when there is one.</summary>
    public static bool ClampPosition(Vector3 position, out Vector3 result, float maxDistance, int areaMask)
    {
        result = position;
        if (InNavMesh(position, areaMask))
        {
            return false;
        }

        if (NavMesh.SamplePosition(position, out NavMeshHit hit, maxDistance, areaMask))
        {
            result = hit.Position;
        }

        return true;
    }

    public static bool TryGetNearestPosition(Vector3 position, out Vector3 result, float maxDistance, int areaMask)
    {
        if (NavMesh.SamplePosition(position, out NavMeshHit hit, maxDistance, areaMask))
        {
            result = hit.Position;
            return true;
        }

        result = position;
        return false;
    }

    /// <summary>Computes the path into <paramref name="path"/> (made when missing); whether the computation succeeded.</summary>
    public static bool FindPath(Vector3 start, Vector3 end, ref NavMeshPath? path, int areaMask)
    {
        path ??= new NavMeshPath();
        return NavMesh.CalculatePath(start, end, areaMask, path);
    }

    /// <summary>A mesh position near point + (a random point in the unit sphere) × range, within the distance; else the point.</summary>
    public static Vector3 RandomPointOnNavMesh(Vector3 point, float range, float maxDistance, int areaMask)
    {
        Vector3 probe = point + InsideUnitSphere() * range;
        return NavMesh.SamplePosition(probe, out NavMeshHit hit, maxDistance, areaMask) ? hit.Position : point;
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(s_Random.NextSingle() * 2 - 1, s_Random.NextSingle() * 2 - 1, s_Random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }
}
