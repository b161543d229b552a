using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class MinHeapTests
{
    private readonly record struct Item(int Key, int Serial) : IComparable<Item>
    {
        public int CompareTo(Item other) => Key.CompareTo(other.Key);
    }

    [Fact]
    public void PushThenPop_GivesAscendingOrder()
    {
        var heap = new MinHeap<Item>();
        foreach (int k in new[] { 5, 3, 8, 1 })
        {
            heap.Push(new Item(k, 0));
        }

        var popped = new List<int>();
        while (heap.Count > 0)
        {
            popped.Add(heap.Peek().Key);
            heap.Pop();
        }

        Assert.Equal([1, 3, 5, 8], popped);
    }

    [Fact]
    public void EmptyHeap_PopDoesNothingPeekGivesDefault()
    {
        var heap = new MinHeap<string>(4);
        heap.Pop();
        Assert.Null(heap.Peek());
        heap.Push("b");
        heap.Push("a");
        heap.Clear();
        Assert.Equal(0, heap.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void RandomPushesAndPops_MatchSortedReference(int seed)
    {
        var random = new Random(seed);
        var heap = new MinHeap<Item>();
        var reference = new List<int>();
        for (int step = 0; step < 5000; step++)
        {
            if (reference.Count == 0 || random.Next(3) != 0)
            {
                int key = random.Next(100);
                heap.Push(new Item(key, step));
                reference.Add(key);
                reference.Sort();
            }
            else
            {
                Assert.Equal(reference[0], heap.Peek().Key);
                heap.Pop();
                reference.RemoveAt(0);
            }

            Assert.Equal(reference.Count, heap.Count);
            List<Item> backing = heap.GetElementList();
            for (int i = 1; i < backing.Count; i++)
            {
                Assert.True(backing[(i - 1) / 2].Key <= backing[i].Key);
            }
        }
    }
}
