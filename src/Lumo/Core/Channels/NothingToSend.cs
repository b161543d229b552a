using System.Buffers;

namespace Lumo;

/// <summary>The outgoing stream of a request that sends nothing after its opening frame: it never signals and
/// keeps no subscriber, so one instance serves every such stream.</summary>
internal sealed class NothingToSend : IPublisher<ReadOnlySequence<byte>>, ISubscription
{
    public static readonly NothingToSend Instance = new();

    private NothingToSend() { }

    public ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return this;
    }

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    public void Request(int n) { }

    public void Dispose() { }
}
