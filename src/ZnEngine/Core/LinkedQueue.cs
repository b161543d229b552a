namespace ZnEngine.Core;

/// <summary>A node of a <see cref="LinkedQueue{T}"/>.</summary>
public class LinkedQueueNode<T>
{
    private T m_Value;
    private LinkedQueueNode<T>? m_Next;

    public LinkedQueueNode(T value)
    {
        m_Value = value;
    }

    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    public LinkedQueueNode<T>? Next
    {
        get => m_Next;
        set => m_Next = value;
    }
}

/// <summary>A singly linked first-in, first-out queue that can take over the nodes of another queue.</summary>
/// <remarks>Not thread-safe. A queue appended to another shares its nodes with it.</remarks>
public class LinkedQueue<T>
{
    private LinkedQueueNode<T>? m_HeadNode;
    private LinkedQueueNode<T>? m_TailNode;
    private int m_Count;

    public LinkedQueueNode<T>? HeadNode => m_HeadNode;

    /// <summary>The last node; after the queue was emptied by dequeuing it still names the removed last node.</summary>
    public LinkedQueueNode<T>? TailNode => m_TailNode;

    public bool IsEmpty => m_HeadNode is null;

    public int Count => m_Count;

    public void Enqueue(T item)
    {
        var node = new LinkedQueueNode<T>(item);
        if (m_HeadNode is null)
        {
            m_HeadNode = node;
        }
        else if (m_TailNode is not null)
        {
            m_TailNode.Next = node;
        }

        m_TailNode = node;
        m_Count++;
    }

    /// <summary>Appends the other queue's nodes themselves (not copies); a missing or empty queue changes nothing.</summary>
    public void Enqueue(LinkedQueue<T>? other)
    {
        if (other?.m_HeadNode is null)
        {
            return;
        }

        if (m_HeadNode is null)
        {
            m_HeadNode = other.m_HeadNode;
        }
        else if (m_TailNode is not null)
        {
            m_TailNode.Next = other.m_HeadNode;
        }

        LinkedQueueNode<T> tail = other.m_HeadNode;
        while (tail.Next is not null)
        {
            tail = tail.Next;
        }

        m_TailNode = tail;
        m_Count += other.m_Count;
    }

    /// <summary>The first value, removed; the default when empty.</summary>
    public T? Dequeue()
    {
        LinkedQueueNode<T>? head = m_HeadNode;
        if (head is null)
        {
            return default;
        }

        m_HeadNode = head.Next;
        m_Count--;
        return head.Value;
    }

    /// <summary>True when some queued value equals <paramref name="item"/>.</summary>
    public bool Contain(T item)
    {
        for (LinkedQueueNode<T>? node = m_HeadNode; node is not null; node = node.Next)
        {
            if (EqualityComparer<T>.Default.Equals(node.Value, item))
            {
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        m_HeadNode = null;
        m_TailNode = null;
        m_Count = 0;
    }
}
