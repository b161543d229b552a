using System.Numerics;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Instantiates scene objects from the content system and keeps released instances in pools, one set of
/// first-in first-out queues per pooling strategy and key.
/// </summary>
/// <remarks>
/// Reached only through <see cref="ZnResourceManager"/>. A negative strategy never pools. Callbacks run inside the
/// request (pool path), inside the content system's completion (fresh path) or inside the resource tick (deferred
/// path). Main thread only.
/// </remarks>
public sealed class InstanceResourceManager : ResourceObjectManagerBase<SceneObject, InstanceResourceObject>
{
    public static readonly Vector3 k_Vector3Zero = Vector3.Zero;
    public static readonly Vector3 k_Vector3FarAway = new(100000, 100000, 100000);
    public const string k_PoolRootName = "SceneObjectPool";
    public const float k_CheckLiveInPoolTimeInterval = 5f;
    private const string k_PoolingStrategyTypeConfigAddress = "PoolingStrategyTypeConfig";

    private readonly Dictionary<string, Transform> m_KeyToParentInPoolMap = new(StringComparer.Ordinal);
    private Transform? m_PoolRoot;
    private List<PoolingStrategyTypeConfigEntry>? m_PoolingStrategyTypeConfigList;
    private float m_NextCheckLiveInPoolTime;
    private readonly HashSet<InstanceResourceObject> m_LoadedResourceObject = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AsyncOperationHandle, InstanceResourceObject> m_HandleToResourceObjectMap = new();
    private readonly Dictionary<SceneObject, InstanceResourceObject> m_AssetObjectToResourceObjectMap = new(ReferenceEqualityComparer.Instance);
    private List<Dictionary<string, Queue<InstanceResourceObject>>>? m_InstanceResourceObjectInPool;
    private List<InstanceResourceObject> m_ForceAsyncCallbackList = new();
    private List<InstanceResourceObject> m_ForceAsyncCallbackTempList = new();
    private readonly List<StaticInstantiateCallbackObject> m_StaticInstantiateCallbackObjectList = new();
    private readonly List<string> m_EmptyHolderScratch = new();
    private readonly Action<AsyncOperationHandle<SceneObject>> m_OnInstantiateAsyncCompleted;

    public InstanceResourceManager()
    {
        m_OnInstantiateAsyncCompleted = OnInstantiateAsyncCompleted;
    }

    /// <summary>The pool root's transform; null before <see cref="Init"/> and after <see cref="Destroy"/>.</summary>
    public Transform? PoolRoot => m_PoolRoot;

    /// <summary>Number of strategies in the table; 0 before <see cref="Init"/>.</summary>
    public int StrategyCount => m_PoolingStrategyTypeConfigList?.Count ?? 0;

    /// <summary>Loads the strategy table, builds one key map per strategy and creates the persistent pool root.</summary>
    /// <exception cref="InvalidOperationException">The table cannot be loaded.</exception>
    public async Task Init()
    {
        AsyncOperationHandle<PoolingStrategyTypeConfig> handle = ContentStore.LoadAssetAsync<PoolingStrategyTypeConfig>(k_PoolingStrategyTypeConfigAddress);
        try
        {
            PoolingStrategyTypeConfig config = await handle.Task;
            if (handle.Status != AsyncOperationStatus.Succeeded || config is null)
            {
                throw new InvalidOperationException(StringUtility.Format("[InstanceResourceManager](Init)Load {0} failed: {1}", k_PoolingStrategyTypeConfigAddress, handle.OperationException?.Message));
            }

            m_PoolingStrategyTypeConfigList = (config.poolingStrategyTypeConfigList ?? new List<PoolingStrategyTypeConfigEntry>()).ConvertAll(static e => e ?? new PoolingStrategyTypeConfigEntry());
        }
        finally
        {
            handle.Release();
        }

        m_InstanceResourceObjectInPool = new List<Dictionary<string, Queue<InstanceResourceObject>>>(m_PoolingStrategyTypeConfigList.Count);
        for (int i = 0; i < m_PoolingStrategyTypeConfigList.Count; i++)
        {
            m_InstanceResourceObjectInPool.Add(new Dictionary<string, Queue<InstanceResourceObject>>(StringComparer.Ordinal));
        }

        var root = new SceneObject(k_PoolRootName);
        SceneObject.DontDestroyOnLoad(root);
        m_PoolRoot = root.Transform;
    }

