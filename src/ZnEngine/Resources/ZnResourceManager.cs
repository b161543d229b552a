using System.Numerics;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The static resource facade through which the client and its scripts load, instantiate, pool and release assets,
/// instances and scenes. Every load goes to the content system; the facade adds a dense integer id per key, the
/// instance pools and one shared-reference manager per asset type.
/// </summary>
/// <remarks>
/// One key-to-id map serves all asset types and instantiation: the first resolution of a key fixes its location
/// for every later request, whatever type it asks for. Ids are 0, 1, 2, ... and are never forgotten. Bad keys, ids
/// and counts are log lines and null or -1 results, never exceptions. Main thread only.
/// </remarks>
public static partial class ZnResourceManager
{
    private const int k_ResourceIDInitialCapacity = 1024;

    private static InstanceResourceManager s_InstanceResourceManager = new();
    private static readonly Dictionary<Type, IResourceObjectManager> s_AssetResourceObjectManagerMap = new();
    private static readonly Dictionary<string, LoadAssetsHandle> s_KeyToLoadAssetsHandleMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<AsyncOperationHandle, LoadAssetsHandle> s_HandleToLoadAssetsHandleMap = new();
    private static readonly Dictionary<string, LoadSceneHandle> s_KeyToLoadSceneHandleMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<AsyncOperationHandle<SceneInstance>, LoadSceneHandle> s_HandleToLoadSceneHandleMap = new();
    private static AsyncOperationHandle<SceneInstance> s_CurrentSingleSceneHandle;
    private static readonly Dictionary<string, int> s_ResourceKeyToIDMap = new(StringComparer.Ordinal);
    private static readonly List<string> s_ResourceIDToKeyList = new(k_ResourceIDInitialCapacity);
    private static readonly List<IResourceLocation> s_ResourceIDToLocationList = new(k_ResourceIDInitialCapacity);
    private static int s_ResourceIDCounter;
    private static bool s_IsInit;

    /// <summary>The game time handed to the last <see cref="Update"/>.</summary>
    internal static float s_LastUpdateTime;

    /// <summary>How many times <see cref="Destroy"/> ran (the game loop calls it once at quit).</summary>
    internal static int s_DestroyCount;

    /// <summary>The one instance pool manager.</summary>
    internal static InstanceResourceManager InstanceManager => s_InstanceResourceManager;

    /// <summary>Number of ids handed out so far.</summary>
    public static int ResourceIDCount => s_ResourceIDCounter;

    /// <summary>Loads the pooling strategy table and builds the pools; a failure faults the task and leaves <see cref="IsInit"/> false.</summary>
    /// <remarks>Continues on the main thread's context after its await. A second call after success does nothing.</remarks>
    public static async Task Init()
    {
        if (s_IsInit)
        {
            return;
        }

        await s_InstanceResourceManager.Init();
        s_IsInit = true;
    }

    public static bool IsInit() => s_IsInit;

    /// <summary>Per-frame step with the game time read at the start of the frame: the instance pools, then every typed asset manager.</summary>
    public static void Update(float now)
    {
        s_LastUpdateTime = now;
        s_InstanceResourceManager.Update(now);
        foreach (IResourceObjectManager manager in s_AssetResourceObjectManagerMap.Values)
        {
            manager.Update(now);
        }
    }

    /// <summary>Quit: only the instance pools are torn down; typed asset managers keep their state.</summary>
    public static void Destroy()
    {
        s_DestroyCount++;
        s_InstanceResourceManager.Destroy();
    }

    public static void BeforeChangeScene()
    {
        s_InstanceResourceManager.BeforeChangeScene();
        foreach (IResourceObjectManager manager in s_AssetResourceObjectManagerMap.Values)
        {
            manager.BeforeChangeScene();
        }
    }

    /// <summary>Removes the pool holders left empty by the scene change.</summary>
    public static void AfterChangeScene() => s_InstanceResourceManager.AfterChangeScene();

