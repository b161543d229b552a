namespace Platform.Content;

/// <summary>Produces the resources of the locations that name it.</summary>
public interface IResourceProvider
{
    string ProviderId { get; }

    Type GetDefaultType(IResourceLocation location);

    bool CanProvide(Type type, IResourceLocation location);

    /// <summary>Starts producing; ends in exactly one <see cref="ProvideHandle.Complete{T}"/>, now or later.</summary>
    void Provide(ProvideHandle provideHandle);

    /// <summary>Frees a resource this provider produced, when its operation is destroyed.</summary>
    void Release(IResourceLocation location, object? asset);
}

/// <summary>Base of providers: the id defaults to the class's full name.</summary>
public abstract class ResourceProviderBase : IResourceProvider
{
    private string? _providerId;

    public virtual string ProviderId
    {
        get => _providerId ??= GetType().FullName!;
        protected set => _providerId = value;
    }

    public virtual Type GetDefaultType(IResourceLocation location) => typeof(object);

    public virtual bool CanProvide(Type type, IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type fallback = GetDefaultType(location);
        return fallback.IsAssignableFrom(type) || type.IsAssignableFrom(fallback);
    }

    public abstract void Provide(ProvideHandle provideHandle);

    public virtual void Release(IResourceLocation location, object? asset)
    {
    }

    public override string ToString() => ProviderId;
}

/// <summary>Receives a call every frame while registered with the resource manager.</summary>
public interface IUpdateReceiver
{
    /// <param name="unscaledDeltaTime">Seconds since the previous frame, ignoring the time scale.</param>
    void Update(float unscaledDeltaTime);
}

/// <summary>What a provider gets for one request: the location, its dependencies' results and the answer calls.</summary>
public readonly struct ProvideHandle
{
    private readonly IProviderOperation _operation;

    internal ProvideHandle(ResourceManager manager, IProviderOperation operation)
    {
        ResourceManager = manager;
        _operation = operation;
    }

    public ResourceManager ResourceManager { get; }

    public IResourceLocation Location => _operation.Location;

    /// <summary>The type the caller asked for.</summary>
    public Type Type => _operation.RequestedType;

    public int DependencyCount => _operation.DependencyCount;

    /// <summary>True while the operation is still wanted (not destroyed).</summary>
    public bool IsValid => _operation.IsAlive;

    /// <summary>Fills <paramref name="list"/> with the dependencies' results, in location order.</summary>
    public void GetDependencies(IList<object?> list) => _operation.GetDependencies(list);

    public void SetProgressCallback(Func<float> callback) => _operation.SetProgressCallback(callback);

    public void SetDownloadProgressCallbacks(Func<DownloadStatus> callback) => _operation.SetDownloadProgressCallback(callback);

    /// <summary>Called in a loop by a synchronous wait; returns true once the request has been answered.</summary>
    public void SetWaitForCompletionCallback(Func<bool> callback) => _operation.SetWaitForCompletionCallback(callback);

    /// <summary>Answers the request. A failure without an exception gets one naming the location.</summary>
    public void Complete<T>(T result, bool status, Exception? exception) => _operation.ProviderCompleted(result, status, exception);
}

internal interface IProviderOperation
{
    IResourceLocation Location { get; }

    Type RequestedType { get; }

    int DependencyCount { get; }

    bool IsAlive { get; }

    void GetDependencies(IList<object?> list);

    void SetProgressCallback(Func<float> callback);

    void SetDownloadProgressCallback(Func<DownloadStatus> callback);

    void SetWaitForCompletionCallback(Func<bool> callback);

    void ProviderCompleted<T>(T result, bool status, Exception? exception);
}