    /// <summary>Re-parents the pool root under <paramref name="root"/>, keeping its world position.</summary>
    public void SetPoolRoot(Transform? root)
    {
        if (m_PoolRoot is { IsDestroyed: false } poolRoot)
        {
            poolRoot.SetParent(root, true);
        }
    }

    /// <summary>
    /// Hands out a pooled instance of (strategy, key) or starts a fresh instantiation. The callback gets the
    /// instance, or null when the instantiation fails.
    /// </summary>
    public InstanceResourceObject InstantiateAsync(string key, IResourceLocation? location, Action<SceneObject?, object?>? callback, int poolingStrategyType, object? customParam)
    {
        int strategy = CheckStrategy(poolingStrategyType, key, "[InstanceResourceManager](InstantiateAsync)Invalid poolingStrategyType:[{0}], key:[{1}]");
        InstanceResourceObject? resourceObject = null;
        if (strategy >= 0 && TryGetInstanceResourceObjectFromPool(strategy, key, out InstanceResourceObject? pooled))
        {
            resourceObject = pooled;
            PoolingStrategyTypeConfigEntry config = m_PoolingStrategyTypeConfigList![strategy];
            SceneObject instance = resourceObject.Handle.Result;
            resourceObject.Callback = callback;
            resourceObject.Param = customParam;
            if (config.m_AutoActive && !instance.ActiveSelf)
            {
                instance.SetActive(true);
            }

            if (config.m_AutoSetParentNull)
            {
                instance.Transform.SetParent(null, config.m_WorldPositionStays);
            }

            m_AssetObjectToResourceObjectMap[instance] = resourceObject;
            if (config.m_ForceAsyncCallback)
            {
                m_ForceAsyncCallbackList.Add(resourceObject);
            }
            else
            {
                callback?.Invoke(instance, customParam);
            }
        }

        resourceObject ??= StartInstantiate(key, location, strategy, callback, null, customParam);
        resourceObject.IsReleased = false;
        m_LoadedResourceObject.Add(resourceObject);
        return resourceObject;
    }

    /// <summary>
    /// Synchronous instantiation: waits for a fresh instance inside the call and places the instance at
    /// <paramref name="worldPosition"/>. Null when the instantiation fails.
    /// </summary>
    public SceneObject? Instantiate(string key, IResourceLocation? location, int poolingStrategyType, Vector3 worldPosition)
    {
        InstanceResourceObject resourceObject = InstantiateAsync(key, location, null, poolingStrategyType, null);
        AsyncOperationHandle<SceneObject> handle = resourceObject.Handle;
        if (handle.IsValid() && !handle.IsDone)
        {
            handle.WaitForCompletion();
        }

        SceneObject? instance = resourceObject.IsDone ? resourceObject.Instance : null;
        if (instance is null)
        {
            return null;
        }

        // Callers of the synchronous form place what they get: both fresh and reused instances go where they asked.
        instance.Transform.Position = worldPosition;
        return instance;
    }

    /// <summary>One prewarm step: rotates one pooled instance of (strategy, key), or starts one fresh instantiation that ends in the pool.</summary>
    public void CreateInstancePoolCache(string key, IResourceLocation? location, int poolingStrategyType, Action<object?>? callback, object? customParam)
    {
        int strategy = poolingStrategyType;
        if (strategy >= StrategyCount)
        {
            Logger.LogErrorFormat("[InstanceResourceManager](CreateInstancePoolCache)Invalid poolingStrategyType:[{0}], key:[{1}]", strategy, key);
            strategy = PoolingStrategyTypeConfig.k_DefaultPoolingStrategy;
        }

        if (strategy >= StrategyCount)
        {
            // No table (before Init): nothing can be pooled, so there is nothing to prewarm.
            return;
        }

        if (TryGetInstanceResourceObjectFromPool(strategy, key, out InstanceResourceObject? pooled))
        {
            if (callback is null)
            {
                ReleaseInstance(pooled);
            }
            else if (m_PoolingStrategyTypeConfigList![strategy].m_ForceAsyncCallback)
            {
                pooled.CreateCacheCallback = callback;
                pooled.Param = customParam;
                m_ForceAsyncCallbackList.Add(pooled);
            }
            else
            {
                ReturnToPool(pooled);
                callback(customParam);
            }

            return;
        }

        InstanceResourceObject fresh = StartInstantiate(key, location, strategy, null, callback, customParam);
        fresh.IsReleased = false;
        ReleaseInstance(fresh);
    }

