namespace Lumo;

/// <summary>A session's ordinal queue: one asynchronous reader runs the queued steps strictly one after another.</summary>
/// <remarks>The receive loop enqueues without blocking. A failing step is written to standard output and the
/// queue goes on. After <see cref="FinishEnqueue"/> queued steps still run; after <see cref="Dispose"/> they do not.</remarks>
public sealed class LumoOrdinalSessionChanneler : IDisposable
{
    private readonly System.Threading.Channels.Channel<Func<Task>> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<Func<Task>>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource<bool> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _disposed;
    private int _hasRun;

    public bool HasRun => Volatile.Read(ref _hasRun) != 0;

    public Task Completion => _completion.Task;

    private bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Appends a step; dropped once the queue is completed or disposed.</summary>
    public void Enqueue(Func<Task> step) => _queue.Writer.TryWrite(step);

    public async Task RunAsync()
    {
        if (Interlocked.Exchange(ref _hasRun, 1) != 0) return;
        await Task.Yield();
        var reader = _queue.Reader;
        while (!IsDisposed && await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (!IsDisposed && reader.TryRead(out var step))
            {
                try
                {
                    await step().ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    Console.Out.WriteLine(string.Concat(LumoTexts.UnexpectedError, ex.Message, " ", ex.StackTrace));
                }
            }
        }
        _completion.TrySetResult(true);
    }

    public void FinishEnqueue() => _queue.Writer.TryComplete();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        _completion.TrySetResult(true);
    }
}
