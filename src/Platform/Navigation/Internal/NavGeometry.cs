using System.Numerics;

namespace Platform.Navigation.Internal;

internal static class NavGeometry
{
    /// <summary>Twice the signed x-z area of (a, b, c): positive when c lies left of a→b.</summary>
    public static float Cross2(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    public static float DistanceXZSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    public static bool PointInPolygonXZ(NavMeshData mesh, in PolygonInfo poly, Vector3 p)
    {
        if (p.X < poly.MinX - 1e-5f || p.X > poly.MaxX + 1e-5f || p.Z < poly.MinZ - 1e-5f || p.Z > poly.MaxZ + 1e-5f)
        {
            return false;
        }

        for (int i = 0; i < poly.Count; i++)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[poly.First + i]];
            Vector3 b = mesh.Vertices[mesh.Indices[poly.First + (i + 1) % poly.Count]];
            if (Cross2(a, b, p) < -1e-5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The point of the x-z segment a-b nearest to p in x-z, with its height interpolated.</summary>
    public static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        t = len2 > 1e-12f ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0f, 1f) : 0f;
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>The polygon's point nearest to p: straight below or above it when p is over the polygon, else on its rim.</summary>
    public static Vector3 ClosestPointOnPolygon(NavMeshData mesh, in PolygonInfo poly, Vector3 p)
    {
        if (PointInPolygonXZ(mesh, poly, p))
        {
            return new Vector3(p.X, poly.HeightAt(p.X, p.Z), p.Z);
        }

        Vector3 best = default;
        float bestD = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[poly.First + i]];
            Vector3 b = mesh.Vertices[mesh.Indices[poly.First + (i + 1) % poly.Count]];
            Vector3 c = ClosestOnSegmentXZ(a, b, p, out _);
            float d = Vector3.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }

        return best;
    }
}