    /// <summary>Registers (key, location, callback) and returns its registration index.</summary>
    public int RegisterStaticInstantiateCallback(string key, IResourceLocation? location, Action<SceneObject?, object?>? callback)
    {
        m_StaticInstantiateCallbackObjectList.Add(new StaticInstantiateCallbackObject { key = key, location = location, callback = callback });
        return m_StaticInstantiateCallbackObjectList.Count - 1;
    }

    public InstanceResourceObject? InstantiateAsyncByStaticCallback(int id, int poolingStrategyType, object? customParam)
    {
        if (id < 0 || id >= m_StaticInstantiateCallbackObjectList.Count)
        {
            Logger.LogErrorFormat("[InstanceResourceManager](InstantiateAsyncByStaticCallback)Invalid id:[{0}]", id);
            return null;
        }

        StaticInstantiateCallbackObject record = m_StaticInstantiateCallbackObjectList[id];
        return InstantiateAsync(record.key ?? string.Empty, record.location, record.callback, poolingStrategyType, customParam);
    }

    /// <summary>Gives a request back: its instance returns to the pool (or is destroyed); a request still loading is finished by its completion.</summary>
    public void ReleaseInstance(InstanceResourceObject? resourceObject)
    {
        if (resourceObject is null)
        {
            return;
        }

        m_LoadedResourceObject.Remove(resourceObject);
        if (!resourceObject.IsDone)
        {
            if (resourceObject.m_Recycled)
            {
                // Already given back to the handle pool: a repeated release must not touch whoever holds it next.
                Logger.LogErrorFormat("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject already released, key:[{0}], Check if Release repeat", resourceObject.key);
                return;
            }

            resourceObject.IsReleased = true;
            return;
        }

        if (resourceObject.Instance is { } instance && m_AssetObjectToResourceObjectMap.TryGetValue(instance, out InstanceResourceObject? mapped) && ReferenceEquals(mapped, resourceObject))
        {
            m_AssetObjectToResourceObjectMap.Remove(instance);
        }

        ReturnOrRelease(resourceObject);
    }

    /// <summary>Gives the request of <paramref name="instance"/> back; logs a null instance or one this manager does not hold.</summary>
    public void ReleaseInstance(SceneObject? instance)
    {
        if (instance is null)
        {
            Logger.LogError("[InstanceResourceManager](ReleaseInstance)Try to release null go");
            return;
        }

        if (!m_AssetObjectToResourceObjectMap.Remove(instance, out InstanceResourceObject? resourceObject))
        {
            Logger.LogErrorFormat("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject not found:[{0}], Check if Release repeat", instance.Name);
            return;
        }

        m_LoadedResourceObject.Remove(resourceObject);
        ReturnOrRelease(resourceObject);
    }

    /// <summary>Per resource tick: the expiry pass (at most every 5 s), then the deferred callbacks.</summary>
    public void Update(float now)
    {
        if (now >= m_NextCheckLiveInPoolTime)
        {
            ReleaseExpired(now);
            m_NextCheckLiveInPoolTime = now + k_CheckLiveInPoolTimeInterval;
        }

        if (m_ForceAsyncCallbackList.Count == 0)
        {
            return;
        }

        // Callbacks run now may defer new handles: those wait for the following tick.
        (m_ForceAsyncCallbackTempList, m_ForceAsyncCallbackList) = (m_ForceAsyncCallbackList, m_ForceAsyncCallbackTempList);
        foreach (InstanceResourceObject resourceObject in m_ForceAsyncCallbackTempList)
        {
            if (resourceObject.CreateCacheCallback is { } createCacheCallback)
            {
                createCacheCallback(resourceObject.Param);
                ReleaseInstance(resourceObject);
            }
            else if (resourceObject.Callback is { } callback)
            {
                callback(resourceObject.Instance, resourceObject.Param);
            }
        }

        m_ForceAsyncCallbackTempList.Clear();
    }

    /// <summary>Empties the pools of the strategies that clear on a scene change; instances out in the game are untouched.</summary>
    public void BeforeChangeScene()
    {
        if (m_InstanceResourceObjectInPool is null)
        {
            return;
        }

        for (int i = 0; i < m_InstanceResourceObjectInPool.Count; i++)
        {
            if (m_PoolingStrategyTypeConfigList![i].m_ClearOnChangeScene)
            {
                ReleaseAllPooled(m_InstanceResourceObjectInPool[i]);
            }
        }
    }

