using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Owns the pool of request handles of one manager.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class ResourceObjectManagerBase<T, TResourceObject>
    where T : class
    where TResourceObject : ResourceObjectBase<T>, new()
{
    public const int k_ResourceObjectPoolCount = 100;

    /// <summary>
    /// Taken from the pool registry when the manager is built. The registry forgets its pools after every scene
    /// change; the manager keeps using this one all the same.
    /// </summary>
    protected readonly ClassObjectPool<TResourceObject> m_ResourceObjectPool =
        ObjectPoolManager.GetOrCreatPool<TResourceObject>(k_ResourceObjectPoolCount) ?? new ClassObjectPool<TResourceObject>(k_ResourceObjectPoolCount);

    /// <summary>A handle from the pool, or a new one when the pool is empty.</summary>
    protected TResourceObject CreateResourceObject() => m_ResourceObjectPool.Pop(true)!;

    /// <summary>Resets the handle and puts it back into the pool; overrides call this first, then clear their own fields.</summary>
    protected virtual void ReleaseResourceObject(TResourceObject resourceObject)
    {
        resourceObject.IsReleased = false;
        resourceObject.Handle = default;
        resourceObject.Param = null;
        resourceObject.Callback = null;
        resourceObject.IsDone = false;
        m_ResourceObjectPool.Push(resourceObject);
    }
}
