using System.Numerics;
using Platform.Content.Internal;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Scene;
using Platform.Web;

namespace Platform.Content;

/// <summary>
/// The content system's entry point: initialisation from the runtime data, catalogs and locators, location
/// queries, loads, instantiation, scenes, release, catalog update checks and updates, download sizes.
/// </summary>
/// <remarks>
/// Every operation completes after the call that started it has returned (on a later frame, or inside its
/// <c>WaitForCompletion</c>). Loads of one location as one type share one operation; each call holds one
/// reference and gives it back with one release. Main thread only; needs a running host.
/// </remarks>
public static partial class ContentStore
{
    /// <summary>Locator id of the main content catalog.</summary>
    public const string MainCatalogId = "MainContentCatalog";

    /// <summary>Stored preference that, when set, is the path of the runtime data instead of the packed one.</summary>
    public const string RuntimeDataPathPreferenceKey = "ContentStore.RuntimeDataPath";

    /// <summary>Runtime property holding <see cref="RuntimePath"/>, for catalog paths into the packed content.</summary>
    public const string RuntimePathProperty = "ContentStore.RuntimePath";

    /// <summary>Runtime property holding the persistent-data folder.</summary>
    public const string PersistentPathProperty = "ContentStore.PersistentDataPath";

    private static readonly List<ResourceLocatorInfo> s_Locators = new();
    private static readonly Dictionary<object, AsyncOperationHandle> s_ResultHandles = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Func<IResourceProvider>> s_ProviderFactories = new();
    private static SceneProvider? s_SceneProvider;
    private static ResourceManager s_ResourceManager = CreateResourceManager();
    private static AsyncOperationHandle<IResourceLocator> s_InitHandle;

    public static ResourceManager ResourceManager => s_ResourceManager;

    /// <summary>The packed content folder (the install's read-only content).</summary>
    public static string RuntimePath => AppPaths.PackedDataPath;

    /// <summary>The runtime data read by the last initialisation, if any.</summary>
    public static RuntimeData? RuntimeData { get; private set; }

    public static IEnumerable<IResourceLocator> ResourceLocators
    {
        get
        {
            foreach (ResourceLocatorInfo info in s_Locators)
            {
                yield return info.Locator;
            }
        }
    }

    public static IReadOnlyList<ResourceLocatorInfo> ResourceLocatorInfos => s_Locators;

    public static Func<IResourceLocation, string>? InternalIdTransformFunc
    {
        get => s_ResourceManager.InternalIdTransformFunc;
        set => s_ResourceManager.InternalIdTransformFunc = value;
    }

    public static Action<WebRequest>? WebRequestOverride
    {
        get => s_ResourceManager.WebRequestOverride;
        set => s_ResourceManager.WebRequestOverride = value;
    }

    public static SceneProvider SceneProvider => s_SceneProvider!;

    public static InstanceProvider InstanceProvider { get; set; } = new();

