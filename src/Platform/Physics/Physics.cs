using System.Numerics;
using Platform.Physics.Internal;

namespace Platform.Physics;

/// <summary>
/// Ray, sphere and capsule casts and sphere, box and capsule overlaps against the enabled colliders, filtered by
/// layer mask and by trigger flag.
/// </summary>
/// <remarks>
/// Colliders are seen as their transforms are when the query runs. A cast ignores every collider it already
/// overlaps at its start (a ray starting inside a box, sphere or capsule misses it); meshes and terrains are hit
/// from their upper (front) side only. Distances are unbounded unless a maximum is given; a zero direction hits
/// nothing. The non-allocating forms fill the caller's array (unsorted) and answer the count. Main thread only.
/// </remarks>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << 2;

    private static readonly List<int> s_Candidates = new();
    private static readonly List<RaycastHit> s_Hits = new();
    private static readonly List<Collider> s_Overlaps = new();

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Brings the broad phase up to date with every transform now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsScene.Sync();

    /// <summary>Forgets every collider and restores the defaults (a restart, or the next test).</summary>
    public static void Reset()
    {
        PhysicsScene.Clear();
        TriggerContacts.Clear();
        QueriesHitTriggers = true;
        PhysicsScene.UseBroadPhase = true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNearest(origin, origin, 0, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNearest(origin, origin, 0, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, origin, 0, direction, maxDistance, layerMask, queryTriggerInteraction);
        return s_Hits.ToArray();
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CastAll(origin, origin, 0, direction, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNearest(origin, origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return s_Hits.ToArray();
    }

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CastAll(origin, origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    /// <summary>Casts the capsule whose end spheres are centred at <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNearest(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNearest(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return s_Hits.ToArray();
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSegment(position, position, radius, layerMask, queryTriggerInteraction);
        return s_Overlaps.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        OverlapSegment(position, position, radius, layerMask, queryTriggerInteraction);
        return CopyOverlaps(results);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSegment(position, position, radius, layerMask, queryTriggerInteraction) > 0;

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSegment(point0, point1, radius, layerMask, queryTriggerInteraction);
        return s_Overlaps.ToArray();
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        OverlapSegment(point0, point1, radius, layerMask, queryTriggerInteraction);
        return CopyOverlaps(results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        OverlapBoxCore(center, halfExtents, orientation, layerMask, queryTriggerInteraction);
        return s_Overlaps.ToArray();
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        OverlapBoxCore(center, halfExtents, orientation, layerMask, queryTriggerInteraction);
        return CopyOverlaps(results);
    }

    private static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.SceneObject.Layer)) == 0)
        {
            return false;
        }

        return !c.IsTrigger || q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    private static bool Prepare(ref Vector3 direction, ref float maxDistance)
    {
        if (direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0)
        {
            return false;
        }

        direction = Vector3.Normalize(direction);
        PhysicsScene.Sync();
        return true;
    }

    private static bool CastNearest(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit best)
    {
        best = default;
        if (!Prepare(ref d, ref maxDistance))
        {
            return false;
        }

        r = MathF.Abs(r);
        PhysicsScene.Candidates(a, b, r, d, maxDistance, s_Candidates);
        bool found = false;
        float limit = maxDistance;
        for (int i = 0; i < s_Candidates.Count; i++)
        {
            Collider c = PhysicsScene.At(s_Candidates[i]);
            if (Accepts(c, mask, q) && c.CastAgainst(a, b, r, d, limit, out RaycastHit hit) && (!found || hit.Distance < best.Distance))
            {
                best = hit;
                found = true;
                limit = hit.Distance;
            }
        }

        return found;
    }

    private static void CastAll(Vector3 a, Vector3 b, float r, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        s_Hits.Clear();
        if (!Prepare(ref d, ref maxDistance))
        {
            return;
        }

        r = MathF.Abs(r);
        PhysicsScene.Candidates(a, b, r, d, maxDistance, s_Candidates);
        for (int i = 0; i < s_Candidates.Count; i++)
        {
            Collider c = PhysicsScene.At(s_Candidates[i]);
            if (Accepts(c, mask, q) && c.CastAgainst(a, b, r, d, maxDistance, out RaycastHit hit))
            {
                s_Hits.Add(hit);
            }
        }
    }

    private static int OverlapSegment(Vector3 a, Vector3 b, float r, int mask, QueryTriggerInteraction q)
    {
        s_Overlaps.Clear();
        PhysicsScene.Sync();
        r = MathF.Abs(r);
        PhysicsScene.Candidates(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r), s_Candidates);
        for (int i = 0; i < s_Candidates.Count; i++)
        {
            Collider c = PhysicsScene.At(s_Candidates[i]);
            if (Accepts(c, mask, q) && c.SignedDistance(a, b, r, out _, out _) <= r)
            {
                s_Overlaps.Add(c);
            }
        }

        return s_Overlaps.Count;
    }

    private static void OverlapBoxCore(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction q)
    {
        s_Overlaps.Clear();
        PhysicsScene.Sync();
        var box = new Obb(center, orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation), halfExtents);
        Vector3 e = box.Extents;
        PhysicsScene.Candidates(center - e, center + e, s_Candidates);
        for (int i = 0; i < s_Candidates.Count; i++)
        {
            Collider c = PhysicsScene.At(s_Candidates[i]);
            if (Accepts(c, mask, q) && c.OverlapsBox(box))
            {
                s_Overlaps.Add(c);
            }
        }
    }

    private static int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, s_Hits.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = s_Hits[i];
        }

        return n;
    }

    private static int CopyOverlaps(Collider[] results)
    {
        int n = Math.Min(results.Length, s_Overlaps.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = s_Overlaps[i];
        }

        return n;
    }
}
