namespace ZnEngine.Core;

/// <summary>A bounded stack of reusable plain objects.</summary>
/// <remarks>Main thread only. Pop on a non-empty stack and Push allocate nothing; Push walks the stack to refuse duplicates.</remarks>
public class ClassObjectPool<T> : BasePool where T : class, new()
{
    protected readonly Stack<T> m_Pool;
    protected readonly int m_MaxCount;

    public ClassObjectPool(int maxCount)
    {
        m_MaxCount = maxCount;
        m_Pool = new Stack<T>(Math.Clamp(maxCount, 0, 64));
    }

    /// <summary>The most recently pushed idle object; when empty, a new one if <paramref name="creatIfPoolEmpty"/>, else null.</summary>
    public T? Pop(bool creatIfPoolEmpty)
    {
        if (m_Pool.Count > 0)
        {
            return m_Pool.Pop();
        }

        return creatIfPoolEmpty ? new T() : null;
    }

    /// <summary>Keeps <paramref name="obj"/> for reuse; false for null, a full pool, or an object already held.</summary>
    public bool Push(T? obj)
    {
        if (obj is null || m_Pool.Count >= m_MaxCount)
        {
            return false;
        }

        foreach (T held in m_Pool)
        {
            if (held.Equals(obj))
            {
                return false;
            }
        }

        m_Pool.Push(obj);
        return true;
    }

    public override void Clear() => m_Pool.Clear();

    public override int GetPoolCount() => m_Pool.Count;
}
