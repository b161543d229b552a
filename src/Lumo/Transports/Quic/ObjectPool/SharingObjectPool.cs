namespace Lumo.Quic.ObjectPool;

/// <summary>Lends the least-used object first, making a new one while the least-used is in use and fewer than the
/// maximum exist; unavailable objects leave the pool (disposed when disposable).</summary>
/// <remarks>The objects sit on a ring ordered by their loan count, starting at the least-used one. The QUIC
/// transport uses <see cref="PollingSharingObjectPool{T}"/>; this one is for callers that want the fewest loans
/// per object.</remarks>
public sealed class SharingObjectPool<T> : ISharingObjectPool<T> where T : class
{
    private readonly int _maxNumResources;
    private readonly Func<T> _resourceFactory;
    private readonly Lock _lock = new();
    private CacheNode? _nextNode;
    private int _count;

    public SharingObjectPool(Func<T> resourceFactory, int maxNumResources)
    {
        ArgumentNullException.ThrowIfNull(resourceFactory);
        _resourceFactory = resourceFactory;
        _maxNumResources = Math.Max(1, maxNumResources);
    }

    public int Count { get { lock (_lock) return _count; } }

    /// <summary>The ring from the least-used object on: each object with its loan count.</summary>
    public IReadOnlyList<(T Data, int Used)> Ring()
    {
        lock (_lock)
        {
            var ring = new List<(T, int)>();
            if (_nextNode is not { } start) return ring;
            var node = start;
            do
            {
                ring.Add((node.Data, node.Used));
                node = node.Next;
            } while (node != start);
            return ring;
        }
    }

    /// <exception cref="InvalidOperationException">A new object is not available ("创建失败").</exception>
    public IReusableCache<T> Get()
    {
        lock (_lock)
        {
            while (true)
            {
                if (_nextNode is null)
                {
                    var first = new CacheNode(Create());
                    first.Pre = first.Next = first;
                    _nextNode = first;
                    _count = 1;
                }
                else if (_nextNode.Used > 0 && _count < _maxNumResources)
                {
                    var node = new CacheNode(Create());
                    node.InsertBefore(_nextNode);
                    _nextNode = node;
                    _count++;
                }
                var taken = _nextNode;
                taken.Used++;
                if (taken.Next.Used < taken.Used) _nextNode = taken.Next;
                if (taken.Data is ISharingObject { IsAvailable: false })
                {
                    RemoveNode(taken);
                    continue;
                }
                return new ReusableCache(this, taken);
            }
        }
    }

    private T Create()
    {
        var created = _resourceFactory();
        if (created is ISharingObject { IsAvailable: false }) throw new InvalidOperationException(QuicTexts.CreationFailed);
        return created;
    }

    /// <summary>Gives a loan back and moves its node to keep the ring ordered; a node already removed is left alone.</summary>
    public void Return(CacheNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        lock (_lock)
        {
            if (node.Removed) return;
            if (node.Data is ISharingObject { IsAvailable: false })
            {
                RemoveNode(node);
                return;
            }
            node.Used--;
            var least = _nextNode!;
            if (node == least) return;
            if (node.Used < least.Used)
            {
                node.InsertBefore(least);
                _nextNode = node;
            }
            else if (node.Used == least.Used)
            {
                node.InsertBefore(least.Next);
            }
            else
            {
                var before = node.Pre;
                while (before != node && before.Used > node.Used) before = before.Pre;
                if (before != node) node.InsertBefore(before.Next);
            }
        }
    }

    private void RemoveNode(CacheNode node)
    {
        if (node.Data is IDisposable disposable) disposable.Dispose();
        node.Removed = true;
        if (_count == 1)
        {
            _nextNode = null;
        }
        else
        {
            if (_nextNode == node) _nextNode = node.Next;
            node.Unlink();
        }
        _count--;
    }

    public sealed class CacheNode(T data)
    {
        public CacheNode Pre { get; set; } = null!;
        public CacheNode Next { get; set; } = null!;
        public int Used { get; set; }
        public T Data { get; } = data;
        internal bool Removed { get; set; }

        /// <summary>Moves this node directly in front of <paramref name="target"/>.</summary>
        public void InsertBefore(CacheNode target)
        {
            ArgumentNullException.ThrowIfNull(target);
            if (target == this || Next == target) return;
            if (Pre is not null) Unlink();
            Pre = target.Pre;
            Next = target;
            target.Pre.Next = this;
            target.Pre = this;
        }

        internal void Unlink()
        {
            Pre.Next = Next;
            Next.Pre = Pre;
            Pre = Next = this;
        }
    }

    public sealed class ReusableCache : IReusableCache<T>
    {
        private int _disposeFlag;

        internal ReusableCache(SharingObjectPool<T> pool, CacheNode node)
        {
            Pool = pool;
            DataNode = node;
        }

        public SharingObjectPool<T> Pool { get; }
        public CacheNode DataNode { get; }
        public T Data => DataNode.Data;

        public void Dispose()
        {
            if (Interlocked.Increment(ref _disposeFlag) == 1) Pool.Return(DataNode);
        }
    }
}
