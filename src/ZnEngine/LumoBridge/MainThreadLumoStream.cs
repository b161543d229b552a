using System.Buffers;

namespace Lumo.Bridge;

/// <summary>A request-stream whose items, failure and end reach the observer on the main thread, in order.</summary>
public sealed class MainThreadLumoStream : IPublisher<ReadOnlySequence<byte>>
{
    private readonly IPublisher<ReadOnlySequence<byte>> _inner;
    private readonly MainThreadLumoSession _session;

    public MainThreadLumoStream(IPublisher<ReadOnlySequence<byte>> inner, MainThreadLumoSession session)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(session);
        _inner = inner;
        _session = session;
    }

    public MainThreadLumoSubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return new MainThreadLumoSubscription(_inner.Subscribe(new Relay(observer, _session.MainThreadLumoContext)));
    }

    ISubscription IPublisher<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    /// <summary>Posts every signal to the context; a refused signal (disposed context) is dropped.</summary>
    private sealed class Relay(IObserver<ReadOnlySequence<byte>> observer, IMainThreadLumoContext context) : IObserver<ReadOnlySequence<byte>>
    {
        public void OnNext(ReadOnlySequence<byte> value) =>
            context.AddOperation(new MainThreadOperation(() => observer.OnNext(value), _ => observer.OnNext(value)));

        public void OnError(Exception error) =>
            context.AddOperation(new MainThreadOperation(() => observer.OnError(error), observer.OnError));

        public void OnCompleted() =>
            context.AddOperation(new MainThreadOperation(observer.OnCompleted, _ => observer.OnCompleted()));
    }
}

/// <summary>The subscription of a <see cref="MainThreadLumoStream"/>: disposing or cancelling cancels the stream.</summary>
public sealed class MainThreadLumoSubscription : ISubscription
{
    private readonly ISubscription _inner;

    public MainThreadLumoSubscription(ISubscription inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public void Cancel() => _inner.Dispose();

    public void Request(int n) => _inner.Request(n);

    public void Dispose() => _inner.Dispose();
}

/// <summary>Adapts a byte stream to the scripts' handler shapes: items as byte strings, a failure as a <see cref="BizError"/>.</summary>
public sealed class ScriptStreamStub
{
    private readonly IPublisher<ReadOnlySequence<byte>> _stream;

    public ScriptStreamStub(IPublisher<ReadOnlySequence<byte>> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
    }

    public ScriptSubscriptionStub Subscribe(Action<byte[]> onNext, Action<BizError> onError, Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(onError);
        ArgumentNullException.ThrowIfNull(onCompleted);
        return new ScriptSubscriptionStub(_stream.Subscribe(new Adapter(onNext, onError, onCompleted)));
    }

    private sealed class Adapter(Action<byte[]> onNext, Action<BizError> onError, Action onCompleted) : IObserver<ReadOnlySequence<byte>>
    {
        public void OnNext(ReadOnlySequence<byte> value) => onNext(value.Length > 0 ? value.ToArray() : []);

        public void OnError(Exception error) => onError(LumoManager.MakeBizError(error));

        public void OnCompleted() => onCompleted();
    }
}

/// <summary>The scripts' handle on a stream subscription.</summary>
public sealed class ScriptSubscriptionStub
{
    private readonly ISubscription _subscription;

    public ScriptSubscriptionStub(ISubscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        _subscription = subscription;
    }

    public void Cancel() => _subscription.Dispose();

    public void Request(int n) => _subscription.Request(n);
}
