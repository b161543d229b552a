using Platform.Content.Internal;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Scene;
using Platform.Web;

namespace Platform.Content;

/// <summary>
/// Runs content operations: finds the provider of a location, shares one operation per location and type,
/// counts references, ticks update receivers and holds the hooks (internal-id transform, web-request override,
/// certificate handler).
/// </summary>
/// <remarks>Main thread only. Ticked once per frame in the host's pre-update phase (see <see cref="ContentSubsystem"/>).</remarks>
public sealed class ResourceManager
{
    private readonly Dictionary<CacheKey, IAsyncOperation> _cache = new();
    private readonly List<IUpdateReceiver> _updateReceivers = new();
    private readonly List<IUpdateReceiver> _updateScratch = new();
    private readonly Dictionary<SceneObject, AsyncOperationHandle<SceneObject>> _trackedInstances = new(ReferenceEqualityComparer.Instance as IEqualityComparer<SceneObject>);
    /// <summary>Providers, searched in order by id and type.</summary>
    public IList<IResourceProvider> ResourceProviders { get; } = new List<IResourceProvider>();

    /// <summary>Rewrites a location's internal id just before a provider reads it; null leaves ids as they are.</summary>
    public Func<IResourceLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>Adjusts every web request the content system sends (headers, time-outs).</summary>
    public Action<WebRequest>? WebRequestOverride { get; set; }

    /// <summary>Certificate check given to content web requests; null uses the system's.</summary>
    public CertificateHandler? CertificateHandlerInstance { get; set; }

    /// <summary>Longest synchronous wait before the operation fails with a time-out. Default 60 s.</summary>
    public TimeSpan WaitForCompletionTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Number of shared operations alive (tests, diagnostics).</summary>
    public int CachedOperationCount => _cache.Count;

    public int UpdateReceiverCount => _updateReceivers.Count;

    /// <summary>The id a provider reads: the transform hook's answer (if one is set), placeholders expanded.</summary>
    public string TransformInternalId(IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        Func<IResourceLocation, string>? transform = InternalIdTransformFunc;
        string id = transform is null ? location.InternalId : transform(location) ?? location.InternalId;
        return RuntimeProperties.EvaluateString(id);
    }

    public IResourceProvider? GetResourceProvider(Type? type, IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        Type wanted = type ?? location.ResourceType;
        foreach (IResourceProvider p in ResourceProviders)
        {
            if (string.Equals(p.ProviderId, location.ProviderId, StringComparison.Ordinal) && p.CanProvide(wanted, location))
            {
                return p;
            }
        }

        return null;
    }

    public void AddUpdateReceiver(IUpdateReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        _updateReceivers.Add(receiver);
    }

    public void RemoveUpdateReceiver(IUpdateReceiver receiver) => _updateReceivers.Remove(receiver);

    /// <summary>
    /// The shared operation producing <paramref name="location"/> as <typeparamref name="T"/>: a running or finished
    /// one gets one more reference, otherwise a new one starts.
    /// </summary>
    public AsyncOperationHandle<T> ProvideResource<T>(IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);

        // Every request counts, also one that joins a running operation: the data may turn that one into a load.
        (location.Data as IBeforeProvide)?.BeforeProvide(location);
        var key = new CacheKey(location, typeof(T));
        if (_cache.TryGetValue(key, out IAsyncOperation? existing))
        {
            existing.IncrementReferenceCount();
            return ((AsyncOperationBase<T>)existing).Handle;
        }

        IResourceProvider? provider = GetResourceProvider(typeof(T), location);
        if (provider is null)
        {
            return CreateCompletedOperation<T>(default!, new ProviderException(
                $"No provider '{location.ProviderId}' can load '{location.PrimaryKey}' ({location.InternalId}) as {typeof(T).Name}.", location));
        }