    /// <summary>Destroys the key holders left without children.</summary>
    public void AfterChangeScene()
    {
        foreach (KeyValuePair<string, Transform> pair in m_KeyToParentInPoolMap)
        {
            if (pair.Value.IsDestroyed || pair.Value.ChildCount == 0)
            {
                m_EmptyHolderScratch.Add(pair.Key);
            }
        }

        foreach (string key in m_EmptyHolderScratch)
        {
            if (m_KeyToParentInPoolMap.Remove(key, out Transform? holder) && !holder.IsDestroyed)
            {
                SceneObject.Destroy(holder.SceneObject);
            }
        }

        m_EmptyHolderScratch.Clear();
    }

    /// <summary>Quit: releases every pooled instance, destroys the pool root, marks the handles out in the game released.</summary>
    public void Destroy()
    {
        if (m_InstanceResourceObjectInPool is not null)
        {
            foreach (Dictionary<string, Queue<InstanceResourceObject>> map in m_InstanceResourceObjectInPool)
            {
                ReleaseAllPooled(map);
            }
        }

        if (m_PoolRoot is { IsDestroyed: false } root)
        {
            SceneObject.DestroyImmediate(root.SceneObject);
        }

        m_PoolRoot = null;
        foreach (InstanceResourceObject resourceObject in m_LoadedResourceObject)
        {
            resourceObject.IsReleased = true;
        }

        m_LoadedResourceObject.Clear();
        m_KeyToParentInPoolMap.Clear();
        m_StaticInstantiateCallbackObjectList.Clear();
    }

    /// <summary>Pooled instances over all strategies; 0 before <see cref="Init"/>.</summary>
    public int GetAllPoolResourceObjectCount()
    {
        if (m_InstanceResourceObjectInPool is null)
        {
            return 0;
        }

        int count = 0;
        for (int i = 0; i < m_InstanceResourceObjectInPool.Count; i++)
        {
            count += GetResourceObject(i);
        }

        return count;
    }

    /// <summary>Pooled instances of one strategy; 0 for a strategy outside the table or before <see cref="Init"/>.</summary>
    public int GetResourceObject(int poolingStrategyType)
    {
        if (m_InstanceResourceObjectInPool is null || poolingStrategyType < 0 || poolingStrategyType >= m_InstanceResourceObjectInPool.Count)
        {
            return 0;
        }

        int count = 0;
        foreach (Queue<InstanceResourceObject> queue in m_InstanceResourceObjectInPool[poolingStrategyType].Values)
        {
            count += queue.Count;
        }

        return count;
    }

    /// <summary>One row per key queue, largest first (rows of equal size keep their order); null before <see cref="Init"/>.</summary>
    public List<CacheGoInfo>? GetSortCacheList()
    {
        if (m_InstanceResourceObjectInPool is not { Count: > 0 })
        {
            return null;
        }

        var list = new List<CacheGoInfo>();
        foreach (Dictionary<string, Queue<InstanceResourceObject>> map in m_InstanceResourceObjectInPool)
        {
            foreach (KeyValuePair<string, Queue<InstanceResourceObject>> pair in map)
            {
                list.Add(new CacheGoInfo { assetKey = pair.Key, cacheCount = pair.Value.Count });
            }
        }

        for (int i = 0; i < list.Count - 1; i++)
        {
            for (int j = 0; j < list.Count - 1 - i; j++)
            {
                if (list[j + 1].cacheCount > list[j].cacheCount)
                {
                    (list[j], list[j + 1]) = (list[j + 1], list[j]);
                }
            }
        }

        return list;
    }

    protected override void ReleaseResourceObject(InstanceResourceObject resourceObject)
    {
        base.ReleaseResourceObject(resourceObject);
        resourceObject.key = null;
        resourceObject.CreateCacheCallback = null;
        resourceObject.m_InPool = false;
        resourceObject.m_Recycled = true;
    }

    private int CheckStrategy(int poolingStrategyType, string key, string invalidFormat)
    {
        if (poolingStrategyType < 0)
        {
            return poolingStrategyType;
        }

        if (m_InstanceResourceObjectInPool is null)
        {
            // Before the table is loaded there are no pools: the instance is simply never pooled.
            return -1;
        }

        if (poolingStrategyType >= m_InstanceResourceObjectInPool.Count)
        {
            Logger.LogErrorFormat(invalidFormat, poolingStrategyType, key);

            // A table without entry 0 has nothing to fall back to: the instance is then not pooled.
            return m_InstanceResourceObjectInPool.Count > 0 ? PoolingStrategyTypeConfig.k_DefaultPoolingStrategy : -1;
        }

        return poolingStrategyType;
    }

