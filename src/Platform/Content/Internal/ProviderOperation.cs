using Platform.Core;

namespace Platform.Content.Internal;

/// <summary>One location produced by its provider, after its dependencies.</summary>
internal sealed class ProviderOperation<TObject> : AsyncOperationBase<TObject>, IProviderOperation, ICachedOperation
{
    private readonly IResourceProvider _provider;
    private readonly AsyncOperationHandle<IList<AsyncOperationHandle>> _dependencies;
    private Func<float>? _progress;
    private Func<DownloadStatus>? _downloadStatus;
    private Func<bool>? _wait;
    private bool _provided;

    public ProviderOperation(IResourceProvider provider, IResourceLocation location, Type requestedType, AsyncOperationHandle<IList<AsyncOperationHandle>> dependencies)
    {
        _provider = provider;
        Location = location;
        RequestedType = requestedType;
        _dependencies = dependencies;
    }

    public IResourceLocation Location { get; }

    public Type RequestedType { get; }

    public int DependencyCount => Location.Dependencies.Count;

    public bool IsAlive => !IsDestroyed;

    internal object? CacheKey { get; set; }

    object? ICachedOperation.Key => CacheKey;

    public override string DebugName => $"Resource<{typeof(TObject).Name}>({Location.PrimaryKey})";

    protected override float Progress
    {
        get
        {
            float own = 0f;
            try
            {
                own = _progress?.Invoke() ?? 0f;
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            if (!_dependencies.IsValid())
            {
                return own;
            }

            return (_dependencies.PercentComplete + own) * 0.5f;
        }
    }

    public void GetDependencies(IList<object?> list)
    {
        list.Clear();
        if (!_dependencies.IsValid())
        {
            return;
        }

        foreach (AsyncOperationHandle h in _dependencies.Result)
        {
            list.Add(h.IsValid() ? h.Result : null);
        }
    }

    public void SetProgressCallback(Func<float> callback) => _progress = callback;

    public void SetDownloadProgressCallback(Func<DownloadStatus> callback) => _downloadStatus = callback;

    public void SetWaitForCompletionCallback(Func<bool> callback) => _wait = callback;

    protected override void Execute()
    {
        if (_dependencies.IsValid() && _dependencies.Status != AsyncOperationStatus.Succeeded)
        {
            Exception? inner = _dependencies.OperationException;
            Complete(default!, false, new ProviderException(
                $"Dependency of '{Location.PrimaryKey}' ({Location.InternalId}) failed to load: {inner?.Message}", Location, inner));
            return;
        }

        _provided = true;
        try
        {
            _provider.Provide(new ProvideHandle(ResourceManager!, this));
        }
        catch (Exception e)
        {
            ProviderCompleted<object?>(null, false, new ProviderException(
                $"{_provider.ProviderId} failed on '{Location.PrimaryKey}' ({Location.InternalId}): {e.Message}", Location, e));
        }
    }

    public void ProviderCompleted<T>(T result, bool status, Exception? exception)
    {
        if (IsDestroyed)
        {
            // Nobody holds the request any more: hand the late result straight back.
            if (status && result is not null)
            {
                _provider.Release(Location, result);
            }

            return;
        }

        if (IsDone)
        {
            return;
        }

        if (!status)
        {
            // The provider's own exception is kept as it is: callers test its type (a disk-full download, say).
            Exception error = exception ?? new ProviderException(
                $"{_provider.ProviderId} unable to load '{Location.PrimaryKey}' ({Location.InternalId})", Location);
            Complete(default!, false, error);
            return;
        }

        if (result is null)
        {
            Complete(default!, true, (Exception?)null);
            return;
        }

        if (result is TObject typed)
        {
            Complete(typed, true, (Exception?)null);
            return;
        }

        Complete(default!, false, new ProviderException(
            $"{_provider.ProviderId} produced {result.GetType().Name} for '{Location.PrimaryKey}', not {typeof(TObject).Name}.", Location));
    }

    protected override bool InvokeWaitForCompletion()
    {
        if (_dependencies.IsValid() && !_dependencies.IsDone)
        {
            _dependencies.WaitForCompletion();
        }

        if (!_provided && !IsDone)
        {
            base.InvokeWaitForCompletion();
        }

        if (!IsDone && _wait is not null)
        {
            try
            {
                _wait();
            }
            catch (Exception e)
            {
                ProviderCompleted<object?>(null, false, new ProviderException(
                    $"{_provider.ProviderId} failed waiting on '{Location.PrimaryKey}' ({Location.InternalId}): {e.Message}", Location, e));
            }
        }

        return IsDone;
    }

    public override DownloadStatus GetDownloadStatus(HashSet<object> visited)
    {
        visited.Add(this);
        DownloadStatus own = default;
        if (_downloadStatus is not null)
        {
            own = _downloadStatus();
        }
        else if (Location.Data is ILocationSizeData sized && ResourceManager is not null)
        {
            long size = sized.ComputeSize(Location, ResourceManager);
            own = new DownloadStatus(size, IsDone ? size : 0, IsDone);
        }

        if (_dependencies.IsValid() && visited.Add(_dependencies.Operation!))
        {
            DownloadStatus deps = _dependencies.Operation!.GetDownloadStatus(visited);
            return new DownloadStatus(own.TotalBytes + deps.TotalBytes, own.DownloadedBytes + deps.DownloadedBytes, IsDone);
        }

        return new DownloadStatus(own.TotalBytes, own.DownloadedBytes, IsDone || own.IsDone);
    }

    protected override void Destroy()
    {
        if (IsDone && Status == AsyncOperationStatus.Succeeded)
        {
            _provider.Release(Location, Result);
        }

        if (_dependencies.IsValid())
        {
            _dependencies.Release();
        }
    }
}
