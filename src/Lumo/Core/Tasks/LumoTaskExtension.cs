using System.Runtime.ExceptionServices;

namespace System.Threading.Tasks;

/// <summary>Task helpers of the protocol library: starting work in or out of the caller's context, and the one
/// sanctioned blocking wait.</summary>
public static class LumoTaskExtension
{
    /// <summary>With <paramref name="useTaskRun"/> the factory runs on the thread pool; otherwise in the caller's
    /// context. Failures of the factory or its task fail the returned task.</summary>
    public static Task RunTask(Func<Task> factory, bool useTaskRun)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (useTaskRun) return Task.Run(factory);
        try { return factory(); }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    public static Task<T> RunTask<T>(Func<Task<T>> factory, bool useTaskRun)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (useTaskRun) return Task.Run(factory);
        try { return factory(); }
        catch (Exception ex) { return Task.FromException<T>(ex); }
    }

    /// <summary>Runs the operation on the thread pool and blocks the caller on an event until it ends, raising its
    /// error unchanged.</summary>
    /// <remarks>Safe from a single-thread context (the main thread): nothing the operation awaits needs the blocked
    /// thread, because it starts on the pool with no context captured.</remarks>
    public static void WaitTaskSync(Func<Task> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        WaitTaskSync<bool>(async () =>
        {
            await operation().ConfigureAwait(false);
            return true;
        });
    }

    public static T WaitTaskSync<T>(Func<Task<T>> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        using var done = new ManualResetEventSlim(false);
        ExceptionDispatchInfo? error = null;
        T result = default!;
        _ = Task.Run(async () =>
        {
            try
            {
                result = await operation().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                error = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    /// <summary>Blocks until the task ends and raises its error unchanged (not wrapped).</summary>
    /// <remarks>Deadlocks if the task needs the blocked thread's context; from the main thread use
    /// <see cref="WaitTaskSync(Func{Task})"/>.</remarks>
    public static void GetResult(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.GetAwaiter().GetResult();
    }

    public static void GetResult(this ValueTask task) => task.GetAwaiter().GetResult();

    public static T GetResult<T>(this ValueTask<T> task) => task.GetAwaiter().GetResult();

    public static T GetResult<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.GetAwaiter().GetResult();
    }
}
