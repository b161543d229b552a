namespace Lumo;

/// <summary>A subscription whose disposal runs an action once; demand goes to an optional callback.</summary>
public sealed class SubscriptionDisposableAction : ISubscription
{
    private Action? _dispose;
    private readonly Action<int>? _request;

    public SubscriptionDisposableAction(Action? dispose, Action<int>? request = null)
    {
        _dispose = dispose;
        _request = request;
    }

    public void Request(int n)
    {
        if (Volatile.Read(ref _dispose) is not null) _request?.Invoke(n);
    }

    public void Dispose() => Interlocked.Exchange(ref _dispose, null)?.Invoke();
}