    private Queue<InstanceResourceObject> GetQueue(int strategy, string key)
    {
        Dictionary<string, Queue<InstanceResourceObject>> map = m_InstanceResourceObjectInPool![strategy];
        if (!map.TryGetValue(key, out Queue<InstanceResourceObject>? queue))
        {
            queue = new Queue<InstanceResourceObject>();
            map.Add(key, queue);
        }

        return queue;
    }

    private bool TryGetInstanceResourceObjectFromPool(int strategy, string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InstanceResourceObject? resourceObject)
    {
        resourceObject = null;
        Queue<InstanceResourceObject> queue = GetQueue(strategy, key);
        if (queue.Count == 0)
        {
            return false;
        }

        InstanceResourceObject head = queue.Dequeue();
        head.m_InPool = false;
        if (!head.Handle.IsValid() || head.Instance is not { IsDestroyed: false })
        {
            Logger.LogErrorFormat("[InstanceResourceManager](TryGetInstanceResourceObjectFromPool)Invalid poolObject:[{0}], key:[{1}] [{2}]", head.poolingStrategyType, head.key, head.Handle.IsValid());
            ReleaseOne(head);
            return false;
        }

        resourceObject = head;
        return true;
    }

    private InstanceResourceObject StartInstantiate(string key, IResourceLocation? location, int strategy, Action<SceneObject?, object?>? callback, Action<object?>? createCacheCallback, object? customParam)
    {
        var parameters = new InstantiationParameters(k_Vector3FarAway, default, m_PoolRoot is { IsDestroyed: false } root ? root : null);
        AsyncOperationHandle<SceneObject> handle = location is not null
            ? ContentStore.InstantiateAsync(location, parameters, trackHandle: false)
            : ContentStore.InstantiateAsync(key, parameters, trackHandle: false);
        handle.Completed += m_OnInstantiateAsyncCompleted;
        InstanceResourceObject resourceObject = CreateResourceObject();
        resourceObject.m_Recycled = false;
        resourceObject.poolingStrategyType = strategy;
        resourceObject.key = key;
        resourceObject.Callback = callback;
        resourceObject.CreateCacheCallback = createCacheCallback;
        resourceObject.Param = customParam;
        resourceObject.Handle = handle;
        resourceObject.IsDone = false;
        m_HandleToResourceObjectMap[handle] = resourceObject;
        return resourceObject;
    }

    private void OnInstantiateAsyncCompleted(AsyncOperationHandle<SceneObject> handle)
    {
        if (!m_HandleToResourceObjectMap.Remove(handle, out InstanceResourceObject? resourceObject))
        {
            Logger.LogErrorFormat("[InstanceResourceManager](OnInstantiateAsyncCompleted)resourceObject not found![{0}]", handle.IsValid() ? handle.Result : null);
            return;
        }

        SceneObject? instance = handle.Status == AsyncOperationStatus.Succeeded ? handle.Result : null;
        if (instance is null)
        {
            Logger.LogErrorFormat("[InstanceResourceManager](InstantiateAsync)Instantiate SceneObject Failed:[{0}], key:[{1}]", resourceObject.poolingStrategyType, resourceObject.key);
            Action<SceneObject?, object?>? failedCallback = resourceObject.Callback;
            object? failedParam = resourceObject.Param;
            bool released = resourceObject.IsReleased;

            // The failed operation's reference goes back now, so a later request for the key starts afresh.
            m_LoadedResourceObject.Remove(resourceObject);
            handle.Release();
            resourceObject.Handle = default;
            if (released)
            {
                ReleaseResourceObject(resourceObject);
            }

            failedCallback?.Invoke(null, failedParam);
            return;
        }

        resourceObject.IsDone = true;
        resourceObject.CreateCacheCallback?.Invoke(resourceObject.Param);
        if (resourceObject.IsReleased)
        {
            ReturnOrRelease(resourceObject);
            return;
        }

        if (resourceObject.poolingStrategyType >= 0 && m_PoolingStrategyTypeConfigList![resourceObject.poolingStrategyType].m_AutoActive && !instance.ActiveSelf)
        {
            instance.SetActive(true);
        }

        instance.Transform.Position = k_Vector3Zero;
        instance.Transform.SetParent(null, true);
        m_AssetObjectToResourceObjectMap[instance] = resourceObject;
        Action<SceneObject?, object?>? callback = resourceObject.Callback;
        object? param = resourceObject.Param;
        resourceObject.Callback = null;
        resourceObject.Param = null;
        callback?.Invoke(instance, param);
    }