    /// <summary>Re-parents the pool root under <paramref name="root"/>, keeping its world position.</summary>
    public static void SetPoolRoot(Transform? root) => s_InstanceResourceManager.SetPoolRoot(root);

    /// <summary>Kept for callers of the older start-up; the content system initialises itself.</summary>
    public static void InitContentStoreIfNeeded()
    {
    }

    // ---------------------------------------------------------------- key ids

    /// <summary>The id of <paramref name="key"/>, resolving it on first use; -1 (logged) when the content system cannot resolve it.</summary>
    /// <remarks>
    /// A known key returns its id whatever <paramref name="type"/> asks. An unresolvable key is not remembered, so it
    /// is looked up again next time (it may resolve after a catalog update).
    /// </remarks>
    public static int ResourceKeyToID(string? key, Type? type, bool isInstantiate)
    {
        if (string.IsNullOrEmpty(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            return -1;
        }

        if (s_ResourceKeyToIDMap.TryGetValue(key, out int id))
        {
            return id;
        }

        IResourceLocation? location;
        if (isInstantiate)
        {
            location = GetResourceLocationByInstantiate(key);
        }
        else if (type == typeof(SceneInstance))
        {
            location = GetResourceLocationByLoadScene(key);
        }
        else
        {
            location = GetResourceLocationByLoadAsset(key, type ?? typeof(object));
        }

        if (location is null)
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            return -1;
        }

        id = s_ResourceIDCounter;
        s_ResourceIDCounter++;
        s_ResourceIDToLocationList.Add(location);
        s_ResourceIDToKeyList.Add(key);
        s_ResourceKeyToIDMap.Add(key, id);
        return id;
    }

    /// <summary>The location of a valid id; null (logged) otherwise.</summary>
    public static IResourceLocation? GetLocationByID(int id)
    {
        if (id < 0 || id >= s_ResourceIDCounter)
        {
            Logger.LogErrorFormat("[ZnResourceManager](GetLocationByID)Invalid id:[{0}], maxID:[{1}]", id, s_ResourceIDCounter);
            return null;
        }

        return s_ResourceIDToLocationList[id];
    }

    /// <summary>The key of a valid id; null otherwise.</summary>
    public static string? GetKeyByID(int id) => id >= 0 && id < s_ResourceIDCounter ? s_ResourceIDToKeyList[id] : null;

    /// <summary>The runtime key when <paramref name="key"/> is a key evaluator, else the object itself.</summary>
    public static object? EvaluateKey(object? key) => key is IKeyEvaluator evaluator ? evaluator.RuntimeKey : key;

    /// <summary>The first location of the first locator that locates the key as a scene object.</summary>
    internal static IResourceLocation? GetResourceLocationByInstantiate(object key)
    {
        object? evaluated = EvaluateKey(key);
        if (evaluated is null)
        {
            return null;
        }

        foreach (IResourceLocator locator in ContentStore.ResourceLocators)
        {
            if (locator.Locate(evaluated, typeof(SceneObject), out IList<IResourceLocation>? locations) && locations is { Count: > 0 })
            {
                return locations[0];
            }
        }

        return null;
    }

    /// <summary>The first location of the content system's location query for the key as a scene.</summary>
    internal static IResourceLocation? GetResourceLocationByLoadScene(object key)
    {
        object? evaluated = EvaluateKey(key);
        if (evaluated is null)
        {
            return null;
        }

        AsyncOperationHandle<IList<IResourceLocation>> query = ContentStore.LoadResourceLocationsAsync(evaluated, typeof(SceneInstance));
        IList<IResourceLocation>? locations = query.WaitForCompletion();
        IResourceLocation? first = locations is { Count: > 0 } ? locations[0] : null;
        query.Release();
        return first;
    }