    /// <summary>True for the paths that need a web request (http and https URLs).</summary>
    public static bool IsRemotePath(string? path) =>
        path is not null && (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Expands the runtime-property placeholders of an id or path.</summary>
    public static string ResolveInternalId(string id) => RuntimeProperties.EvaluateString(id);

    /// <summary>Forgets every locator, handle record and provider and starts from a fresh resource manager (tests, restarts).</summary>
    public static void Reset()
    {
        s_ResourceManager.Dispose();
        s_ResourceManager = CreateResourceManager();
        s_Locators.Clear();
        s_ResultHandles.Clear();
        s_InitHandle = default;
        RuntimeData = null;
    }

    private static ResourceManager CreateResourceManager()
    {
        var rm = new ResourceManager();
        rm.ResourceProviders.Add(new AssetBundleProvider());
        rm.ResourceProviders.Add(new BundledAssetProvider());
        rm.ResourceProviders.Add(new TextDataProvider());
        rm.ResourceProviders.Add(new JsonAssetProvider());
        s_SceneProvider = new SceneProvider();
        rm.ResourceProviders.Add(s_SceneProvider);
        foreach (Func<IResourceProvider> factory in s_ProviderFactories)
        {
            rm.ResourceProviders.Add(factory());
        }

        return rm;
    }

    /// <summary>
    /// Adds a provider of the client's own to the running resource manager and to every fresh one after a
    /// <see cref="Reset"/>. Register once, at start-up.
    /// </summary>
    public static void RegisterProviderFactory(Func<IResourceProvider> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        s_ProviderFactories.Add(factory);
        s_ResourceManager.ResourceProviders.Add(factory());
    }

    public static ResourceLocatorInfo? GetLocatorInfo(string locatorId)
    {
        foreach (ResourceLocatorInfo info in s_Locators)
        {
            if (string.Equals(info.Locator.LocatorId, locatorId, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }

    public static void AddResourceLocator(IResourceLocator locator, string localHash = "", IResourceLocation? remoteCatalogLocation = null)
    {
        ArgumentNullException.ThrowIfNull(locator);
        s_Locators.Add(new ResourceLocatorInfo(locator, localHash, remoteCatalogLocation));
    }

    public static void RemoveResourceLocator(IResourceLocator locator) => s_Locators.RemoveAll(i => ReferenceEquals(i.Locator, locator));

    public static void ClearResourceLocators() => s_Locators.Clear();

    // ---------------------------------------------------------------- locations

    /// <summary>The locations of one key across all locators, in locator then catalog order.</summary>
    public static bool TryLocate(object key, Type? type, out List<IResourceLocation> locations)
    {
        locations = new List<IResourceLocation>();
        object evaluated = key is IKeyEvaluator ev ? ev.RuntimeKey : key;
        foreach (ResourceLocatorInfo info in s_Locators)
        {
            if (info.Locator.Locate(evaluated, type, out IList<IResourceLocation>? found) && found is not null)
            {
                foreach (IResourceLocation l in found)
                {
                    if (!locations.Contains(l))
                    {
                        locations.Add(l);
                    }
                }
            }
        }

        return locations.Count > 0;
    }

    public static AsyncOperationHandle<IList<IResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        TryLocate(key, type, out List<IResourceLocation> list);
        return s_ResourceManager.CreateCompletedOperation<IList<IResourceLocation>>(list, null);
    }

    /// <summary>The locations of several keys merged as a union or intersection (in first-seen order).</summary>
    public static AsyncOperationHandle<IList<IResourceLocation>> LoadResourceLocationsAsync(IEnumerable<object> keys, MergeMode mode, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return s_ResourceManager.CreateCompletedOperation<IList<IResourceLocation>>(Merge(keys, mode, type), null);
    }

    private static List<IResourceLocation> Merge(IEnumerable<object> keys, MergeMode mode, Type? type)
    {
        var result = new List<IResourceLocation>();
        bool first = true;
        foreach (object key in keys)
        {
            TryLocate(key, type, out List<IResourceLocation> found);
            if (first || mode == MergeMode.Union)
            {
                foreach (IResourceLocation l in found)
                {
                    if (!result.Contains(l))
                    {
                        result.Add(l);
                    }
                }

                if (first && mode == MergeMode.UseFirst)
                {
                    return result;
                }
            }
            else if (mode == MergeMode.Intersection)
            {
                result.RemoveAll(l => !found.Contains(l));
            }

            first = false;
        }

        return result;
    }

    // ---------------------------------------------------------------- loads

    public static AsyncOperationHandle<T> LoadAssetAsync<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is IResourceLocation location)
        {
            return LoadAssetAsync<T>(location);
        }

        if (!TryLocate(key, typeof(T), out List<IResourceLocation> locations))
        {
            return s_ResourceManager.CreateCompletedOperation<T>(default!, new InvalidKeyException(key, typeof(T)));
        }

        foreach (IResourceLocation l in locations)
        {
            if (s_ResourceManager.GetResourceProvider(typeof(T), l) is not null)
            {
                return LoadAssetAsync<T>(l);
            }
        }

        return s_ResourceManager.CreateCompletedOperation<T>(default!, new InvalidKeyException($"No provider can load key '{key}' as {typeof(T).Name}."));
    }

    public static AsyncOperationHandle<T> LoadAssetAsync<T>(IResourceLocation location)
    {
        AsyncOperationHandle<T> handle = s_ResourceManager.ProvideResource<T>(location);
        if (handle.IsDone)
        {
            RememberResult(handle);
        }
        else
        {
            handle.Completed += RememberResult;
        }

        return handle;
    }

    private static void RememberResult<T>(AsyncOperationHandle<T> h)
    {
        if (h.IsValid() && h.Status == AsyncOperationStatus.Succeeded && h.Result is { } result && result.GetType().IsClass)
        {
            s_ResultHandles[result] = h;
        }
    }

    /// <summary>Loads every location of a key (a label, usually), calling <paramref name="callback"/> per item in catalog order.</summary>
    public static AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(object key, Action<T>? callback, bool releaseDependenciesOnFailure = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryLocate(key, typeof(T), out List<IResourceLocation> locations))
        {
            return s_ResourceManager.CreateCompletedOperation<IList<T>>(Array.Empty<T>(), new InvalidKeyException(key, typeof(T)));
        }

        return s_ResourceManager.ProvideResources(locations, releaseDependenciesOnFailure, callback);
    }

