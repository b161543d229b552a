namespace Lumo;

/// <summary>An observable whose subscription also carries demand.</summary>
public interface IPublisher<T> : IObservable<T>
{
    new ISubscription Subscribe(IObserver<T> observer);
}
