namespace Lumo;

/// <summary>An <see cref="ISubscription"/> over any disposable; demand reaches it only when it is a subscription.</summary>
public sealed class SubscriptionAdapter : ISubscription
{
    private IDisposable? _inner;
    private int _disposed;

    public SubscriptionAdapter(IDisposable? inner) => _inner = inner;

    public void Request(int n)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        if (Volatile.Read(ref _inner) is ISubscription subscription) subscription.Request(n);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Interlocked.Exchange(ref _inner, null)?.Dispose();
    }
}
