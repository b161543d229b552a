using System.Numerics;
using Platform.Physics.Internal;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// The capsule shared by <see cref="CapsuleCollider"/> and <see cref="CharacterController"/>: a centre in the object's
/// space, a radius, a total height (end to end, caps included) along one of the object's axes.
/// </summary>
/// <remarks>
/// The height scales with the object's scale along the axis, the radius with the larger of the other two; a height
/// below twice the radius makes a sphere.
/// </remarks>
public abstract class CapsuleShape : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _p0;
    private Vector3 _p1;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis of the object the capsule lies along: 0 x, 1 y, 2 z.</summary>
    protected abstract int AxisIndex { get; }

    /// <summary>The world centres of the two end spheres as of the last refresh.</summary>
    internal Vector3 WorldPoint0 => _p0;

    internal Vector3 WorldPoint1 => _p1;

    internal float WorldRadius => _worldRadius;

    internal override bool IsSolid => true;

    internal override Bounds RefreshShape()
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        int axis = Math.Clamp(AxisIndex, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        _worldRadius = MathF.Abs(_radius) * across;
        float half = MathF.Max(0, (MathF.Abs(_height) * along * 0.5f) - _worldRadius);
        Vector3 localAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 c = Transform.TransformPoint(_center);
        Vector3 u = Transform.TransformDirection(localAxis);
        _p0 = c - (u * half);
        _p1 = c + (u * half);
        var b = new Bounds { Center = c, Extents = Vector3.Abs(u * half) + new Vector3(_worldRadius) };
        return b;
    }

    internal override float SignedDistance(Vector3 a, Vector3 b, float reach, out Vector3 onShape, out Vector3 onSegment)
    {
        float dsq = Geometry.ClosestSegmentSegment(a, b, _p0, _p1, out onSegment, out Vector3 onAxis);
        float len = MathF.Sqrt(dsq);
        Vector3 d = onSegment - onAxis;
        onShape = len > 1e-6f ? onAxis + (d * (_worldRadius / len)) : onAxis;
        return len - _worldRadius;
    }

    internal override bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out float t, out Vector3 normalHint)
    {
        bool hit = Geometry.SweepSegmentSegment(a, b, d, _p0, _p1, r + _worldRadius, out t);
        Geometry.ClosestSegmentSegment(a + (d * t), b + (d * t), _p0, _p1, out Vector3 onMoving, out Vector3 onAxis);
        Vector3 n = onMoving - onAxis;
        normalHint = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return hit;
    }

    internal override bool OverlapsBox(in Obb box)
    {
        float s = Geometry.MinimiseOnSegment(new Geometry.LocalBoxAlongSegment(box.ToLocal(_p0), box.ToLocal(_p1), box.Half));
        return Geometry.SignedDistanceBox(Vector3.Lerp(_p0, _p1, s), box, out _) <= _worldRadius;
    }
}
