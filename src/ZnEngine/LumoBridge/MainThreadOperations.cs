using System.Buffers;

namespace Lumo.Bridge;

/// <summary>One piece of work handed to the main thread: run it, or cancel it when it can no longer run.</summary>
public interface IMainThreadOperation
{
    void Execute();

    void Cancel();
}

/// <summary>The failure a cancelled operation reports.</summary>
public static class MainThreadOperationTexts
{
    public const string Canceled = "任务已取消";

    public static OperationCanceledException MakeCanceled() => new(Canceled);
}

/// <summary>An action; a cancel reports "任务已取消" to <c>onCanceled</c>.</summary>
public class MainThreadOperation : IMainThreadOperation
{
    private readonly Action _action;
    private readonly Action<Exception>? _onCanceled;

    public MainThreadOperation(Action action, Action<Exception>? onCanceled)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        _onCanceled = onCanceled;
    }

    public void Execute()
    {
        try
        {
            _action();
        }
        catch (Exception)
        {
            // A failing callback must not stop the drain.
        }
    }

    public void Cancel() => _onCanceled?.Invoke(MainThreadOperationTexts.MakeCanceled());
}

/// <summary>The delivery of a request's result.</summary>
public sealed class RequestResponseOperation : MainThreadOperation
{
    public RequestResponseOperation(Action action, Action<Exception>? onCanceled) : base(action, onCanceled)
    {
    }
}

/// <summary>A push from the peer; a cancelled push is dropped.</summary>
public sealed class HandleFireAndForgetOperation : IMainThreadOperation
{
    private readonly Action _action;

    public HandleFireAndForgetOperation(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
    }

    public void Execute()
    {
        try
        {
            _action();
        }
        catch (Exception)
        {
            // A failing push handler is dropped with its push.
        }
    }

    public void Cancel()
    {
    }
}

/// <summary>A request from the peer: the handler's bytes, its failure or the cancellation complete <see cref="Task"/>.</summary>
public sealed class HandleRequestResponseOperation : IMainThreadOperation
{
    private readonly Func<ReadOnlySequence<byte>> _function;
    private readonly TaskCompletionSource<ReadOnlySequence<byte>> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HandleRequestResponseOperation(Func<ReadOnlySequence<byte>> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _function = function;
    }

    public Task<ReadOnlySequence<byte>> Task => _source.Task;

    public void Execute()
    {
        try
        {
            _source.TrySetResult(_function());
        }
        catch (Exception e)
        {
            _source.TrySetException(e);
        }
    }

    public void Cancel() => _source.TrySetException(MainThreadOperationTexts.MakeCanceled());
}
