using BenchmarkDotNet.Attributes;
using ZnEngine.Core;

namespace Bench.Core;

/// <summary>Push and pop of the timer heap at a steady size: no allocation once the array has grown.</summary>
[MemoryDiagnoser]
public class BenchmarkMinHeap
{
    private readonly MinHeap<Key> _heap = new(1024);
    private readonly Random _random = new(7);

    [Params(64, 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _heap.Clear();
        for (int i = 0; i < Size; i++)
        {
            _heap.Push(new Key(_random.NextSingle()));
        }
    }

    [Benchmark]
    public float PopPush()
    {
        Key top = _heap.Peek();
        _heap.Pop();
        _heap.Push(new Key(top.Value + _random.NextSingle()));
        return top.Value;
    }

    private readonly record struct Key(float Value) : IComparable<Key>
    {
        public int CompareTo(Key other) => Value.CompareTo(other.Value);
    }
}
