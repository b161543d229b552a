namespace Lumo.Tests.TestSupport;

/// <summary>A publisher that tells when it has been subscribed: a request-channel subscribes its source only once
/// the peer asks for items, and an item pushed before that is not seen.</summary>
public sealed class WatchedPublisher<T> : Publisher<T>
{
    private readonly TaskCompletionSource _subscribed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Subscribed => _subscribed.Task.WaitAsync(ScriptedPeer.Wait);

    public override ISubscription Subscribe(IObserver<T> observer)
    {
        var subscription = base.Subscribe(observer);
        _subscribed.TrySetResult();
        return subscription;
    }
}
