namespace Lumo;

/// <summary>Single-subscriber push source that is its own observer side and its own subscription.</summary>
/// <remarks>Items are delivered synchronously on the caller's thread; callers pushing from several threads order
/// their calls themselves. Only the first subscriber is connected; a later one is silently not. A terminal signal
/// is delivered at most once and always ends in disposed; disposal alone never signals the subscriber.</remarks>
public class Publisher<T> : IPublisher<T>, IObserver<T>, ISubscription
{
    private IObserver<T>? _subscriber;
    private int _stoppedFlag;
    private int _disposedFlag;

    public bool IsStopped => Volatile.Read(ref _stoppedFlag) != 0;
    public bool IsDisposed => Volatile.Read(ref _disposedFlag) != 0;

    protected virtual void Dispose(bool disposing) { }

    public virtual void OnCompleted()
    {
        if (Interlocked.Exchange(ref _stoppedFlag, 1) != 0 || IsDisposed) return;
        try
        {
            Volatile.Read(ref _subscriber)?.OnCompleted();
        }
        finally
        {
            Dispose();
        }
    }

    public virtual void OnError(Exception error)
    {
        if (Interlocked.Exchange(ref _stoppedFlag, 1) != 0 || IsDisposed) return;
        try
        {
            Volatile.Read(ref _subscriber)?.OnError(error);
        }
        finally
        {
            Dispose();
        }
    }

    public virtual void OnNext(T value)
    {
        if (IsStopped || IsDisposed) return;
        var subscriber = Volatile.Read(ref _subscriber);
        if (subscriber is null) return;
        try
        {
            subscriber.OnNext(value);
        }
        catch
        {
            Interlocked.Exchange(ref _stoppedFlag, 1);
            Dispose();
            throw;
        }
    }

    public virtual ISubscription Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Interlocked.CompareExchange(ref _subscriber, observer, null);
        return this;
    }

    IDisposable IObservable<T>.Subscribe(IObserver<T> observer) => Subscribe(observer);

    /// <summary>Passes demand to <see cref="RequestCore"/> while live; any n, zero and negative included.</summary>
    public void Request(int n)
    {
        if (IsStopped || IsDisposed) return;
        RequestCore(n);
    }

    protected virtual void RequestCore(int n) { }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposedFlag, 1) != 0) return;
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
