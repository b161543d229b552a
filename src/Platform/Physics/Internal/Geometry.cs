using System.Numerics;

namespace Platform.Physics.Internal;

/// <summary>An oriented box in world space: centre, three unit axes and the half extents along them.</summary>
internal readonly struct Obb
{
    public Obb(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        Half = Vector3.Abs(half);
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    public Vector3 Center { get; }

    public Quaternion Rotation { get; }

    public Vector3 Half { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>A world point in the box's frame (centre at the origin, axes along x, y, z).</summary>
    public Vector3 ToLocal(Vector3 p)
    {
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public Vector3 ToWorld(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public Vector3 ToWorldDirection(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public Vector3 Corner(int i) => ToWorld(new Vector3((i & 1) == 0 ? -Half.X : Half.X, (i & 2) == 0 ? -Half.Y : Half.Y, (i & 4) == 0 ? -Half.Z : Half.Z));

    public Vector3 Extents => new(
        (MathF.Abs(AxisX.X) * Half.X) + (MathF.Abs(AxisY.X) * Half.Y) + (MathF.Abs(AxisZ.X) * Half.Z),
        (MathF.Abs(AxisX.Y) * Half.X) + (MathF.Abs(AxisY.Y) * Half.Y) + (MathF.Abs(AxisZ.Y) * Half.Z),
        (MathF.Abs(AxisX.Z) * Half.X) + (MathF.Abs(AxisY.Z) * Half.Y) + (MathF.Abs(AxisZ.Z) * Half.Z));
}

/// <summary>
/// Exact intersection, distance and sweep routines. Every sweep is a ray against a Minkowski sum (the collider's
/// feature grown by the moving shape); entries behind the origin are never reported, so a start inside a solid is
/// a miss here and is caught by the overlap test before.
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>Distance below which a moving shape counts as overlapping at its start (touching is not overlapping).</summary>
    public const float OverlapSlop = 1e-4f;

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - (r * r);
        if (cc > 0 && b > 0)
        {
            return false;
        }

        float disc = (b * b) - cc;
        if (disc < 0)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return t >= -OverlapSlop * 0.01f ? ClampZero(ref t) : false;
    }

    /// <summary>First entry of a ray into a capsule (segment p0-p1, radius r); false when the ray starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t)
    {
        t = 0;
        Vector3 ba = p1 - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba < Epsilon * Epsilon)
        {
            return RaySphere(o, d, p0, r, out t);
        }

        Vector3 oa = o - p0;
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        float a = baba - (bard * bard);
        float b = (baba * rdoa) - (baoa * bard);
        float c = (baba * oaoa) - (baoa * baoa) - (r * r * baba);
        float best = float.PositiveInfinity;
        if (a > Epsilon * baba)
        {
            float h = (b * b) - (a * c);
            if (h >= 0)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + (tc * bard);
                if (y > 0 && y < baba && tc >= 0)
                {
                    best = tc;
                }
            }
        }

        if (RaySphere(o, d, p0, r, out float ts) && ts < best && Vector3.Dot(o + (d * ts) - p0, ba) <= Epsilon)
        {
            best = ts;
        }

        if (RaySphere(o, d, p1, r, out ts) && ts < best && Vector3.Dot(o + (d * ts) - p1, ba) >= -Epsilon)
        {
            best = ts;
        }

        if (float.IsPositiveInfinity(best) || PointSegmentDistanceSq(o, p0, p1) < r * r * (1 - 1e-5f))
        {
            return false;
        }

        t = best;
        return true;
    }

    /// <summary>Entry of a ray into an axis-aligned box centred at the origin, with the entered face's axis and sign.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 half, out float t, out int axis, out float sign)
    {
        t = 0;
        axis = -1;
        sign = 0;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), hi = Get(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }

            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }

            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        if (axis < 0 || tmin < 0)
        {
            return false;
        }

        t = tmin;
        return true;
    }

    /// <summary>A ray through the parallelogram c0 + a e1 + b e2 (a, b in 0..1), from either side.</summary>
    public static bool RayParallelogram(Vector3 o, Vector3 d, Vector3 c0, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-10f)
        {
            return false;
        }

        float inv = 1f / det;
        Vector3 s = o - c0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || v > 1)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>A ray through the front of triangle a, b, c (front: the side cross(b - a, c - a) points to).</summary>
    public static bool RayTriangleFront(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = -d . (e1 x e2): positive when the ray runs against the front's normal.
        if (det < 1e-12f)
        {
            return false;
        }

        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// First time a segment a0-a1 moving along <paramref name="d"/> comes within <paramref name="r"/> of segment b0-b1
    /// (a ray from a0 against the segments' Minkowski parallelogram grown by r).
    /// </summary>
    public static bool SweepSegmentSegment(Vector3 a0, Vector3 a1, Vector3 d, Vector3 b0, Vector3 b1, float r, out float t)
    {
        Vector3 w = a0 - a1;
        float best = float.PositiveInfinity;
        Consider(RayCapsule(a0, d, b0, b1, r, out float tt), tt, ref best);
        Consider(RayCapsule(a0, d, b0 + w, b1 + w, r, out tt), tt, ref best);
        Consider(RayCapsule(a0, d, b0, b0 + w, r, out tt), tt, ref best);
        Consider(RayCapsule(a0, d, b1, b1 + w, r, out tt), tt, ref best);
        Vector3 e1 = b1 - b0;
        Vector3 n = Vector3.Cross(e1, w);
        float nl = n.Length();
        if (nl > 1e-8f)
        {
            n *= r / nl;
            Consider(RayParallelogram(a0, d, b0 + n, e1, w, out tt), tt, ref best);
            Consider(RayParallelogram(a0, d, b0 - n, e1, w, out tt), tt, ref best);
        }

        t = best;
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>First time a sphere (centre o, radius r) moving along d touches an oriented box.</summary>
    public static bool SweepSphereBox(Vector3 o, Vector3 d, float r, in Obb box, out float t)
    {
        Vector3 lo = box.ToLocal(o), ld = box.ToLocalDirection(d);
        Vector3 h = box.Half;
        float best = float.PositiveInfinity;
        Consider(RayBoxLocal(lo, ld, h + new Vector3(r, 0, 0), out float tt, out _, out _), tt, ref best);
        Consider(RayBoxLocal(lo, ld, h + new Vector3(0, r, 0), out tt, out _, out _), tt, ref best);
        Consider(RayBoxLocal(lo, ld, h + new Vector3(0, 0, r), out tt, out _, out _), tt, ref best);
        if (r > 0)
        {
            for (int e = 0; e < 12; e++)
            {
                BoxEdgeLocal(h, e, out Vector3 p0, out Vector3 p1);
                Consider(RayCapsule(lo, ld, p0, p1, r, out tt), tt, ref best);
            }
        }

        t = best;
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>Edge <paramref name="e"/> (0..11) of a box centred at the origin.</summary>
    public static void BoxEdgeLocal(Vector3 h, int e, out Vector3 p0, out Vector3 p1)
    {
        int axis = e / 4;
        int k = e % 4;
        float s1 = (k & 1) == 0 ? -1 : 1, s2 = (k & 2) == 0 ? -1 : 1;
        switch (axis)
        {
            case 0:
                p0 = new Vector3(-h.X, s1 * h.Y, s2 * h.Z);
                p1 = new Vector3(h.X, s1 * h.Y, s2 * h.Z);
                break;
            case 1:
                p0 = new Vector3(s1 * h.X, -h.Y, s2 * h.Z);
                p1 = new Vector3(s1 * h.X, h.Y, s2 * h.Z);
                break;
            default:
                p0 = new Vector3(s1 * h.X, s2 * h.Y, -h.Z);
                p1 = new Vector3(s1 * h.X, s2 * h.Y, h.Z);
                break;
        }
    }

    /// <summary>First time a sphere moving along d touches the front of a triangle (face, edges and corners).</summary>
    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f || Vector3.Dot(d, n) >= 0)
        {
            return false;
        }

        n /= nl;
        float best = float.PositiveInfinity;
        Vector3 off = n * r;
        Consider(RayTriangleFront(o, d, a + off, b + off, c + off, out float tt), tt, ref best);
        if (r > 0)
        {
            Consider(RayCapsule(o, d, a, b, r, out tt), tt, ref best);
            Consider(RayCapsule(o, d, b, c, r, out tt), tt, ref best);
            Consider(RayCapsule(o, d, c, a, r, out tt), tt, ref best);
        }

        t = best;
        return !float.IsPositiveInfinity(best);
    }

    public static float PointSegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len = Vector3.Dot(ab, ab);
        if (len < 1e-12f)
        {
            return a;
        }

        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + (ab * s);
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }

        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0, 1) : 0;
                t = ((b * s) + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The point of the box nearest to p and the signed distance (negative inside).</summary>
    public static float SignedDistanceBox(Vector3 p, in Obb box, out Vector3 closest)
    {
        Vector3 l = box.ToLocal(p);
        Vector3 h = box.Half;
        Vector3 q = Vector3.Clamp(l, -h, h);
        if (q == l)
        {
            // Inside: the nearest face decides.
            float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
            if (dx <= dy && dx <= dz)
            {
                q.X = MathF.CopySign(h.X, l.X);
            }
            else if (dy <= dz)
            {
                q.Y = MathF.CopySign(h.Y, l.Y);
            }
            else
            {
                q.Z = MathF.CopySign(h.Z, l.Z);
            }

            closest = box.ToWorld(q);
            return -MathF.Min(dx, MathF.Min(dy, dz));
        }

        closest = box.ToWorld(q);
        return Vector3.Distance(l, q);
    }

    /// <summary>The point of triangle a, b, c nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }

        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }

        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }

        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        float va = (d3 * d6) - (d5 * d4);
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>
    /// Minimises a convex function of a segment's parameter (distance of a point on the segment to a convex solid)
    /// by golden-section search; answers the parameter. The function is a struct, so each shape's search is compiled
    /// with its distance inlined.
    /// </summary>
    public static float MinimiseOnSegment<TFunction>(in TFunction f)
        where TFunction : struct, ISegmentFunction
    {
        const float inv = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - (inv * (hi - lo)), x2 = lo + (inv * (hi - lo));
        float f1 = f.At(x1), f2 = f.At(x2);
        for (int i = 0; i < 48; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (inv * (hi - lo));
                f1 = f.At(x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (inv * (hi - lo));
                f2 = f.At(x2);
            }
        }

        float best = (lo + hi) * 0.5f;
        float fb = f.At(best);
        // The ends are checked too: a plateau can hide them from the search.
        float f0 = f.At(0);
        if (f0 < fb)
        {
            best = 0;
            fb = f0;
        }

        if (f.At(1) < fb)
        {
            best = 1;
        }

        return best;
    }

    /// <summary>Signed distance from a point in a box's own frame to the box of half extents <paramref name="h"/>.</summary>
    public static float SignedDistanceLocalBox(Vector3 l, Vector3 h)
    {
        Vector3 q = Vector3.Abs(l) - h;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
    }

    /// <summary>The signed distance to a box along a segment given in the box's frame.</summary>
    public readonly struct LocalBoxAlongSegment(Vector3 a, Vector3 b, Vector3 half) : ISegmentFunction
    {
        public float At(float s) => SignedDistanceLocalBox(Vector3.Lerp(a, b, s), half);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in Obb a, in Obb b)
    {
        Vector3 t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a, b, a.Axis(i), t))
            {
                return false;
            }

            if (Separated(a, b, b.Axis(i), t))
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (axis.LengthSquared() > 1e-10f && Separated(a, b, axis, t))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle.</summary>
    public static bool BoxTriangleOverlap(in Obb box, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = box.ToLocal(a), v1 = box.ToLocal(b), v2 = box.ToLocal(c);
        Vector3 h = box.Half;
        Vector3 f0 = v1 - v0, f1 = v2 - v1, f2 = v0 - v2;
        Span<Vector3> axes = stackalloc Vector3[13];
        int n = 0;
        axes[n++] = Vector3.UnitX;
        axes[n++] = Vector3.UnitY;
        axes[n++] = Vector3.UnitZ;
        axes[n++] = Vector3.Cross(f0, f1);
        for (int i = 0; i < 3; i++)
        {
            Vector3 u = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            axes[n++] = Vector3.Cross(u, f0);
            axes[n++] = Vector3.Cross(u, f1);
            axes[n++] = Vector3.Cross(u, f2);
        }

        for (int i = 0; i < n; i++)
        {
            Vector3 ax = axes[i];
            if (ax.LengthSquared() < 1e-12f)
            {
                continue;
            }

            float p0 = Vector3.Dot(v0, ax), p1 = Vector3.Dot(v1, ax), p2 = Vector3.Dot(v2, ax);
            float rr = (h.X * MathF.Abs(ax.X)) + (h.Y * MathF.Abs(ax.Y)) + (h.Z * MathF.Abs(ax.Z));
            if (MathF.Min(p0, MathF.Min(p1, p2)) > rr || MathF.Max(p0, MathF.Max(p1, p2)) < -rr)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Separated(in Obb a, in Obb b, Vector3 axis, Vector3 t)
    {
        float ra = Project(a, axis), rb = Project(b, axis);
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    private static float Project(in Obb o, Vector3 axis) =>
        (o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis))) + (o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis))) + (o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis)));

    public static void Consider(bool hit, float t, ref float best)
    {
        if (hit && t < best)
        {
            best = t;
        }
    }

    private static bool ClampZero(ref float t)
    {
        if (t < 0)
        {
            t = 0;
        }

        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>A function of a segment's parameter in [0, 1], minimised by <see cref="Geometry.MinimiseOnSegment{TFunction}"/>.</summary>
internal interface ISegmentFunction
{
    float At(float s);
}
