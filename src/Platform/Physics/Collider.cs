using System.Numerics;
using Platform.Physics.Internal;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// A shape that the physics queries see, on its object's layer. It takes part while it is enabled and its object is
/// active in the hierarchy; queries read its transform (position, rotation, scale) as it is when they run.
/// </summary>
/// <remarks>Main thread only. Changes to a shape's settings are seen by the next query.</remarks>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    [NonCloned]
    internal int Proxy = -1;

    [NonCloned]
    internal int SyncedVersion = int.MinValue;

    [NonCloned]
    internal Bounds WorldBounds;

    /// <summary>A trigger is reported by queries unless they leave triggers out; it never blocks anything else.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world-space box around the shape as of the last query (or <see cref="Physics.SyncTransforms"/>).</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshIfStale();
            return WorldBounds;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the point itself when it is inside a solid).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshIfStale();
        float d = SignedDistance(position, position, float.PositiveInfinity, out Vector3 closest, out _);
        return d <= 0 && IsSolid ? position : closest;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshIfStale();
        hit = default;
        Vector3 d = ray.Direction;
        if (d.LengthSquared() < 1e-12f)
        {
            return false;
        }

        d = Vector3.Normalize(d);
        return CastAgainst(ray.Origin, ray.Origin, 0, d, maxDistance, out hit);
    }

    protected internal override void OnEnable() => PhysicsScene.Add(this);

    protected internal override void OnDisable()
    {
        PhysicsScene.Remove(this);
        TriggerContacts.Forget(this);
    }

    /// <summary>Solids (boxes, spheres, capsules) have an inside; meshes and terrains are surfaces.</summary>
    internal abstract bool IsSolid { get; }

    /// <summary>Recomputes the world shape from the transform; answers the world box.</summary>
    internal abstract Bounds RefreshShape();

    /// <summary>
    /// Signed distance from the segment a-b to the shape (negative inside a solid), with the nearest points of both;
    /// features farther than <paramref name="reach"/> may be skipped (answering +infinity).
    /// </summary>
    internal abstract float SignedDistance(Vector3 a, Vector3 b, float reach, out Vector3 onShape, out Vector3 onSegment);

    /// <summary>First time the capsule a-b of radius r moving along the unit d touches the shape, up to maxDistance.</summary>
    internal abstract bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out float t, out Vector3 normalHint);

    internal abstract bool OverlapsBox(in Obb box);

    /// <summary>The settings changed: the next query refreshes the shape.</summary>
    protected void ShapeChanged()
    {
        SyncedVersion = int.MinValue;
        PhysicsScene.ShapeChanged();
    }

    internal void RefreshIfStale()
    {
        int v = SceneObjectOrNull?.Transform.Version ?? 0;
        if (v != SyncedVersion)
        {
            WorldBounds = RefreshShape();
            SyncedVersion = v;
        }
    }

    private SceneObject? SceneObjectOrNull => IsDestroyed ? null : SceneObject;

    /// <summary>The full cast against this collider: start overlaps are ignored, then the sweep and its contact.</summary>
    internal bool CastAgainst(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float startDistance = SignedDistance(a, b, r + Geometry.OverlapSlop, out _, out _);
        if (startDistance < r - Geometry.OverlapSlop)
        {
            return false;
        }

        if (!Sweep(a, b, r, d, maxDistance, out float t, out Vector3 normalHint) || t > maxDistance)
        {
            return false;
        }

        Vector3 move = d * t;
        SignedDistance(a + move, b + move, r + 0.01f + Geometry.OverlapSlop, out Vector3 onShape, out Vector3 onSegment);
        Vector3 n = onSegment - onShape;
        float len = n.Length();
        n = len > 1e-4f ? n / len : normalHint;
        if (float.IsNaN(onShape.X))
        {
            onShape = onSegment - (n * r);
        }

        hit = new RaycastHit { Collider = this, Distance = t, Point = onShape, Normal = n };
        return true;
    }
}
