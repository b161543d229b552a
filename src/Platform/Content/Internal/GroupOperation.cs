namespace Platform.Content.Internal;

/// <summary>Completes when every operation of a set is done; holds one reference to each.</summary>
internal sealed class GroupOperation : AsyncOperationBase<IList<AsyncOperationHandle>>
{
    private readonly List<AsyncOperationHandle> _handles;
    private readonly bool _releaseOnFailure;
    private int _remaining;

    public GroupOperation(List<AsyncOperationHandle> handles, bool releaseOnFailure)
    {
        _handles = handles;
        _releaseOnFailure = releaseOnFailure;
        Result = handles;
    }

    public string Name { get; set; } = "Group";

    public override string DebugName => $"{Name}({_handles.Count})";

    protected override float Progress
    {
        get
        {
            if (_handles.Count == 0)
            {
                return 0f;
            }

            float sum = 0f;
            foreach (AsyncOperationHandle h in _handles)
            {
                sum += h.IsValid() ? h.PercentComplete : 1f;
            }

            return sum / _handles.Count;
        }
    }

    protected override void Execute()
    {
        _remaining = _handles.Count;
        if (_remaining == 0)
        {
            Finish();
            return;
        }

        foreach (AsyncOperationHandle h in _handles)
        {
            if (!h.IsValid() || h.IsDone)
            {
                OneDone();
                continue;
            }

            h.Completed += _ => OneDone();
        }
    }

    private void OneDone()
    {
        _remaining--;
        if (_remaining == 0)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        var failed = new List<string>();
        Exception? first = null;
        foreach (AsyncOperationHandle h in _handles)
        {
            if (h.IsValid() && h.Status != AsyncOperationStatus.Succeeded)
            {
                failed.Add(h.DebugName);
                first ??= h.OperationException;
            }
        }

        if (failed.Count == 0)
        {
            Complete(_handles, true, (Exception?)null);
            return;
        }

        var error = new OperationException($"{failed.Count} of {_handles.Count} operations failed: {string.Join(", ", failed)}; first: {first?.Message}", first ?? new OperationException("failed"));
        if (_releaseOnFailure)
        {
            ReleaseAll();
        }

        Complete(_handles, false, error);
    }

    protected override bool InvokeWaitForCompletion()
    {
        base.InvokeWaitForCompletion();

        // By index: a completion that runs inside the wait may release this group, which clears its handles.
        for (int i = 0; i < _handles.Count; i++)
        {
            AsyncOperationHandle h = _handles[i];
            if (h.IsValid() && !h.IsDone)
            {
                h.WaitForCompletion();
            }
        }

        return IsDone;
    }

    public override DownloadStatus GetDownloadStatus(HashSet<object> visited)
    {
        visited.Add(this);
        long total = 0;
        long done = 0;
        foreach (AsyncOperationHandle h in _handles)
        {
            if (h.IsValid() && visited.Add(h.Operation!))
            {
                DownloadStatus s = h.Operation!.GetDownloadStatus(visited);
                total += s.TotalBytes;
                done += s.DownloadedBytes;
            }
        }

        return new DownloadStatus(total, done, IsDone);
    }

    private void ReleaseAll()
    {
        for (int i = 0; i < _handles.Count; i++)
        {
            _handles[i].Release();
            _handles[i] = default;
        }
    }

    protected override void Destroy() => ReleaseAll();
}

/// <summary>A load of many locations into one typed list, with a callback per item in location order.</summary>
internal sealed class LoadManyOperation<TObject> : AsyncOperationBase<IList<TObject>>
{
    private readonly Action<TObject>? _callback;
    private readonly string _name;

    public LoadManyOperation(Action<TObject>? callback, string name)
    {
        _callback = callback;
        _name = name;
    }

    public override string DebugName => $"LoadMany<{typeof(TObject).Name}>({_name})";

    protected override float Progress => Dependency.IsValid() ? Dependency.PercentComplete : 0f;

    protected override void Execute()
    {
        var group = Dependency.Convert<IList<AsyncOperationHandle>>();
        var list = new List<TObject>(group.Result.Count);
        foreach (AsyncOperationHandle h in group.Result)
        {
            TObject item = h.IsValid() && h.Result is TObject t ? t : default!;
            list.Add(item);
            if (_callback is not null && h.IsValid() && h.Status == AsyncOperationStatus.Succeeded)
            {
                try
                {
                    _callback(item);
                }
                catch (Exception e)
                {
                    Platform.Core.EngineConsole.LogException(e);
                }
            }
        }

        if (group.Status == AsyncOperationStatus.Succeeded)
        {
            Complete(list, true, (Exception?)null);
        }
        else
        {
            Complete(list, false, group.OperationException);
        }
    }

    public override DownloadStatus GetDownloadStatus(HashSet<object> visited) => base.GetDownloadStatus(visited);
}

/// <summary>An operation whose outcome is known at creation; it still completes on a later frame.</summary>
internal sealed class CompletedOperation<TObject> : AsyncOperationBase<TObject>
{
    private readonly bool _success;
    private readonly Exception? _exception;
    private readonly TObject _value;
    private readonly string _name;

    public CompletedOperation(TObject value, bool success, Exception? exception, string name)
    {
        _value = value;
        _success = success;
        _exception = exception;
        _name = name;
    }

    public override string DebugName => _name;

    protected override void Execute() => Complete(_value, _success, _exception);
}

/// <summary>Runs a function once its dependency is done; the function's operation gives the result.</summary>
internal sealed class ChainOperation<TObject, TDep> : AsyncOperationBase<TObject>
{
    private readonly Func<AsyncOperationHandle<TDep>, AsyncOperationHandle<TObject>> _next;
    private AsyncOperationHandle<TObject> _inner;
    private readonly string _name;

    public ChainOperation(Func<AsyncOperationHandle<TDep>, AsyncOperationHandle<TObject>> next, string name)
    {
        _next = next;
        _name = name;
    }

    public override string DebugName => _name;

    protected override float Progress => _inner.IsValid() ? 0.5f + (_inner.PercentComplete * 0.5f) : Dependency.IsValid() ? Dependency.PercentComplete * 0.5f : 0f;

    protected override void Execute()
    {
        _inner = _next(Dependency.Convert<TDep>());
        if (!_inner.IsValid())
        {
            Complete(default!, false, new OperationException($"{_name}: the chained step returned no operation."));
            return;
        }

        if (_inner.IsDone)
        {
            CompleteFromInner();
            return;
        }

        _inner.Completed += _ => CompleteFromInner();
    }

    private void CompleteFromInner() => Complete(_inner.Result, _inner.Status == AsyncOperationStatus.Succeeded, _inner.OperationException);

    protected override bool InvokeWaitForCompletion()
    {
        base.InvokeWaitForCompletion();
        if (!IsDone && _inner.IsValid())
        {
            _inner.WaitForCompletion();
            if (_inner.IsDone && !IsDone)
            {
                CompleteFromInner();
            }
        }

        return IsDone;
    }

    protected override void Destroy()
    {
        if (_inner.IsValid())
        {
            _inner.Release();
        }
    }
}