    private void ReturnOrRelease(InstanceResourceObject resourceObject)
    {
        if (resourceObject.poolingStrategyType >= 0 && m_InstanceResourceObjectInPool is not null)
        {
            ReturnToPool(resourceObject);
        }
        else
        {
            ReleaseOne(resourceObject);
        }
    }

    private void ReturnToPool(InstanceResourceObject resourceObject)
    {
        if (resourceObject.m_InPool)
        {
            // Two entries of one handle would hand the same instance to two callers.
            Logger.LogErrorFormat("[InstanceResourceManager](ReleaseInstance)InstanceResourceObject already in pool:[{0}], Check if Release repeat", resourceObject.key);
            return;
        }

        string key = resourceObject.key ?? string.Empty;
        Queue<InstanceResourceObject> queue = GetQueue(resourceObject.poolingStrategyType, key);
        SceneObject? instance = resourceObject.Instance;
        if (instance is not { IsDestroyed: false })
        {
            ReleaseOne(resourceObject);
            return;
        }

        PoolingStrategyTypeConfigEntry config = m_PoolingStrategyTypeConfigList![resourceObject.poolingStrategyType];
        if (config.m_MaxCountOnPool > 0 && queue.Count >= config.m_MaxCountOnPool)
        {
            ReleaseOne(resourceObject);
            return;
        }

        if (config.m_DeactiveOnEnterPool)
        {
            instance.SetActive(false);
        }

        if (config.m_LiveInPoolTime > 0)
        {
            resourceObject.releaseFromPoolTime = Time.ElapsedTime + config.m_LiveInPoolTime;
        }

        queue.Enqueue(resourceObject);
        resourceObject.m_InPool = true;
        instance.Transform.SetParent(GetKeyHolder(key), false);
        instance.Transform.LocalPosition = k_Vector3Zero;
        resourceObject.CreateCacheCallback = null;
        resourceObject.Callback = null;
        resourceObject.Param = null;
    }

    private Transform? GetKeyHolder(string key)
    {
        if (m_KeyToParentInPoolMap.TryGetValue(key, out Transform? holder) && !holder.IsDestroyed)
        {
            return holder;
        }

        var go = new SceneObject(key);
        if (m_PoolRoot is { IsDestroyed: false } root)
        {
            go.Transform.SetParent(root, false);
        }
        else
        {
            SceneObject.DontDestroyOnLoad(go);
        }

        go.Transform.Position = k_Vector3FarAway;
        m_KeyToParentInPoolMap[key] = go.Transform;
        return go.Transform;
    }

    /// <summary>Destroys the instance through its content operation and puts the handle back into the handle pool.</summary>
    private void ReleaseOne(InstanceResourceObject resourceObject)
    {
        AsyncOperationHandle<SceneObject> handle = resourceObject.Handle;
        if (handle.IsValid())
        {
            m_HandleToResourceObjectMap.Remove(handle);
            handle.Release();
        }

        ReleaseResourceObject(resourceObject);
    }

    private void ReleaseExpired(float now)
    {
        if (m_InstanceResourceObjectInPool is null)
        {
            return;
        }

        for (int i = 0; i < m_InstanceResourceObjectInPool.Count; i++)
        {
            if (m_PoolingStrategyTypeConfigList![i].m_LiveInPoolTime <= 0)
            {
                continue;
            }

            foreach (Queue<InstanceResourceObject> queue in m_InstanceResourceObjectInPool[i].Values)
            {
                // Queues are in entry order: the first live head ends the walk.
                while (queue.Count > 0 && now >= queue.Peek().releaseFromPoolTime)
                {
                    InstanceResourceObject expired = queue.Dequeue();
                    expired.m_InPool = false;
                    ReleaseOne(expired);
                }
            }
        }
    }

    private void ReleaseAllPooled(Dictionary<string, Queue<InstanceResourceObject>> map)
    {
        foreach (Queue<InstanceResourceObject> queue in map.Values)
        {
            while (queue.Count > 0)
            {
                InstanceResourceObject pooled = queue.Dequeue();
                pooled.m_InPool = false;
                ReleaseOne(pooled);
            }
        }

        map.Clear();
    }
}
