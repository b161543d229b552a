namespace ZnEngine.Core;

/// <summary>A binary min-heap in one growable array: children of i at 2i+1 and 2i+2.</summary>
/// <remarks>
/// Items that compare equal leave in no defined order (insertion order is not kept). Push and Pop cost
/// O(log n) comparisons and allocate only when the array grows. Not thread-safe.
/// </remarks>
public class MinHeap<T> where T : IComparable<T>
{
    private readonly List<T> m_Elements;

    public MinHeap()
    {
        m_Elements = new List<T>();
    }

    public MinHeap(int capacity)
    {
        m_Elements = new List<T>(capacity);
    }

    public int Count => m_Elements.Count;

    /// <summary>The smallest item, or the default when empty.</summary>
    public T? Peek() => m_Elements.Count > 0 ? m_Elements[0] : default;

    public void Push(T item)
    {
        m_Elements.Add(item);
        int i = m_Elements.Count - 1;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (m_Elements[p].CompareTo(m_Elements[i]) > 0)
            {
                (m_Elements[p], m_Elements[i]) = (m_Elements[i], m_Elements[p]);
            }

            // The walk goes on to the root even past a parent already in order.
            i = p;
        }
    }

    /// <summary>Removes the smallest item (read it with <see cref="Peek"/> first); nothing on an empty heap.</summary>
    public void Pop()
    {
        int count = m_Elements.Count;
        if (count == 0)
        {
            return;
        }

        int last = count - 1;
        m_Elements[0] = m_Elements[last];
        m_Elements.RemoveAt(last);
        count = last;
        int i = 0;
        while (true)
        {
            int l = (2 * i) + 1;
            if (l >= count)
            {
                break;
            }

            int r = l + 1;
            int child = r < count && m_Elements[l].CompareTo(m_Elements[r]) > 0 ? r : l;
            if (m_Elements[i].CompareTo(m_Elements[child]) <= 0)
            {
                break;
            }

            (m_Elements[i], m_Elements[child]) = (m_Elements[child], m_Elements[i]);
            i = child;
        }
    }

    /// <summary>The backing list in heap order; changing it breaks the heap.</summary>
    public List<T> GetElementList() => m_Elements;

    public void Clear() => m_Elements.Clear();
}
