using System.Collections;
using System.Collections.Concurrent;
using Platform.Scene;

namespace Lumo.Bridge;

/// <summary>Where a connection's results and pushes wait for the main thread.</summary>
public interface IMainThreadLumoContext : IDisposable
{
    IFrameRoutineManager FrameRoutineManager { get; set; }

    ILumo? Client { get; set; }

    bool AddOperation(IMainThreadOperation operation);

    bool AddOperation(Action action, Action<Exception>? onCanceled);
}

/// <summary>
/// A first-in first-out queue of operations that any thread fills and that a routine on the main thread empties
/// completely once per frame, so everything queued in a frame (also by the operations themselves) runs in it.
/// </summary>
/// <remarks>
/// Adding and disposing share a lock, so an operation added while the context is being disposed is either queued
/// before the final cancel pass (and cancelled) or refused: never lost.
/// </remarks>
public sealed class MainThreadLumoContext : IMainThreadLumoContext
{
    private readonly object _gate = new();
    private volatile bool _disposed;
    private Coroutine? _routine;
    private readonly ConcurrentQueue<IMainThreadOperation> _actions = new();

    public MainThreadLumoContext(ILumo? client, IFrameRoutineManager frameRoutineManager)
    {
        ArgumentNullException.ThrowIfNull(frameRoutineManager);
        Client = client;
        FrameRoutineManager = frameRoutineManager;
        StartRoutine();
    }

    public IFrameRoutineManager FrameRoutineManager { get; set; }

    public ILumo? Client { get; set; }

    public bool IsDisposed => _disposed;

    public bool AddOperation(IMainThreadOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        lock (_gate)
        {
            if (_disposed)
            {
                return false;
            }

            _actions.Enqueue(operation);
            return true;
        }
    }

    public bool AddOperation(Action action, Action<Exception>? onCanceled) => AddOperation(new MainThreadOperation(action, onCanceled));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            FrameRoutineManager.StopRoutine(_routine);
            _disposed = true;
        }

        while (_actions.TryDequeue(out IMainThreadOperation? operation))
        {
            try
            {
                operation.Cancel();
            }
            catch (Exception)
            {
                // One failing cancel must not keep the rest queued.
            }
        }
    }

    private void StartRoutine() => _routine = FrameRoutineManager.StartRoutine(Drain());

    /// <summary>Runs one frame's drain: every queued operation, including those added meanwhile.</summary>
    internal void DrainNow()
    {
        while (!_disposed && _actions.TryDequeue(out IMainThreadOperation? operation))
        {
            try
            {
                operation.Execute();
            }
            catch (Exception)
            {
                // The next operation runs regardless.
            }
        }
    }

    private IEnumerator Drain()
    {
        while (!_disposed)
        {
            DrainNow();
            yield return null;
        }
    }
}
