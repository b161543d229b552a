namespace ZnEngine.Core;

/// <summary>The registry of class pools: one per type, capacity capped at 500, emptied and forgotten after every scene change.</summary>
/// <remarks>Main thread only.</remarks>
public class ObjectPoolManager
{
    public const int m_MaxPoolElementCount = 500;

    private static readonly Dictionary<Type, BasePool> m_ClassPoolDict = new();

    /// <summary>
    /// The pool registered for <typeparamref name="T"/> whatever its capacity; otherwise a new one with capacity
    /// min(<paramref name="maxCount"/>, 500). Null when the entry for the type is another kind of pool.
    /// </summary>
    public static ClassObjectPool<T>? GetOrCreatPool<T>(int maxCount) where T : class, new()
    {
        Type type = typeof(T);
        if (m_ClassPoolDict.TryGetValue(type, out BasePool? existing))
        {
            return existing as ClassObjectPool<T>;
        }

        var pool = new ClassObjectPool<T>(Math.Min(maxCount, m_MaxPoolElementCount));
        m_ClassPoolDict[type] = pool;
        return pool;
    }

    public static int GetAllPoolCount()
    {
        int count = 0;
        foreach (BasePool pool in m_ClassPoolDict.Values)
        {
            count += pool.GetPoolCount();
        }

        return count;
    }

    public static void ClearAllPool()
    {
        foreach (BasePool pool in m_ClassPoolDict.Values)
        {
            pool.Clear();
        }

        m_ClassPoolDict.Clear();
    }
}