    /// <summary>
    /// The first location, over the locators in order, that a provider can load as the searched type: the element
    /// type of an array or list type, otherwise the type itself.
    /// </summary>
    internal static IResourceLocation? GetResourceLocationByLoadAsset(object key, Type type)
    {
        object? evaluated = EvaluateKey(key);
        if (evaluated is null)
        {
            return null;
        }

        Type searched = type;
        if (type.IsArray)
        {
            searched = type.GetElementType()!;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IList<>))
        {
            searched = type.GetGenericArguments()[0];
        }

        ResourceManager resourceManager = ContentStore.ResourceManager;
        foreach (IResourceLocator locator in ContentStore.ResourceLocators)
        {
            if (!locator.Locate(evaluated, searched, out IList<IResourceLocation>? locations) || locations is null)
            {
                continue;
            }

            foreach (IResourceLocation location in locations)
            {
                if (resourceManager.GetResourceProvider(searched, location) is not null)
                {
                    return location;
                }
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- instantiation

    /// <summary>
    /// Instantiates <paramref name="key"/> with a pooling strategy; the callback gets the instance, or null when the
    /// key, its id or the instantiation fails. Before <see cref="Init"/> the instance is never pooled.
    /// </summary>
    public static InstanceResourceObject? InstantiateAsync(string? key, Action<SceneObject?, object?>? callback, int poolingStrategyType, object? customParam)
    {
        if (s_IsInit)
        {
            int id = ResourceKeyToID(key, typeof(SceneObject), true);
            return InstantiateByIDAsync(id, callback, poolingStrategyType, customParam);
        }

        if (string.IsNullOrEmpty(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            callback?.Invoke(null, customParam);
            return null;
        }

        return s_InstanceResourceManager.InstantiateAsync(key, null, callback, -1, customParam);
    }

    public static InstanceResourceObject? InstantiateByIDAsync(int id, Action<SceneObject?, object?>? callback, int poolingStrategyType, object? customParam)
    {
        if (id < 0 || id >= s_ResourceIDCounter)
        {
            Logger.LogErrorFormat("[ZnResourceManager](InstantiateByIDAsync)Invalid id:[{0}], maxID:[{1}]", id, s_ResourceIDCounter);
            callback?.Invoke(null, customParam);
            return null;
        }

        return s_InstanceResourceManager.InstantiateAsync(s_ResourceIDToKeyList[id], s_ResourceIDToLocationList[id], callback, poolingStrategyType, customParam);
    }

    /// <summary>Synchronous instantiation at <paramref name="worldPosition"/>; null when the key, its id or the instantiation fails.</summary>
    public static SceneObject? Instantiate(string? key, int poolingStrategyType, Vector3 worldPosition)
    {
        if (s_IsInit)
        {
            int id = ResourceKeyToID(key, typeof(SceneObject), true);
            return InstantiateByID(id, poolingStrategyType, worldPosition);
        }

        if (string.IsNullOrEmpty(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            return null;
        }

        return s_InstanceResourceManager.Instantiate(key, null, -1, worldPosition);
    }

    public static SceneObject? InstantiateByID(int id, int poolingStrategyType, Vector3 worldPosition)
    {
        if (id < 0 || id >= s_ResourceIDCounter)
        {
            Logger.LogErrorFormat("[ZnResourceManager](InstantiateByID)Invalid id:[{0}], maxID:[{1}]", id, s_ResourceIDCounter);
            return null;
        }

        return s_InstanceResourceManager.Instantiate(s_ResourceIDToKeyList[id], s_ResourceIDToLocationList[id], poolingStrategyType, worldPosition);
    }

    /// <summary>Prewarms <paramref name="count"/> pooled instances of <paramref name="key"/>.</summary>
    public static void CreateInstancePoolCache(string? key, int poolingStrategyType, int count, Action<object?>? callback, object? customParam)
    {
        if (poolingStrategyType < 0)
        {
            Logger.LogErrorFormat("[ZnResourceManager](CreateInstancePoolCache)Invalid poolingStrategyType:[{0}]", poolingStrategyType);
            return;
        }

        if (count <= 0)
        {
            Logger.LogErrorFormat("[ZnResourceManager](CreateInstancePoolCache)Invalid count:[{0}]", count);
            return;
        }

        int id = ResourceKeyToID(key, typeof(SceneObject), true);
        CreateInstancePoolCacheByID(id, poolingStrategyType, count, callback, customParam);
    }

    public static void CreateInstancePoolCacheByID(int id, int poolingStrategyType, int count, Action<object?>? callback, object? customParam)
    {
        if (id < 0 || id >= s_ResourceIDCounter)
        {
            Logger.LogErrorFormat("[ZnResourceManager](CreateInstancePoolCache)Invalid id:[{0}], maxID:[{1}]", id, s_ResourceIDCounter);
            return;
        }

        if (count <= 0)
        {
            Logger.LogErrorFormat("[ZnResourceManager](CreateInstancePoolCache)Invalid count:[{0}]", count);
            return;
        }

        if (poolingStrategyType < 0)
        {
            Logger.LogErrorFormat("[ZnResourceManager](CreateInstancePoolCache)Invalid poolingStrategyType:[{0}]", poolingStrategyType);
            return;
        }

        string key = s_ResourceIDToKeyList[id];
        IResourceLocation location = s_ResourceIDToLocationList[id];
        for (int i = 0; i < count; i++)
        {
            s_InstanceResourceManager.CreateInstancePoolCache(key, location, poolingStrategyType, callback, customParam);
        }
    }

    /// <summary>Registers (key, its location, callback) for <see cref="InstantiateAsyncByStaticCallback"/>; -1 when the key cannot be resolved.</summary>
    public static int RegisterStaticInstantiateCallback(string? key, Action<SceneObject?, object?>? callback)
    {
        int id = ResourceKeyToID(key, typeof(SceneObject), true);
        if (id < 0)
        {
            return -1;
        }

        return s_InstanceResourceManager.RegisterStaticInstantiateCallback(s_ResourceIDToKeyList[id], s_ResourceIDToLocationList[id], callback);
    }

    public static InstanceResourceObject? InstantiateAsyncByStaticCallback(int index, int poolingStrategyType, object? customParam) =>
        s_InstanceResourceManager.InstantiateAsyncByStaticCallback(index, poolingStrategyType, customParam);

    public static void ReleaseInstance(SceneObject? instance) => s_InstanceResourceManager.ReleaseInstance(instance);

    public static void ReleaseInstance(InstanceResourceObject? resourceObject) => s_InstanceResourceManager.ReleaseInstance(resourceObject);

    public static int GetAllPoolResourceObjectCount() => s_InstanceResourceManager.GetAllPoolResourceObjectCount();

    public static int GetPoolResourceObjectCount(int poolingStrategyType) => s_InstanceResourceManager.GetResourceObject(poolingStrategyType);

    public static List<CacheGoInfo>? GetSortCacheList() => s_InstanceResourceManager.GetSortCacheList();

    /// <summary>Forgets every id, record and manager and starts from a fresh instance manager (tests, restarts).</summary>
    internal static void Reset()
    {
        s_InstanceResourceManager.Destroy();
        s_InstanceResourceManager = new InstanceResourceManager();
        s_AssetResourceObjectManagerMap.Clear();
        s_KeyToLoadAssetsHandleMap.Clear();
        s_HandleToLoadAssetsHandleMap.Clear();
        s_KeyToLoadSceneHandleMap.Clear();
        s_HandleToLoadSceneHandleMap.Clear();
        s_CurrentSingleSceneHandle = default;
        s_ResourceKeyToIDMap.Clear();
        s_ResourceIDToKeyList.Clear();
        s_ResourceIDToLocationList.Clear();
        s_ResourceIDCounter = 0;
        s_IsInit = false;
    }
}