    public static AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<object> keys, Action<T>? callback, MergeMode mode, bool releaseDependenciesOnFailure = true)
    {
        ArgumentNullException.ThrowIfNull(keys);
        List<IResourceLocation> locations = Merge(keys, mode, typeof(T));
        if (locations.Count == 0)
        {
            return s_ResourceManager.CreateCompletedOperation<IList<T>>(Array.Empty<T>(), new InvalidKeyException(string.Join(",", keys), typeof(T)));
        }

        return s_ResourceManager.ProvideResources(locations, releaseDependenciesOnFailure, callback);
    }

    public static AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(IList<IResourceLocation> locations, Action<T>? callback, bool releaseDependenciesOnFailure = true)
    {
        ArgumentNullException.ThrowIfNull(locations);
        return s_ResourceManager.ProvideResources(locations, releaseDependenciesOnFailure, callback);
    }

    // ---------------------------------------------------------------- instantiate

    public static AsyncOperationHandle<SceneObject> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        InstantiateAsync(key, new InstantiationParameters(parent, instantiateInWorldSpace), trackHandle);

    public static AsyncOperationHandle<SceneObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true) =>
        InstantiateAsync(key, new InstantiationParameters(position, rotation, parent), trackHandle);

    public static AsyncOperationHandle<SceneObject> InstantiateAsync(object key, InstantiationParameters parameters, bool trackHandle = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        IResourceLocation? location = key as IResourceLocation;
        if (location is null)
        {
            if (!TryLocate(key, typeof(SceneObject), out List<IResourceLocation> found))
            {
                return s_ResourceManager.CreateCompletedOperation<SceneObject>(null!, new InvalidKeyException(key, typeof(SceneObject)));
            }

            location = found[0];
        }

        return InstanceProvider.ProvideInstance(s_ResourceManager, location, parameters, trackHandle);
    }

    /// <summary>Destroys an instance made by a tracked instantiation and gives its references back; false for others.</summary>
    public static bool ReleaseInstance(SceneObject? instance)
    {
        if (instance is null)
        {
            return false;
        }

        return s_ResourceManager.ReleaseTrackedInstance(instance);
    }

    // ---------------------------------------------------------------- release

    public static void Release(AsyncOperationHandle handle) => handle.Release();

    public static void Release<T>(AsyncOperationHandle<T> handle) => handle.Release();

    /// <summary>Gives back one reference of the load that produced <paramref name="asset"/>.</summary>
    public static void Release<T>(T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject so && ReleaseInstance(so))
        {
            return;
        }

        if (!s_ResultHandles.TryGetValue(asset, out AsyncOperationHandle handle) || !handle.IsValid())
        {
            s_ResultHandles.Remove(asset);
            EngineConsole.LogError($"[ContentStore](Release)no load holds {asset}; nothing released");
            return;
        }

        handle.Release();
        if (!handle.IsValid())
        {
            s_ResultHandles.Remove(asset);
        }
    }

    // ---------------------------------------------------------------- scenes

    public static AsyncOperationHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        ArgumentNullException.ThrowIfNull(key);
        IResourceLocation? location = key as IResourceLocation;
        if (location is null)
        {
            if (!TryLocate(key, typeof(SceneInstance), out List<IResourceLocation> found))
            {
                return s_ResourceManager.CreateCompletedOperation<SceneInstance>(default, new InvalidKeyException(key, typeof(SceneInstance)));
            }

            location = found[0];
        }

        return SceneProvider.ProvideScene(s_ResourceManager, location, mode, activateOnLoad, priority);
    }

    /// <summary>Unloads the scene; the load handle is released when the unload is done.</summary>
    public static AsyncOperationHandle<SceneInstance> UnloadSceneAsync(AsyncOperationHandle<SceneInstance> handle) =>
        SceneProvider.ReleaseScene(s_ResourceManager, handle);

    // ---------------------------------------------------------------- sizes

    /// <summary>Bytes still to download for the bundles the key's locations need.</summary>
    public static AsyncOperationHandle<long> GetDownloadSizeAsync(object key) => GetDownloadSizeAsync(new[] { key });

    public static AsyncOperationHandle<long> GetDownloadSizeAsync(IEnumerable<object> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var seen = new HashSet<IResourceLocation>();
        long size = 0;
        foreach (IResourceLocation l in Merge(keys, MergeMode.Union, null))
        {
            AddSize(l, seen, ref size);
        }

        return s_ResourceManager.CreateCompletedOperation(size, null);
    }

    private static void AddSize(IResourceLocation location, HashSet<IResourceLocation> seen, ref long size)
    {
        if (!seen.Add(location))
        {
            return;
        }

        if (location.Data is ILocationSizeData sized)
        {
            size += sized.ComputeSize(location, s_ResourceManager);
        }

        foreach (IResourceLocation d in location.Dependencies)
        {
            AddSize(d, seen, ref size);
        }
    }
}

/// <summary>A key object that stands for another key (asset references).</summary>
public interface IKeyEvaluator
{
    object RuntimeKey { get; }
}
