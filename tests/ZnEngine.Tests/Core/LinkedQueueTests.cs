using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class LinkedQueueTests
{
    [Fact]
    public void FirstInFirstOut_AndReuseAfterEmptied()
    {
        var q = new LinkedQueue<string>();
        Assert.True(q.IsEmpty);
        Assert.Null(q.Dequeue());
        q.Enqueue("a");
        q.Enqueue("b");
        Assert.Equal(("a", "b"), (q.Dequeue(), q.Dequeue()));
        Assert.True(q.IsEmpty);
        Assert.Equal(0, q.Count);

        q.Enqueue("c");
        Assert.Equal(1, q.Count);
        Assert.Equal("c", q.Dequeue());
        Assert.Null(q.Dequeue());
    }

    [Fact]
    public void EnqueueQueue_TakesOverNodesAndCount()
    {
        var a = new LinkedQueue<int>();
        a.Enqueue(1);
        var b = new LinkedQueue<int>();
        b.Enqueue(2);
        b.Enqueue(3);
        a.Enqueue(b);
        a.Enqueue((LinkedQueue<int>?)null);
        a.Enqueue(new LinkedQueue<int>());
        Assert.Equal(3, a.Count);
        Assert.Same(b.TailNode, a.TailNode);
        Assert.True(a.Contain(3));
        Assert.False(a.Contain(4));
        a.Enqueue(4);
        Assert.Equal([1, 2, 3, 4], Enumerable.Range(0, 4).Select(_ => a.Dequeue()));

        var empty = new LinkedQueue<int>();
        var c = new LinkedQueue<int>();
        c.Enqueue(9);
        empty.Enqueue(c);
        Assert.Same(c.HeadNode, empty.HeadNode);
        empty.Clear();
        Assert.True(empty.IsEmpty);
        Assert.Null(empty.TailNode);
    }
}
