using System.Numerics;
using Platform.Physics.Internal;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace Platform.Physics;

/// <summary>
/// A collider made of triangles (a mesh, a terrain). Triangles are hit from their front, the side their winding
/// faces; a surface has no inside, so a cast only ignores it at its start when it already touches a triangle.
/// </summary>
public abstract class TriangleSurface : Collider
{
    internal override bool IsSolid => false;

    /// <summary>Visits the triangles whose box meets [min, max]; stops when the visitor answers false.</summary>
    internal abstract void ForEachTriangle<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor;

    internal override float SignedDistance(Vector3 a, Vector3 b, float reach, out Vector3 onShape, out Vector3 onSegment)
    {
        float r = float.IsPositiveInfinity(reach) ? 1e30f : reach;
        var v = new DistanceVisitor { A = a, B = b, Best = float.PositiveInfinity, OnShape = new Vector3(float.NaN), OnSegment = a };
        Vector3 min = Vector3.Min(a, b) - new Vector3(r), max = Vector3.Max(a, b) + new Vector3(r);
        ForEachTriangle(min, max, ref v);
        onShape = v.OnShape;
        onSegment = v.OnSegment;
        return v.Best;
    }

    internal override bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out float t, out Vector3 normalHint)
    {
        t = 0;
        normalHint = -d;
        // An unbounded cast only needs to travel until it leaves the surface's box.
        Bounds grown = WorldBounds;
        grown.Extents += new Vector3(r + Geometry.OverlapSlop) + (Vector3.Abs(b - a) * 0.5f);
        Vector3 start = (a + b) * 0.5f;
        if (!ClipToBox(start, d, grown.Min, grown.Max, out float exit))
        {
            return false;
        }

        float reach = MathF.Min(maxDistance, exit);
        Vector3 end = d * reach;
        Vector3 min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a, b) + end) - new Vector3(r);
        Vector3 max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a, b) + end) + new Vector3(r);
        var v = new SweepVisitor { A = a, B = b, R = r, D = d, Best = float.PositiveInfinity };
        ForEachTriangle(min, max, ref v);
        if (float.IsPositiveInfinity(v.Best))
        {
            return false;
        }

        t = v.Best;
        normalHint = v.Normal;
        return true;
    }

    internal override bool OverlapsBox(in Obb box)
    {
        Vector3 e = box.Extents;
        var v = new BoxVisitor { Box = box };
        ForEachTriangle(box.Center - e, box.Center + e, ref v);
        return v.Hit;
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float exit)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    exit = 0;
                    return false;
                }

                continue;
            }

            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                exit = 0;
                return false;
            }
        }

        exit = tmax;
        return true;
    }

    internal interface ITriangleVisitor
    {
        bool Visit(Vector3 v0, Vector3 v1, Vector3 v2);
    }

    private struct DistanceVisitor : ITriangleVisitor
    {
        public Vector3 A;
        public Vector3 B;
        public float Best;
        public Vector3 OnShape;
        public Vector3 OnSegment;

        public bool Visit(Vector3 v0, Vector3 v1, Vector3 v2)
        {
            float d = TriangleQueries.Distance(A, B, v0, v1, v2, out Vector3 onT, out Vector3 onS);
            if (d < Best)
            {
                Best = d;
                OnShape = onT;
                OnSegment = onS;
            }

            return true;
        }
    }

    private struct SweepVisitor : ITriangleVisitor
    {
        public Vector3 A;
        public Vector3 B;
        public float R;
        public Vector3 D;
        public float Best;
        public Vector3 Normal;

        public bool Visit(Vector3 v0, Vector3 v1, Vector3 v2)
        {
            if (TriangleQueries.Sweep(A, B, R, D, v0, v1, v2, out float t) && t < Best)
            {
                Best = t;
                Normal = TriangleQueries.FrontNormal(v0, v1, v2);
            }

            return true;
        }
    }

    private struct BoxVisitor : ITriangleVisitor
    {
        public Obb Box;
        public bool Hit;

        public bool Visit(Vector3 v0, Vector3 v1, Vector3 v2)
        {
            Hit = Geometry.BoxTriangleOverlap(Box, v0, v1, v2);
            return !Hit;
        }
    }
}
