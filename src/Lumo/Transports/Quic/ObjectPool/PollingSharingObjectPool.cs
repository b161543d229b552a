namespace Lumo.Quic.ObjectPool;

/// <summary>Lends its objects round robin in creation order and makes a new one only while every loan is out and
/// fewer than the maximum exist; whether an object is already lent is not looked at.</summary>
/// <remarks>
/// An object found unavailable when a loan lands on it (a channel whose stream has ended) is replaced in its slot
/// by a fresh one, so the other objects keep their order; if making it fails, the caller gets the error and the
/// pool is unchanged. <see cref="Get"/> and <see cref="Return"/> run under one mutex, the factory too.
/// </remarks>
public sealed class PollingSharingObjectPool<T> : ISharingObjectPool<T> where T : class
{
    private readonly int _maxNumResources;
    private readonly List<T> _objects = [];
    private int _lastUsedIdx;
    private int _useds;
    private readonly Func<T> _resourceFactory;
    private readonly Lock _lock = new();

    public PollingSharingObjectPool(Func<T> resourceFactory, int maxNumResources)
    {
        ArgumentNullException.ThrowIfNull(resourceFactory);
        _resourceFactory = resourceFactory;
        _maxNumResources = Math.Max(1, maxNumResources);
    }

    /// <summary>Loans handed out and not yet given back.</summary>
    public int Useds { get { lock (_lock) return _useds; } }

    /// <summary>A snapshot of the objects in creation order.</summary>
    public IReadOnlyList<T> Objects { get { lock (_lock) return [.. _objects]; } }

    /// <exception cref="InvalidOperationException">A new object is not available ("创建失败").</exception>
    public IReusableCache<T> Get()
    {
        lock (_lock)
        {
            if (_useds >= _objects.Count && _objects.Count < _maxNumResources)
            {
                var created = Create();
                _objects.Add(created);
                _useds++;
                _lastUsedIdx = _objects.Count - 1;
                return new ReusableCache(this, created);
            }
            var next = _lastUsedIdx >= _objects.Count - 1 ? 0 : _lastUsedIdx + 1;
            var data = _objects[next];
            if (data is ISharingObject { IsAvailable: false })
            {
                data = Create();
                _objects[next] = data;
            }
            _lastUsedIdx = next;
            _useds++;
            return new ReusableCache(this, data);
        }
    }

    private T Create()
    {
        var created = _resourceFactory();
        if (created is ISharingObject { IsAvailable: false }) throw new InvalidOperationException(QuicTexts.CreationFailed);
        return created;
    }

    public void Return(T data)
    {
        lock (_lock) _useds--;
    }

    public sealed class ReusableCache : IReusableCache<T>
    {
        private int _disposeFlag;
        private readonly T _data;

        internal ReusableCache(PollingSharingObjectPool<T> pool, T data)
        {
            Pool = pool;
            _data = data;
        }

        public PollingSharingObjectPool<T> Pool { get; }
        public T Data => _data;

        /// <summary>Sets the flag; whether it was set already.</summary>
        public bool IsDisposed() => Interlocked.Exchange(ref _disposeFlag, 1) != 0;

        public void Dispose()
        {
            if (IsDisposed()) return;
            Pool.Return(_data);
        }
    }
}
