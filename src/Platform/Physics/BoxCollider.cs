/*
 * Keeps an oriented world box for a collider and answers distance, sweep and overlap queries
 * against it. The setters change only the local centre and size and call ShapeChanged;
 * RefreshShape then turns those and the transform into the cached box. SignedDistance, Sweep and
 * OverlapsBox read that cache alone, so RefreshShape has to run after a change before their
 * answers reflect it.
 */
using System.Numerics;
using Platform.Physics.Internal;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>A box around a centre in the object's space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Obb _box;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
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

    internal override bool IsSolid => true;

    internal Obb WorldBox => _box;

    internal override Bounds RefreshShape()
    {
        // Half extents in world units: size 2 at scale 3 gives 2 * 3 * 0.5 = 3 on that axis.
        Vector3 half = _size * Transform.LossyScale * 0.5f;
        _box = new Obb(Transform.TransformPoint(_center), Transform.Rotation, half);
        return new Bounds { Center = _box.Center, Extents = _box.Extents };
    }

    /// <summary>
    /// Gives positive infinity and a NaN onShape when the segment is out of reach, so check the
    /// distance before using the point.
    /// </summary>
    internal override float SignedDistance(Vector3 a, Vector3 b, float reach, out Vector3 onShape, out Vector3 onSegment)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            onSegment = a;
            return Geometry.SignedDistanceBox(a, _box, out onShape);
        }

        // The search runs in the box's frame, where the distance needs no rotation; a segment wholly beyond one
        // face by more than the reach cannot come nearer.
        Vector3 la = _box.ToLocal(a), lb = _box.ToLocal(b);
        if (Beyond(la, lb, _box.Half, reach))
        {
            onShape = new Vector3(float.NaN);
            onSegment = a;
            return float.PositiveInfinity;
        }

        float s = Geometry.MinimiseOnSegment(new Geometry.LocalBoxAlongSegment(la, lb, _box.Half));
        onSegment = Vector3.Lerp(a, b, s);
        return Geometry.SignedDistanceBox(onSegment, _box, out onShape);
    }

    /// <summary>
    /// Both ends must lie past the same face. With half 1 and reach 0.5 the limit is 1.5: x values
    /// 1.6 and 2 are rejected, while 1.6 and -1.6 are not, since that segment may cross the box.
    /// </summary>
    private static bool Beyond(Vector3 a, Vector3 b, Vector3 half, float reach)
    {
        Vector3 limit = half + new Vector3(reach);
        return (a.X > limit.X && b.X > limit.X) || (a.X < -limit.X && b.X < -limit.X)
            || (a.Y > limit.Y && b.Y > limit.Y) || (a.Y < -limit.Y && b.Y < -limit.Y)
            || (a.Z > limit.Z && b.Z > limit.Z) || (a.Z < -limit.Z && b.Z < -limit.Z);
    }

    internal override bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out float t, out Vector3 normalHint)
    {
        float best = float.PositiveInfinity;
        Geometry.Consider(Geometry.SweepSphereBox(a, d, r, _box, out float tt), tt, ref best);
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            // The capsule's side meets the box first at one of its edges; its ends are the two sphere sweeps.
            Geometry.Consider(Geometry.SweepSphereBox(b, d, r, _box, out tt), tt, ref best);
            for (int e = 0; e < 12; e++)
            {
                Geometry.BoxEdgeLocal(_box.Half, e, out Vector3 p0, out Vector3 p1);
                Geometry.Consider(Geometry.SweepSegmentSegment(a, b, d, _box.ToWorld(p0), _box.ToWorld(p1), r, out tt), tt, ref best);
            }
        }

        t = best;
        // Stands as the result on a miss; a hit replaces it below.
        normalHint = -d;
        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        // The face the touching point lies on.
        Vector3 p = _box.ToLocal(a + (d * t));
        // The floor keeps the division finite for a box with no thickness on an axis.
        Vector3 h = Vector3.Max(_box.Half, new Vector3(1e-9f));
        // Dividing by the half size compares axes fairly: p (2.1, 1.5, 0) with half (2, 1, 1)
        // gives (1.05, 1.5, 0), so the y face wins although x is larger.
        Vector3 q = Vector3.Abs(p) / h;
        Vector3 n = q.X >= q.Y && q.X >= q.Z ? new Vector3(MathF.Sign(p.X), 0, 0) : q.Y >= q.Z ? new Vector3(0, MathF.Sign(p.Y), 0) : new Vector3(0, 0, MathF.Sign(p.Z));
        normalHint = _box.ToWorldDirection(n);
        return true;
    }

    internal override bool OverlapsBox(in Obb box) => Geometry.BoxesOverlap(_box, box);
}
