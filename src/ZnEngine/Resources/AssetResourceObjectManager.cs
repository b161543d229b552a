using Platform.Content;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Loads of assets of type <typeparamref name="T"/>: one shared record per content operation, one small handle
/// per request, so every request costs one content reference and every release gives exactly one back, at once,
/// after a delay, or at the next scene change.
/// </summary>
/// <remarks>Main thread only. Callbacks run inside the content system's completion dispatch.</remarks>
public sealed class AssetResourceObjectManager<T> : ResourceObjectManagerBase<T, AssetResourceObject<T>>, IResourceObjectManager
    where T : class
{
    public const float k_CheckDelayReleaseTimeInterval = 5f;

    private readonly Dictionary<AsyncOperationHandle, AssetReferenceObject<T>> m_HandleToReferenceObjectMap = new();
    private readonly Dictionary<T, AssetReferenceObject<T>> m_AssetToReferenceObjectMap = new(ReferenceEqualityComparer.Instance);
    private readonly ClassObjectPool<AssetReferenceObject<T>> m_ReferenceObjectPool =
        ObjectPoolManager.GetOrCreatPool<AssetReferenceObject<T>>(k_ResourceObjectPoolCount) ?? new ClassObjectPool<AssetReferenceObject<T>>(k_ResourceObjectPoolCount);
    private readonly HashSet<AssetResourceObject<T>> m_LoadedResourceObject = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AssetReferenceObject<T>> m_DelayReleaseReferenceObjects = new(ReferenceEqualityComparer.Instance);
    private readonly List<AssetReferenceObject<T>> m_DelayReleaseReferenceObjectTempList = new();
    private float m_NextCheckDelayReleaseTime;
    private readonly Action<AsyncOperationHandle<T>> m_OnLoadCompleted;
    private readonly Action<AsyncOperationHandle> m_OnHandleDestroyed;
    private readonly List<AssetResourceObject<T>> m_FailedScratch = new();

    public AssetResourceObjectManager()
    {
        m_OnLoadCompleted = LoadAssetAsyncCallback;
        m_OnHandleDestroyed = OnHandleDestroyed;
    }

    /// <summary>Requests handed out and not released (tests, diagnostics).</summary>
    public int LoadedCount => m_LoadedResourceObject.Count;

    /// <summary>Records with a pending delayed release (tests, diagnostics).</summary>
    public int DelayReleaseCount => m_DelayReleaseReferenceObjects.Count;

    /// <summary>Starts (or joins) the load of <paramref name="location"/>; the callback gets the asset, or null on failure.</summary>
    /// <returns>The request's handle; null when there is no location (the callback has then been called with null).</returns>
    public AssetResourceObject<T>? LoadAssetAsync(IResourceLocation? location, Action<T?, object?>? callback, object? param)
    {
        if (location is null)
        {
            callback?.Invoke(null, param);
            return null;
        }

        AsyncOperationHandle<T> handle = ContentStore.LoadAssetAsync<T>(location);
        handle.Completed += m_OnLoadCompleted;
        AssetReferenceObject<T> record = GetOrCreateRecord(handle);
        AssetResourceObject<T> request = CreateResourceObject();
        request.Callback = callback;
        request.Param = param;
        request.referenceObject = record;
        request.IsDone = false;
        request.Handle = handle;
        record.Handle = handle;
        record.AssetResourceObjectHashSet.Add(request);
        record.LoadingAssetResourceObjectQueue.Enqueue(request);
        m_LoadedResourceObject.Add(request);
        return request;
    }

    /// <summary>Loads <paramref name="location"/> inside the call; null when there is no location or the load fails. The caller releases by asset.</summary>
    public T? LoadAsset(IResourceLocation? location)
    {
        if (location is null)
        {
            return null;
        }

        AsyncOperationHandle<T> handle = ContentStore.LoadAssetAsync<T>(location);
        AssetReferenceObject<T> record = GetOrCreateRecord(handle);
        record.Handle = handle;
        T? asset = handle.WaitForCompletion();
        if (!handle.IsValid() || handle.Status != AsyncOperationStatus.Succeeded || asset is null)
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager]load failed, key:[{0}]", handle.DebugName);

            // Nobody can release by an asset that never arrived: give the reference back here.
            handle.Release();
            return null;
        }

        m_AssetToReferenceObjectMap.TryAdd(asset, record);
        return asset;
    }

    /// <summary>Gives back one reference of the load that produced <paramref name="asset"/>.</summary>
    public void ReleaseAsset(T? asset, float delayRelease, bool forceReleaseOnChangeScene)
    {
        if (asset is null)
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager](ReleaseAsset)referenceObject Not Find:[{0}],[{1}]", typeof(T), null);
            return;
        }

        if (!m_AssetToReferenceObjectMap.TryGetValue(asset, out AssetReferenceObject<T>? record))
        {
            ContentStore.Release<object>(asset);
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager](ReleaseAsset)referenceObject Not Find:[{0}],[{1}]", typeof(T), asset);
            return;
        }

        if (record.AssetResourceObjectHashSet.Count == 0)
        {
            if (delayRelease > 0)
            {
                DelayRelease(record, delayRelease, forceReleaseOnChangeScene);
            }
            else
            {
                record.Handle.Release();
            }

            return;
        }

        AssetResourceObject<T>? chosen = null;
        foreach (AssetResourceObject<T> request in record.AssetResourceObjectHashSet)
        {
            chosen ??= request;
            if (request.IsDone)
            {
                chosen = request;
                break;
            }
        }

        ReleaseRequest(chosen!, delayRelease, forceReleaseOnChangeScene);
    }

    /// <summary>Gives a request back; logs a handle this manager does not hold (a repeat release among them).</summary>
    public void ReleaseAsset(AssetResourceObject<T>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene)
    {
        if (resourceObject is null)
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager]Convert to AssetReferenceObject failed:[{0}]", typeof(T));
            return;
        }

        if (!m_LoadedResourceObject.Remove(resourceObject))
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager]resourceObject not found:[{0}]", resourceObject.Handle.DebugName);
            return;
        }

        if (resourceObject.referenceObject is not { } record || !record.AssetResourceObjectHashSet.Remove(resourceObject))
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager]resourceObject in referenceObject.AssetResourceObjectHashSet not found:[{0}]", resourceObject.Handle.DebugName);
            return;
        }

        ReleaseRequest(resourceObject, delayRelease, forceReleaseOnChangeScene);
    }

    /// <summary>Runs the delayed-release pass at most every 5 s, and only while some release is pending.</summary>
    public void Update(float now)
    {
        if (now < m_NextCheckDelayReleaseTime || m_DelayReleaseReferenceObjects.Count == 0)
        {
            return;
        }

        foreach (AssetReferenceObject<T> record in m_DelayReleaseReferenceObjects)
        {
            if (record.ExpireReleaseTime < now)
            {
                m_DelayReleaseReferenceObjectTempList.Add(record);
            }
        }

        ReleaseCollected();
        m_NextCheckDelayReleaseTime = now + k_CheckDelayReleaseTimeInterval;
    }

    /// <summary>Releases now every pending delayed release marked for the scene change, whatever its time.</summary>
    public void BeforeChangeScene()
    {
        if (m_DelayReleaseReferenceObjects.Count == 0)
        {
            return;
        }

        foreach (AssetReferenceObject<T> record in m_DelayReleaseReferenceObjects)
        {
            if (record.ForceReleaseOnChangeScene)
            {
                m_DelayReleaseReferenceObjectTempList.Add(record);
            }
        }

        ReleaseCollected();
    }

    protected override void ReleaseResourceObject(AssetResourceObject<T> resourceObject)
    {
        base.ReleaseResourceObject(resourceObject);
        resourceObject.referenceObject = null;
    }

    private AssetReferenceObject<T> GetOrCreateRecord(AsyncOperationHandle<T> handle)
    {
        if (m_HandleToReferenceObjectMap.TryGetValue(handle, out AssetReferenceObject<T>? record))
        {
            return record;
        }

        handle.Destroyed += m_OnHandleDestroyed;
        record = m_ReferenceObjectPool.Pop(true)!;
        m_HandleToReferenceObjectMap.Add(handle, record);
        return record;
    }

    private void ReleaseRequest(AssetResourceObject<T> request, float delayRelease, bool forceReleaseOnChangeScene)
    {
        AssetReferenceObject<T> record = request.referenceObject!;
        if (request.IsDone)
        {
            if (delayRelease > 0)
            {
                DelayRelease(record, delayRelease, forceReleaseOnChangeScene);
            }
            else
            {
                record.Handle.Release();
            }

            record.AssetResourceObjectHashSet.Remove(request);
            m_LoadedResourceObject.Remove(request);
            ReleaseResourceObject(request);
            return;
        }

        request.IsReleased = true;
        float due = Time.ElapsedTime + delayRelease;
        if (delayRelease > 0 && record.ExpireReleaseTime < due)
        {
            record.ExpireReleaseTime = due;
            record.ForceReleaseOnChangeScene = forceReleaseOnChangeScene;
        }
    }

    /// <summary>A record holds at most one pending release, due at the latest deadline asked; every call gives one reference back.</summary>
    private void DelayRelease(AssetReferenceObject<T> record, float delayRelease, bool forceReleaseOnChangeScene)
    {
        float due = Time.ElapsedTime + delayRelease;
        if (record.ExpireReleaseTime <= 0)
        {
            record.ExpireReleaseTime = due;
            m_DelayReleaseReferenceObjects.Add(record);
            record.ForceReleaseOnChangeScene = forceReleaseOnChangeScene;
        }
        else if (record.ExpireReleaseTime < due)
        {
            record.ExpireReleaseTime = due;
            record.ForceReleaseOnChangeScene = forceReleaseOnChangeScene;
            record.Handle.Release();
        }
        else
        {
            record.Handle.Release();
        }
    }

    private void ReleaseCollected()
    {
        foreach (AssetReferenceObject<T> record in m_DelayReleaseReferenceObjectTempList)
        {
            m_DelayReleaseReferenceObjects.Remove(record);
            record.ExpireReleaseTime = 0;
            record.Handle.Release();
        }

        m_DelayReleaseReferenceObjectTempList.Clear();
    }

    private void LoadAssetAsyncCallback(AsyncOperationHandle<T> handle)
    {
        if (!m_HandleToReferenceObjectMap.TryGetValue(handle, out AssetReferenceObject<T>? record))
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager](LoadAssetAsyncCallback)Handle Not Find:[{0}],[{1}]", typeof(T), handle.DebugName);
            return;
        }

        if (!handle.IsValid() || handle.Status != AsyncOperationStatus.Succeeded)
        {
            Logger.LogErrorFormat("[ZnResourceManager-ResourceObjectManager](LoadAssetAsyncCallback)LoadAsset Failed:[{0}],[{1}][{2}]", typeof(T), handle.DebugName, handle.IsValid() ? handle.OperationException?.Message ?? string.Empty : string.Empty);
            FailRecord(handle, record);
            return;
        }

        if (record.LoadingAssetResourceObjectQueue.Count == 0)
        {
            handle.Release();
            return;
        }

        AssetResourceObject<T> request = record.LoadingAssetResourceObjectQueue.Dequeue();
        if (request.IsReleased)
        {
            if (record.ExpireReleaseTime <= 0 || m_DelayReleaseReferenceObjects.Contains(record))
            {
                handle.Release();
            }
            else
            {
                m_DelayReleaseReferenceObjects.Add(record);
            }

            record.AssetResourceObjectHashSet.Remove(request);
            m_LoadedResourceObject.Remove(request);
            ReleaseResourceObject(request);
            return;
        }

        request.IsDone = true;
        T asset = handle.Result;
        m_AssetToReferenceObjectMap.TryAdd(asset, record);
        request.Callback?.Invoke(asset, request.Param);
    }

    private void FailRecord(AsyncOperationHandle<T> handle, AssetReferenceObject<T> record)
    {
        m_HandleToReferenceObjectMap.Remove(handle);
        m_FailedScratch.AddRange(record.LoadingAssetResourceObjectQueue);
        record.AssetResourceObjectHashSet.Clear();
        record.LoadingAssetResourceObjectQueue.Clear();
        record.ExpireReleaseTime = 0;
        m_DelayReleaseReferenceObjects.Remove(record);
        foreach (AssetResourceObject<T> request in m_FailedScratch)
        {
            // Each waiting request holds one reference of the failed operation; giving them back lets a later
            // load of the same location start afresh instead of joining the failure.
            if (handle.IsValid())
            {
                handle.Release();
            }

            m_LoadedResourceObject.Remove(request);

            // A request released while loading is not called back, on failure as on success: its owner has let
            // it go and may be gone itself.
            if (!request.IsReleased)
            {
                request.Callback?.Invoke(null, request.Param);
            }
        }

        m_FailedScratch.Clear();
    }

    private void OnHandleDestroyed(AsyncOperationHandle handle)
    {
        if (!m_HandleToReferenceObjectMap.Remove(handle, out AssetReferenceObject<T>? record))
        {
            return;
        }

        foreach (AssetResourceObject<T> request in record.AssetResourceObjectHashSet)
        {
            m_LoadedResourceObject.Remove(request);
        }

        if (handle.IsValid() && handle.IsDone && handle.Result is T asset && m_AssetToReferenceObjectMap.TryGetValue(asset, out AssetReferenceObject<T>? mapped) && ReferenceEquals(mapped, record))
        {
            m_AssetToReferenceObjectMap.Remove(asset);
        }

        record.AssetResourceObjectHashSet.Clear();
        record.LoadingAssetResourceObjectQueue.Clear();
        record.ExpireReleaseTime = 0;
        record.ForceReleaseOnChangeScene = false;
        m_DelayReleaseReferenceObjects.Remove(record);
        record.Handle = default;
        m_ReferenceObjectPool.Push(record);
    }
}
