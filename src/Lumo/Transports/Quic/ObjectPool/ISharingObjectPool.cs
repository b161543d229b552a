namespace Lumo.Quic.ObjectPool;

/// <summary>An object a sharing pool can test before lending it.</summary>
public interface ISharingObject
{
    bool IsAvailable { get; }
}

/// <summary>Lends objects that may be shared by several borrowers at once.</summary>
public interface ISharingObjectPool<T>
{
    IReusableCache<T> Get();
}

/// <summary>One loan; disposing it gives it back (the first time only).</summary>
public interface IReusableCache<out T> : IDisposable
{
    T Data { get; }
}
