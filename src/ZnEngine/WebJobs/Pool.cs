namespace Network.Http;

/// <summary>A spin-locked stack of reusable objects of one type.</summary>
/// <remarks>Any thread. The lock is never held while user code runs.</remarks>
public sealed class Pool<T>
    where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private SpinLock m_SpinLock = new(enableThreadOwnerTracking: false);
    private int count;

    /// <summary>Objects this pool created.</summary>
    public int Count => Volatile.Read(ref count);

    public int InactiveCount
    {
        get
        {
            bool taken = false;
            try
            {
                m_SpinLock.Enter(ref taken);
                return m_Stack.Count;
            }
            finally
            {
                if (taken)
                {
                    m_SpinLock.Exit(false);
                }
            }
        }
    }

    public int ActiveCount => Count - InactiveCount;

    public T Get()
    {
        bool taken = false;
        try
        {
            m_SpinLock.Enter(ref taken);
            if (m_Stack.Count > 0)
            {
                return m_Stack.Pop();
            }

            count++;
        }
        finally
        {
            if (taken)
            {
                m_SpinLock.Exit(false);
            }
        }

        return new T();
    }

    /// <summary>Puts <paramref name="element"/> back; null is ignored.</summary>
    /// <exception cref="InvalidOperationException">The element is the one last put back (a double release).</exception>
    public void Recycle(T? element)
    {
        if (element is null)
        {
            return;
        }

        bool taken = false;
        try
        {
            m_SpinLock.Enter(ref taken);
            if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            {
                throw new InvalidOperationException("Internal error. Trying to destroy object that is already released to pool.");
            }

            m_Stack.Push(element);
        }
        finally
        {
            if (taken)
            {
                m_SpinLock.Exit(false);
            }
        }
    }

    public void Clear()
    {
        bool taken = false;
        try
        {
            m_SpinLock.Enter(ref taken);
            m_Stack.Clear();
            count = 0;
        }
        finally
        {
            if (taken)
            {
                m_SpinLock.Exit(false);
            }
        }
    }
}

/// <summary>The one <see cref="Pool{T}"/> of each pooled type.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "ClassPool<T>.Get() is how every pooled type is reached; one pool per type is the point.")]
public static class ClassPool<T>
    where T : class, new()
{
    private static readonly Pool<T> s_Pool = new();

    public static T Get() => s_Pool.Get();

    public static void Recycle(T? element) => s_Pool.Recycle(element);

    public static void Clear() => s_Pool.Clear();

    public static int Count => s_Pool.Count;

    public static int InactiveCount => s_Pool.InactiveCount;

    public static int ActiveCount => s_Pool.ActiveCount;
}
