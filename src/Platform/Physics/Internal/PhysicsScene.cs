using System.Numerics;
using Platform.Scene;

namespace Platform.Physics.Internal;

/// <summary>
/// The enabled colliders and the broad phase over their world boxes. Before each query the boxes are brought up to
/// date: nothing is walked while no transform and no shape changed since the last query; moved colliders refit the
/// tree, added or removed ones rebuild it.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal static class PhysicsScene
{
    private static readonly List<Collider> s_Colliders = new();
    private static readonly BoundingVolumeTree s_Tree = new();
    private static Vector3[] s_Mins = new Vector3[16];
    private static Vector3[] s_Maxs = new Vector3[16];
    private static bool s_StructureDirty;
    private static int s_ShapeStamp;
    private static int s_SyncedShapeStamp = -1;
    private static int s_SyncedTransformStamp = -1;

    public static int Count => s_Colliders.Count;

    /// <summary>Uses the tree (true) or tests every collider (false); the answers are the same.</summary>
    public static bool UseBroadPhase { get; set; } = true;

    public static Collider At(int index) => s_Colliders[index];

    public static void Add(Collider c)
    {
        if (c.Proxy >= 0)
        {
            return;
        }

        c.Proxy = s_Colliders.Count;
        c.SyncedVersion = int.MinValue;
        s_Colliders.Add(c);
        s_StructureDirty = true;
    }

    public static void Remove(Collider c)
    {
        int i = c.Proxy;
        if (i < 0 || i >= s_Colliders.Count || !ReferenceEquals(s_Colliders[i], c))
        {
            return;
        }

        int last = s_Colliders.Count - 1;
        if (i != last)
        {
            Collider moved = s_Colliders[last];
            s_Colliders[i] = moved;
            moved.Proxy = i;
        }

        s_Colliders.RemoveAt(last);
        c.Proxy = -1;
        s_StructureDirty = true;
    }

    public static void ShapeChanged() => s_ShapeStamp++;

    public static void Clear()
    {
        foreach (Collider c in s_Colliders)
        {
            c.Proxy = -1;
        }

        s_Colliders.Clear();
        s_StructureDirty = true;
    }

    /// <summary>Brings every collider's world shape and the tree up to date.</summary>
    public static void Sync()
    {
        int transformStamp = Transform.ChangeStamp;
        if (!s_StructureDirty && transformStamp == s_SyncedTransformStamp && s_ShapeStamp == s_SyncedShapeStamp)
        {
            return;
        }

        // Colliders whose objects went away without a disable (a world reset) leave here.
        for (int i = s_Colliders.Count - 1; i >= 0; i--)
        {
            if (s_Colliders[i].IsDestroyed)
            {
                Remove(s_Colliders[i]);
            }
        }

        int n = s_Colliders.Count;
        if (s_Mins.Length < n)
        {
            s_Mins = new Vector3[Math.Max(n, s_Mins.Length * 2)];
            s_Maxs = new Vector3[s_Mins.Length];
        }

        bool moved = false;
        for (int i = 0; i < n; i++)
        {
            Collider c = s_Colliders[i];
            int before = c.SyncedVersion;
            c.RefreshIfStale();
            if (before != c.SyncedVersion || s_StructureDirty)
            {
                s_Mins[i] = c.WorldBounds.Min;
                s_Maxs[i] = c.WorldBounds.Max;
                moved = true;
            }
        }

        if (s_StructureDirty)
        {
            s_Tree.Build(s_Mins.AsSpan(0, n), s_Maxs.AsSpan(0, n));
        }
        else if (moved)
        {
            s_Tree.Refit(s_Mins.AsSpan(0, n), s_Maxs.AsSpan(0, n));
        }

        s_StructureDirty = false;
        s_SyncedTransformStamp = transformStamp;
        s_SyncedShapeStamp = s_ShapeStamp;
    }

    /// <summary>Candidates for a capsule a-b of radius r swept along d up to maxT (every collider without the broad phase).</summary>
    public static void Candidates(Vector3 a, Vector3 b, float r, Vector3 d, float maxT, List<int> results)
    {
        results.Clear();
        if (!UseBroadPhase)
        {
            AddAll(results);
            return;
        }

        Vector3 center = (a + b) * 0.5f;
        Vector3 grow = (Vector3.Abs(b - a) * 0.5f) + new Vector3(r + OverlapMargin);
        s_Tree.QueryRay(center, d, maxT, grow, results);
    }

    public static void Candidates(Vector3 min, Vector3 max, List<int> results)
    {
        results.Clear();
        if (!UseBroadPhase)
        {
            AddAll(results);
            return;
        }

        s_Tree.QueryBox(min - new Vector3(OverlapMargin), max + new Vector3(OverlapMargin), results);
    }

    private const float OverlapMargin = 1e-3f;

    private static void AddAll(List<int> results)
    {
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            results.Add(i);
        }
    }
}
