namespace Lumo;

/// <summary>Observer base that stops after its first terminal signal or a failing item.</summary>
/// <remarks>Expects one signalling thread at a time.</remarks>
public class Subscriber<T> : IObserver<T>
{
    private bool _completed;

    public bool IsCompleted => _completed;
    public Exception? Error { get; private set; }

    protected void Finished() => _completed = true;

    protected virtual void DoOnCompleted() { }
    protected virtual void DoOnError(Exception error) { }
    protected virtual void DoOnNext(T value) { }

    public void OnNext(T value)
    {
        if (_completed) return;
        try
        {
            DoOnNext(value);
        }
        catch
        {
            Finished();
            throw;
        }
    }

    public void OnError(Exception error)
    {
        if (_completed) return;
        Finished();
        Error = error;
        DoOnError(error);
    }

    public void OnCompleted()
    {
        if (_completed) return;
        Finished();
        DoOnCompleted();
    }
}
