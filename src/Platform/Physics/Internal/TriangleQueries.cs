using System.Numerics;

namespace Platform.Physics.Internal;

/// <summary>Casts and distances against single triangles; only the front (upper) side of a triangle is hit.</summary>
internal static class TriangleQueries
{
    public static bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        float best = float.PositiveInfinity;
        Geometry.Consider(Geometry.SweepSphereTriangle(a, d, r, v0, v1, v2, out float tt), tt, ref best);
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            Vector3 n = Vector3.Cross(v1 - v0, v2 - v0);
            if (Vector3.Dot(n, d) < 0)
            {
                Geometry.Consider(Geometry.SweepSphereTriangle(b, d, r, v0, v1, v2, out tt), tt, ref best);
                Geometry.Consider(Geometry.SweepSegmentSegment(a, b, d, v0, v1, r, out tt), tt, ref best);
                Geometry.Consider(Geometry.SweepSegmentSegment(a, b, d, v1, v2, r, out tt), tt, ref best);
                Geometry.Consider(Geometry.SweepSegmentSegment(a, b, d, v2, v0, r, out tt), tt, ref best);
            }
        }

        t = best;
        return !float.IsPositiveInfinity(best);
    }

    public static float Distance(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2, out Vector3 onTriangle, out Vector3 onSegment)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            onSegment = a;
            onTriangle = Geometry.ClosestOnTriangle(a, v0, v1, v2);
            return Vector3.Distance(a, onTriangle);
        }

        float s = Geometry.MinimiseOnSegment(new TriangleAlongSegment(a, b, v0, v1, v2));
        onSegment = Vector3.Lerp(a, b, s);
        onTriangle = Geometry.ClosestOnTriangle(onSegment, v0, v1, v2);
        return Vector3.Distance(onSegment, onTriangle);
    }

    /// <summary>The squared distance to a triangle along a segment.</summary>
    private readonly struct TriangleAlongSegment(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2) : ISegmentFunction
    {
        public float At(float s)
        {
            Vector3 p = Vector3.Lerp(a, b, s);
            return Vector3.DistanceSquared(p, Geometry.ClosestOnTriangle(p, v0, v1, v2));
        }
    }

    public static Vector3 FrontNormal(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        Vector3 n = Vector3.Cross(v1 - v0, v2 - v0);
        float l = n.Length();
        return l > 1e-12f ? n / l : Vector3.UnitY;
    }

    public static bool BoundsOverlap(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 min, Vector3 max)
    {
        Vector3 tmin = Vector3.Min(v0, Vector3.Min(v1, v2)), tmax = Vector3.Max(v0, Vector3.Max(v1, v2));
        return tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z;
    }
}
