namespace Lumo.Reactive;

/// <summary>A <see cref="Subscriber{T}"/> over three optional callbacks.</summary>
public sealed class SubscriberAdapter<T> : Subscriber<T>
{
    private readonly Action<T>? _onNext;
    private readonly Action<Exception>? _onError;
    private readonly Action? _onCompleted;

    public SubscriberAdapter(Action<T>? onNext, Action<Exception>? onError, Action? onCompleted)
    {
        _onNext = onNext;
        _onError = onError;
        _onCompleted = onCompleted;
    }

    protected override void DoOnNext(T value) => _onNext?.Invoke(value);
    protected override void DoOnError(Exception error) => _onError?.Invoke(error);
    protected override void DoOnCompleted() => _onCompleted?.Invoke();
}