        AsyncOperationHandle<IList<AsyncOperationHandle>> deps = location.HasDependencies ? ProvideDependencies(location) : default;
        var op = new ProviderOperation<T>(provider, location, typeof(T), deps) { CacheKey = key };
        _cache.Add(key, op);
        op.Start(this, deps);
        return op.Handle;
    }

    /// <summary>Loads several locations as one operation whose result lists each one's handle.</summary>
    public AsyncOperationHandle<IList<AsyncOperationHandle>> ProvideResourceGroup<T>(IList<IResourceLocation> locations, bool releaseOnFailure)
    {
        ArgumentNullException.ThrowIfNull(locations);
        var handles = new List<AsyncOperationHandle>(locations.Count);
        foreach (IResourceLocation l in locations)
        {
            handles.Add(ProvideResource<T>(l));
        }

        return StartOperation(new GroupOperation(handles, releaseOnFailure) { Name = "Group<" + typeof(T).Name + ">" }, default);
    }

    /// <summary>Loads several locations into one list, calling <paramref name="callback"/> per item in order.</summary>
    public AsyncOperationHandle<IList<T>> ProvideResources<T>(IList<IResourceLocation> locations, bool releaseDependenciesOnFailure, Action<T>? callback)
    {
        AsyncOperationHandle<IList<AsyncOperationHandle>> group = ProvideResourceGroup<T>(locations, releaseDependenciesOnFailure);
        var op = new LoadManyOperation<T>(callback, locations.Count > 0 ? locations[0].PrimaryKey + (locations.Count > 1 ? ",..." : string.Empty) : "none");
        AsyncOperationHandle<IList<T>> handle = StartOperation(op, group);
        group.Release();
        return handle;
    }

    /// <summary>Starts an operation (with an optional dependency it waits for) and returns its handle.</summary>
    public AsyncOperationHandle<T> StartOperation<T>(AsyncOperationBase<T> operation, AsyncOperationHandle dependency)
    {
        ArgumentNullException.ThrowIfNull(operation);
        operation.Start(this, dependency);
        return operation.Handle;
    }

    /// <summary>An operation with a known outcome; it completes on a later frame like any other.</summary>
    public AsyncOperationHandle<T> CreateCompletedOperation<T>(T result, Exception? exception)
    {
        string name = exception is null ? $"Completed<{typeof(T).Name}>" : $"Failed<{typeof(T).Name}>";
        return StartOperation(new CompletedOperation<T>(result, exception is null, exception, name), default);
    }

    /// <summary>Runs <paramref name="next"/> when <paramref name="dependency"/> is done; its operation gives the result.</summary>
    public AsyncOperationHandle<T> CreateChainOperation<T, TDep>(AsyncOperationHandle<TDep> dependency, Func<AsyncOperationHandle<TDep>, AsyncOperationHandle<T>> next, string name)
    {
        return StartOperation(new ChainOperation<T, TDep>(next, name), dependency);
    }

    public void Release(AsyncOperationHandle handle) => handle.Release();

    public void Acquire(AsyncOperationHandle handle) => handle.Acquire();

    internal void TrackInstance(SceneObject instance, AsyncOperationHandle<SceneObject> handle) => _trackedInstances[instance] = handle;

    internal bool ReleaseTrackedInstance(SceneObject instance)
    {
        if (!_trackedInstances.Remove(instance, out AsyncOperationHandle<SceneObject> handle))
        {
            return false;
        }

        handle.Release();
        return true;
    }

    internal void ForgetInstance(SceneObject instance) => _trackedInstances.Remove(instance);

    internal void OnOperationDestroyed(IAsyncOperation operation)
    {
        if (operation is ICachedOperation keyed && keyed.Key is CacheKey key)
        {
            if (_cache.TryGetValue(key, out IAsyncOperation? cached) && ReferenceEquals(cached, operation))
            {
                _cache.Remove(key);
            }
        }
    }

    /// <summary>Ticks the update receivers; called once per frame by the host hook (or by hand without a host).</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (_updateReceivers.Count == 0)
        {
            return;
        }

        _updateScratch.Clear();
        _updateScratch.AddRange(_updateReceivers);
        foreach (IUpdateReceiver r in _updateScratch)
        {
            try
            {
                r.Update(unscaledDeltaTime);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    /// <summary>Drops the cache and the receivers (content-system shutdown).</summary>
    internal void Dispose()
    {
        _updateReceivers.Clear();
        _cache.Clear();
        _trackedInstances.Clear();
    }

    private AsyncOperationHandle<IList<AsyncOperationHandle>> ProvideDependencies(IResourceLocation location)
    {
        var handles = new List<AsyncOperationHandle>(location.Dependencies.Count);
        foreach (IResourceLocation d in location.Dependencies)
        {
            handles.Add(ProvideResourceUntyped(d));
        }

        return StartOperation(new GroupOperation(handles, false) { Name = "Dependencies of " + location.PrimaryKey }, default);
    }

    private AsyncOperationHandle ProvideResourceUntyped(IResourceLocation location)
    {
        // Dependencies are shared by their own type so every asset of a bundle reuses one bundle operation.
        if (typeof(IAssetBundleResource).IsAssignableFrom(location.ResourceType))
        {
            return ProvideResource<IAssetBundleResource>(location);
        }

        return ProvideResource<object>(location);
    }

    internal readonly record struct CacheKey(string InternalId, string ProviderId, string PrimaryKey, int DependencyHash, Type Type)
    {
        public CacheKey(IResourceLocation location, Type type)
            : this(location.InternalId, location.ProviderId, location.PrimaryKey, location.DependencyHashCode, type)
        {
        }
    }
}

/// <summary>Operations that sit in the manager's cache expose their key.</summary>
internal interface ICachedOperation
{
    object? Key { get; }
}
