using System.Numerics;
using Platform.Physics.Internal;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>A sphere around a centre in the object's space; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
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

    internal Vector3 WorldCenter => _worldCenter;

    internal float WorldRadius => _worldRadius;

    internal override bool IsSolid => true;

    internal override Bounds RefreshShape()
    {
        _worldCenter = Transform.TransformPoint(_center);
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        _worldRadius = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new Bounds(_worldCenter, new Vector3(_worldRadius * 2));
    }

    internal override float SignedDistance(Vector3 a, Vector3 b, float reach, out Vector3 onShape, out Vector3 onSegment)
    {
        onSegment = Geometry.ClosestOnSegment(_worldCenter, a, b);
        Vector3 d = onSegment - _worldCenter;
        float len = d.Length();
        onShape = len > 1e-6f ? _worldCenter + (d * (_worldRadius / len)) : _worldCenter + new Vector3(0, _worldRadius, 0);
        return len - _worldRadius;
    }

    internal override bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out float t, out Vector3 normalHint)
    {
        // The centre travelling backwards into the caster's capsule grown by the sphere's radius.
        bool hit = Geometry.RayCapsule(_worldCenter, -d, a, b, r + _worldRadius, out t);
        normalHint = Vector3.Normalize(Geometry.ClosestOnSegment(_worldCenter, a + (d * t), b + (d * t)) - _worldCenter);
        return hit;
    }

    internal override bool OverlapsBox(in Obb box) => Geometry.SignedDistanceBox(_worldCenter, box, out _) <= _worldRadius;
}
