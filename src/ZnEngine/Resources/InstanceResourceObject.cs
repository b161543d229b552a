using Platform.Content;
using Platform.Scene;

namespace ZnEngine.ResourceManagement;

/// <summary>The handle of one instance request; it follows the instance through the pool.</summary>
public sealed class InstanceResourceObject : ResourceObjectBase<SceneObject>
{
    /// <summary>The strategy the instance belongs to; negative for no pooling.</summary>
    public int poolingStrategyType;

    /// <summary>The key the instance was made from; the pool queue it returns to.</summary>
    public string? key;

    /// <summary>Game seconds at which a pooled instance expires.</summary>
    public float releaseFromPoolTime;

    /// <summary>Set only by prewarming: called with <see cref="ResourceObjectBase{T}.Param"/> once the instance is pooled.</summary>
    public Action<object?>? CreateCacheCallback;

    /// <summary>True while the handle waits in a pool queue; a second push is refused.</summary>
    internal bool m_InPool;

    /// <summary>True while the handle sits in the handle pool, between its release and its next request.</summary>
    internal bool m_Recycled;

    /// <summary>The instance, when the content operation is valid and done.</summary>
    internal SceneObject? Instance => Handle.IsValid() && Handle.IsDone && Handle.Status == AsyncOperationStatus.Succeeded ? Handle.Result : null;
}

/// <summary>A registered (key, location, callback) triple for instantiation by registration index.</summary>
public sealed class StaticInstantiateCallbackObject
{
    public string? key;

    public IResourceLocation? location;

    public Action<SceneObject?, object?>? callback;
}

/// <summary>One row of the pool statistics: a pool queue's key and its length.</summary>
public sealed class CacheGoInfo
{
    public string? assetKey;

    public int cacheCount;
}
